using Updraft.Runtime.Graphics;
using Updraft.Runtime.Ui;

namespace Updraft.Game.Ui;

/// <summary>
/// A line across the top of the arena, under the HUD strip, when the stage quickens late in a long fight (see
/// <see cref="QuickeningCue"/>): the first time loud, popping in as "Fight!" does; at the fastest quiet, smaller and
/// without the pop. It holds, fades and takes itself away. It runs in scaled time: a pause holds it, and one that came
/// up in a paused frame stays unseen until play goes on.
/// </summary>
public sealed class QuickeningBanner : BasePanel
{
    public const string PanelName = "QuickeningBanner";

    /// <summary>Name of the line's text; its dark rim is the other texts of the panel.</summary>
    public const string LineName = "Line";

    /// <summary>Seconds the loud line takes to settle from its pop, how long either line stays in all, and the fade at the end of that.</summary>
    public const float PopSeconds = 0.2f;

    public const float ShowSeconds = 2.4f;

    public const float FadeSeconds = 0.5f;

    /// <summary>How much larger than its settled size the loud line starts.</summary>
    public const float PopScale = 1.4f;

    /// <summary>The quiet line's size and opacity as shares of the loud one's.</summary>
    public const float QuietSize = 0.55f;

    public const float QuietOpacity = 0.85f;

    private readonly List<UiText> texts = [];
    private float[] sizes = [];
    private Rgba[] colours = [];
    private string line = "";
    private float elapsed;
    private bool running;

    /// <summary>True for the quiet form of the line.</summary>
    public bool IsQuiet { get; private set; }

    /// <summary>The words the banner shows.</summary>
    public string Line => line;

    /// <summary>Seconds the banner has been seen, in scaled time.</summary>
    public float Elapsed => elapsed;

    /// <summary>Whether the banner is drawn yet: not while the match stood paused from the moment it came up.</summary>
    public bool IsSeen => running;

    /// <summary>Sets the words and the form; the cue calls it as the panel is placed, before its first frame.</summary>
    public void Announce(string words, bool quiet)
    {
        line = words;
        IsQuiet = quiet;
    }

    /// <summary>Runs once before the banner's first frame, after its creation and activation: takes its texts and their looks.</summary>
    protected override void OnFirstFrame()
    {
        foreach (var list in controlDict.Values)
        {
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i] is UiText text && !texts.Contains(text))
                    texts.Add(text);
            }
        }
        sizes = new float[texts.Count];
        colours = new Rgba[texts.Count];
        for (var i = 0; i < texts.Count; i++)
        {
            texts[i].Text = line;
            sizes[i] = texts[i].FontSize;
            colours[i] = texts[i].Color;
        }
        running = Time.TimeScale > 0f;
        Apply();
    }

    /// <summary>Runs every frame after the first: the pop, the hold and the fade; at the end the banner hides itself.</summary>
    protected override void OnFrame()
    {
        // Shown in a frozen moment, the banner waits for play to go on before it counts or is seen.
        running |= Time.TimeScale > 0f;
        if (running)
            elapsed += Time.DeltaTime;
        if (elapsed >= ShowSeconds)
        {
            UIManager.Instance.HidePanel(PanelName);
            return;
        }
        Apply();
    }

    /// <summary>The line's size as a share of its settled loud size, <paramref name="t"/> seconds after it came up.</summary>
    public static float SizeAt(float t, bool quiet)
    {
        if (quiet)
            return QuietSize;
        return BannerCurve.Pop(t, PopSeconds, PopScale);
    }

    /// <summary>The line's opacity <paramref name="t"/> seconds after it came up: full (less for the quiet form), then fading out over the last <see cref="FadeSeconds"/>.</summary>
    public static float OpacityAt(float t, bool quiet) =>
        BannerCurve.Fade(t, ShowSeconds, FadeSeconds) * (quiet ? QuietOpacity : 1f);

    private void Apply()
    {
        var size = SizeAt(elapsed, IsQuiet);
        var alpha = running ? OpacityAt(elapsed, IsQuiet) : 0f;
        for (var i = 0; i < texts.Count; i++)
        {
            texts[i].FontSize = sizes[i] * size;
            texts[i].Color = colours[i].WithAlpha(colours[i].A * alpha);
        }
    }
}
