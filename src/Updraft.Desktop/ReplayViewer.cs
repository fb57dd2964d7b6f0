using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Updraft.Game.Input;
using Updraft.Game.Replays;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Hosting;

namespace Updraft.Desktop;

/// <summary>
/// The watcher's controls while a replay plays in the window: Space pauses and resumes, 1, 2, 3 and 4 pick half, normal,
/// double and four times the speed. Speed and pause only choose how many game frames each shown frame runs (none while
/// paused), so the match itself plays exactly as recorded. The keys are read from the window directly, since a paused
/// replay runs no game frame to read them in. A caption in the top right says what is going on.
/// </summary>
internal sealed class ReplayViewer(GameRuntime runtime) : IDrawContributor
{
    private static readonly float[] Speeds = [0.5f, 1f, 2f, 4f];

    private const string PausedCaption = "Replay paused (Space resumes)";

    // One caption per speed, made once: the caption is drawn on every shown frame of a replay.
    private static readonly string[] SpeedCaptions = Array.ConvertAll(
        Speeds, static s => string.Create(CultureInfo.InvariantCulture, $"Replay {s:0.#}x (Space pauses, 1-4 speed)"));

    private int speed = 1;
    private float owed;
    private string caption = "";

    /// <summary>True while the watcher has paused the replay.</summary>
    public bool Paused { get; private set; }

    public float Speed => Speeds[speed];

    public int Layer => 10;

    /// <summary>How many game frames this shown frame runs: one without a replay, else as the watcher's speed says.</summary>
    public int FramesThisLoop()
    {
        if (Playing() is null)
            return Advance(playing: false, pausePressed: false, speedPicked: -1);
        var picked = -1;
        for (var i = 0; i < Speeds.Length; i++)
        {
            if (Raylib.IsKeyPressed(KeyboardKey.One + i))
                picked = i;
        }
        return Advance(playing: true, Raylib.IsKeyPressed(KeyboardKey.Space), picked);
    }

    /// <summary>
    /// Applies one shown frame's keys (<paramref name="speedPicked"/>: the speed key pressed, 0 to 3, or −1 for none)
    /// and says how many game frames it runs.
    /// </summary>
    internal int Advance(bool playing, bool pausePressed, int speedPicked)
    {
        if (!playing)
        {
            caption = "";
            return 1;
        }
        if (pausePressed)
            Paused = !Paused;
        if (speedPicked >= 0 && speedPicked < Speeds.Length)
            speed = speedPicked;
        caption = Paused ? PausedCaption : SpeedCaptions[speed];
        if (Paused)
            return 0;
        owed += Speeds[speed];
        var frames = (int)owed;
        owed -= frames;
        return frames;
    }

    public void Contribute(DrawList list)
    {
        if (caption.Length == 0)
            return;
        list.AddScreen(new DrawCommand
        {
            Kind = DrawKind.Text,
            Text = caption,
            Position = new Vector2(1900f, 1060f),
            Size = new Vector2(0f, 26f),
            Color = new Rgba(1f, 1f, 0.8f),
            Align = TextAlign.Right,
            Order = int.MaxValue,
        });
    }

    private ReplayPlayer? Playing()
    {
        runtime.MakeCurrent();
        return InputManager.Instance.Tape is ReplayPlayer { Stopped: false } player ? player : null;
    }
}
