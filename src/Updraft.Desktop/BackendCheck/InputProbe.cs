using System.Numerics;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Input;
using Updraft.Runtime.Scenes;

namespace Updraft.Desktop.BackendCheck;

/// <summary>
/// Shows what the input backend delivers: every key going down or up is logged ("Backend check: key W down"), the
/// keys held are listed in a world label, and A/D or the arrow keys slide this object, so a person and a window test
/// can both see that keys arrive. Logs the first touch too, since the mouse stands in for a finger.
/// </summary>
internal sealed class InputProbe : Component
{
    /// <summary>World units per second the probe slides while a direction is held.</summary>
    public const float Speed = 4f;

    private static readonly InputKey[] AllKeys = Enum.GetValues<InputKey>();
    private static readonly string[] KeyNames = Array.ConvertAll(AllKeys, static k => k.ToString());

    private InputSystem? input;
    private bool touching;
    private int heldCount;

    /// <summary>The label that lists the held keys; optional.</summary>
    public TextView? HeldLabel { get; set; }

    /// <summary>Runs once before the first frame callback: the input system is installed by then.</summary>
    protected override void OnFirstFrame() => input = Runtime.TryGetService<InputSystem>();

    /// <summary>Runs every frame, after the input stage has read the devices for this frame.</summary>
    protected override void OnFrame()
    {
        if (input is null)
            return;
        var changed = false;
        var held = 0;
        for (var i = 0; i < AllKeys.Length; i++)
        {
            var key = AllKeys[i];
            var now = input.CurrentFrame.IsKeyDown(key);
            var before = input.PreviousFrame.IsKeyDown(key);
            if (now)
                held++;
            if (now != before)
            {
                changed = true;
                Log.Info(now ? $"Backend check: key {KeyNames[i]} down" : $"Backend check: key {KeyNames[i]} up");
            }
        }

        var touch = input.CurrentFrame.Touches[0];
        if (touch.Pressed != touching)
        {
            touching = touch.Pressed;
            Log.Info(touching ? $"Backend check: touch at {touch.Position.X:0},{touch.Position.Y:0}" : "Backend check: touch lifted");
        }

        var direction = 0f;
        if (input.IsKeyDown(InputKey.A) || input.IsKeyDown(InputKey.LeftArrow))
            direction -= 1f;
        if (input.IsKeyDown(InputKey.D) || input.IsKeyDown(InputKey.RightArrow))
            direction += 1f;
        if (direction != 0f)
        {
            var at = Owner.LocalPosition + new Vector3(direction * Speed * Time.DeltaTime, 0, 0);
            Owner.LocalPosition = at with { X = Math.Clamp(at.X, -7.5f, 7.5f) };
        }

        if (HeldLabel is not null && (changed || held != heldCount))
            HeldLabel.Text = held == 0 ? "keys: none held (A/D or arrows move me)" : "keys: " + HeldKeys();
        heldCount = held;
    }

    private string HeldKeys()
    {
        var names = new List<string>();
        for (var i = 0; i < AllKeys.Length; i++)
        {
            if (input!.CurrentFrame.IsKeyDown(AllKeys[i]))
                names.Add(KeyNames[i]);
        }
        return string.Join(" ", names);
    }
}
