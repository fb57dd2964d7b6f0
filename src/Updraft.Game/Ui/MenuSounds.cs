using Updraft.Game.Core;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Input;
using Updraft.Runtime.Ui;

namespace Updraft.Game.Ui;

/// <summary>
/// The sounds of the widgets: a short click when a button is pressed, and a softer tick when the keys or a pad move the
/// focus to another widget. One per runtime: a late frame stage that watches the focus, and the click every panel's
/// buttons call. A focus that moves because a press just opened a screen makes no tick of its own.
/// </summary>
public sealed class MenuSounds : IFrameStage
{
    /// <summary>The effects played, by name.</summary>
    public const string ClickName = "click";

    public const string TickName = "tick";

    /// <summary>Seconds (unscaled) after a click in which a focus move is taken as the click's doing and stays silent.</summary>
    public const double QuietAfterClick = 0.2;

    private readonly GameRuntime runtime;
    private UiSelectable? lastFocus;
    private double quietUntil = double.NegativeInfinity;

    private MenuSounds(GameRuntime runtime) => this.runtime = runtime;

    /// <summary>The runtime's widget sounds, made with their stage the first time they are asked for.</summary>
    public static MenuSounds Of(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (runtime.TryGetService<MenuSounds>() is { } existing)
            return existing;
        var sounds = new MenuSounds(runtime);
        runtime.AddService(sounds);
        runtime.AddStage(sounds);
        return sounds;
    }

    /// <summary>How many clicks and ticks have been played, for a look at what the widgets did.</summary>
    public int Clicks { get; private set; }

    public int Ticks { get; private set; }

    FramePhase IFrameStage.Phase => FramePhase.Late;

    /// <summary>Plays the click of a pressed button.</summary>
    public void Click()
    {
        Clicks++;
        quietUntil = runtime.Time.UnscaledTime + QuietAfterClick;
        AudioManager.Instance.PlayFX(ClickName);
    }

    void IFrameStage.Run(GameRuntime runtime, float deltaTime)
    {
        var focus = runtime.TryGetService<UiSystem>()?.Focused;
        if (ReferenceEquals(focus, lastFocus))
            return;
        var from = lastFocus;
        lastFocus = focus;
        // A focus that appears from none is a screen opening (the game starting, say), not a move.
        if (focus is null || from is null || runtime.Time.UnscaledTime < quietUntil || PointerDown(runtime))
            return;
        Ticks++;
        AudioManager.Instance.PlayFX(TickName);
    }

    // A press takes the focus to what it pressed; its click is the sound of that.
    private static bool PointerDown(GameRuntime runtime) =>
        runtime.TryGetService<InputSystem>() is { } input && input.CurrentFrame.IsMouseButtonDown(MouseButton.Left);
}
