using System.Numerics;
using Updraft.Game.Input;
using Updraft.Game.Replays;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Input;
using Updraft.Runtime.Scenes;
using Updraft.Runtime.Settings;
using Updraft.Runtime.Ui;

namespace Updraft.Game.Ui;

/// <summary>When the touch layer (stick and action buttons) is drawn in a match.</summary>
public enum TouchControlsMode
{
    /// <summary>Hidden until this process has seen a touch, or a mouse press on the battle stage; shown from then on.</summary>
    Auto,

    /// <summary>Always shown.</summary>
    On,

    /// <summary>Never shown.</summary>
    Off,
}

/// <summary>
/// The player's choice for the touch layer, kept in the settings store with the volumes, and what this process has seen
/// of touch so far. One per runtime: a frame stage that watches the fingers (anywhere) and the mouse (on the battle
/// stage only, while a match shows it), so that under "Auto" a keyboard or pad player never sees buttons meant for
/// thumbs, and a touch player gets them with the first tap.
/// </summary>
public sealed class TouchControls : IFrameStage
{
    /// <summary>The settings key of the choice: "auto", "on" or "off".</summary>
    public const string SettingKey = "TouchControls";

    private readonly GameRuntime runtime;
    private TouchControlsMode mode;
    private bool mouseWasDown;

    private TouchControls(GameRuntime runtime)
    {
        this.runtime = runtime;
        mode = Read(runtime.TryGetService<SettingsStore>(), runtime);
    }

    /// <summary>The runtime's touch controls, made with their stage the first time they are asked for.</summary>
    public static TouchControls Of(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (runtime.TryGetService<TouchControls>() is { } existing)
            return existing;
        var controls = new TouchControls(runtime);
        runtime.AddService(controls);
        runtime.AddStage(controls);
        return controls;
    }

    FramePhase IFrameStage.Phase => FramePhase.Input;

    // After the widgets, which read this frame's pointers first.
    int IFrameStage.Order => 110;

    /// <summary>The player's choice; setting it stores it at once.</summary>
    public TouchControlsMode Mode
    {
        get => mode;
        set
        {
            if (mode == value)
                return;
            mode = value;
            if (runtime.TryGetService<SettingsStore>() is { } settings)
            {
                settings.SetString(SettingKey, Word(value));
                settings.Flush();
            }
        }
    }

    /// <summary>True once this process has seen a touch, or a mouse press on the battle stage; it never goes back.</summary>
    public bool TouchSeen { get; private set; }

    /// <summary>
    /// The canvas area (1920 × 1080 layout, y up) where a mouse press counts as playing by touch, or absent while no
    /// match shows its stage. The touch layer sets it while it is up.
    /// </summary>
    public UiFrame? BattleView { get; set; }

    /// <summary>The touch layer's own root while it is up: a press on its pieces is a press on the stage.</summary>
    public SceneObject? Layer { get; set; }

    /// <summary>Whether the touch layer is to be drawn now.</summary>
    public bool Visible => mode == TouchControlsMode.On || (mode == TouchControlsMode.Auto && TouchSeen);

    /// <summary>
    /// Whether the stick and the action buttons are drawn in the match now: as <see cref="Visible"/> says, but for a
    /// replay, where they would play nobody.
    /// </summary>
    public bool DrawnInMatch => Visible && !ReplayPlaying;

    /// <summary>True while a replay drives the match (the watcher pauses it with Space, as its caption says).</summary>
    public static bool ReplayPlaying => InputManager.Instance.Tape is ReplayPlayer { Stopped: false };

    /// <summary>The word the store keeps for <paramref name="value"/>.</summary>
    public static string Word(TouchControlsMode value) => value switch
    {
        TouchControlsMode.On => "on",
        TouchControlsMode.Off => "off",
        _ => "auto",
    };

    /// <summary>What the settings panel shows for <paramref name="value"/>.</summary>
    public static string Caption(TouchControlsMode value) => value switch
    {
        TouchControlsMode.On => "On",
        TouchControlsMode.Off => "Off",
        _ => "Auto",
    };

    /// <summary>The choice after <paramref name="value"/> in the order Auto, On, Off, Auto.</summary>
    public static TouchControlsMode Next(TouchControlsMode value) => value switch
    {
        TouchControlsMode.Auto => TouchControlsMode.On,
        TouchControlsMode.On => TouchControlsMode.Off,
        _ => TouchControlsMode.Auto,
    };

    /// <summary>Parses a stored word; anything else is "Auto", and false.</summary>
    public static bool TryParse(string? word, out TouchControlsMode value)
    {
        switch (word)
        {
            case "auto":
                value = TouchControlsMode.Auto;
                return true;
            case "on":
                value = TouchControlsMode.On;
                return true;
            case "off":
                value = TouchControlsMode.Off;
                return true;
            default:
                value = TouchControlsMode.Auto;
                return false;
        }
    }

    void IFrameStage.Run(GameRuntime runtime, float deltaTime)
    {
        if (runtime.TryGetService<InputSystem>() is not { } input)
            return;
        var frame = input.CurrentFrame;
        var mouseDown = input.Mouse.Connected && frame.IsMouseButtonDown(MouseButton.Left);
        var pressed = mouseDown && !mouseWasDown;
        mouseWasDown = mouseDown;
        if (TouchSeen)
            return;
        if (input.Touchscreen.Connected)
        {
            var touches = frame.Touches;
            for (var i = 0; i < touches.Length; i++)
            {
                // A desktop reports its held mouse as a finger where the mouse is; that is no touch.
                if (touches[i].Pressed && !(mouseDown && touches[i].Position == frame.MousePosition))
                {
                    TouchSeen = true;
                    return;
                }
            }
        }
        if (pressed && BattleView is { } view && runtime.TryGetService<UiScreen>() is { } screen)
        {
            var canvas = UiScreen.ScreenToCanvas(screen.WindowToScreen(frame.MousePosition));
            // A press on a dialog over the stage (the pause screen's Resume) was aimed at the dialog, not the stage.
            if (Inside(view, canvas) && !OnAnotherWidget(runtime, canvas))
                TouchSeen = true;
        }
    }

    // Runs on a press only, so the walk up the tree costs nothing per frame.
    private bool OnAnotherWidget(GameRuntime runtime, Vector2 canvas)
    {
        if (runtime.TryGetService<UiSystem>()?.HitAt(canvas) is not { } hit)
            return false;
        for (var node = hit; node is not null; node = node.Parent)
        {
            if (ReferenceEquals(node, Layer) || node.GetComponent<OnScreenJoystick>() is not null)
                return false;
        }
        return true;
    }

    private static bool Inside(UiFrame frame, Vector2 point) =>
        point.X >= frame.Min.X && point.X <= frame.Max.X && point.Y >= frame.Min.Y && point.Y <= frame.Max.Y;

    private static TouchControlsMode Read(SettingsStore? settings, GameRuntime runtime)
    {
        if (settings is null || !settings.HasKey(SettingKey))
            return TouchControlsMode.Auto;
        var word = settings.GetString(SettingKey, "auto");
        if (TryParse(word, out var value))
            return value;
        // The stored word is kept as it is; only this run goes by the default.
        runtime.Log.Warning($"The setting {SettingKey} reads '{word}', not auto, on or off; touch controls are on Auto");
        return TouchControlsMode.Auto;
    }
}
