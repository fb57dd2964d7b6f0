/*
 * Checks when the quickening of the stage is announced and how the announcement looks. Two tables
 * pin the static functions behind it: the line for a pace, and the size and opacity for a moment
 * of the show. The last test then runs a whole computers' match, pausing it in the frame of the
 * first quickening, and follows the banner through both of its lines. That test's steps build on
 * each other, because the pause, the resume and the wait for the loud line to go decide what the
 * shared list of seen lines may hold.
 */
using Updraft.Game.Battle;
using Updraft.Game.Content;
using Updraft.Game.Content.Panels;
using Updraft.Game.Core;
using Updraft.Game.Stage;
using Updraft.Game.Tests.Content;
using Updraft.Game.Ui;
using Updraft.Runtime.Ui;

namespace Updraft.Game.Tests.Ui;

/// <summary>The line that tells the players the stage has quickened late in a long fight.</summary>
public sealed class QuickeningBannerTests
{
    [Theory]
    [InlineData(1.25f, QuickeningCue.QuickensLine, false)] // the first quickening: loud
    [InlineData(1.5f, null, false)] // the steps between: nothing
    [InlineData(2f, null, false)]
    [InlineData(2.75f, null, false)]
    [InlineData(PlatformManager.FastestRise, QuickeningCue.FastestLine, true)] // the last: one quiet line
    public void Only_the_first_quickening_and_the_fastest_are_told(float pace, string? line, bool quiet)
    {
        // The steps between give null for the line and false for the quiet flag, so a null line
        // has to be read as silence whatever the flag says.
        Assert.Equal(line, QuickeningCue.LineFor(pace, out var isQuiet));
        Assert.Equal(quiet, isQuiet);
    }

    /// <summary>
    /// The halfway rows pin straight-line changes: at half of PopSeconds the size is midway between
    /// PopScale and 1, and half of FadeSeconds before the end the opacity is half its full value.
    /// For the quiet line that half is taken of QuietOpacity, not of 1.
    /// </summary>
    [Theory]
    [InlineData(0f, false, QuickeningBanner.PopScale, 1f)]
    [InlineData(QuickeningBanner.PopSeconds / 2f, false, (QuickeningBanner.PopScale + 1f) / 2f, 1f)]
    [InlineData(QuickeningBanner.PopSeconds, false, 1f, 1f)]
    [InlineData(QuickeningBanner.ShowSeconds - (QuickeningBanner.FadeSeconds / 2f), false, 1f, 0.5f)]
    [InlineData(QuickeningBanner.ShowSeconds, false, 1f, 0f)]
    [InlineData(0f, true, QuickeningBanner.QuietSize, QuickeningBanner.QuietOpacity)] // no pop, softer
    [InlineData(QuickeningBanner.ShowSeconds - (QuickeningBanner.FadeSeconds / 2f), true, QuickeningBanner.QuietSize, QuickeningBanner.QuietOpacity / 2f)]
    public void The_loud_line_pops_in_and_settles_the_quiet_one_does_not_and_both_fade_at_the_end(float t, bool quiet, float size, float opacity)
    {
        // The last argument is a number of decimal places, which absorbs float rounding in the
        // halfway rows.
        Assert.Equal(size, QuickeningBanner.SizeAt(t, quiet), 3);
        Assert.Equal(opacity, QuickeningBanner.OpacityAt(t, quiet), 3);
    }

    [Fact]
    public void A_long_fight_shows_the_loud_line_at_four_minutes_unseen_while_paused_then_only_the_quiet_one_at_the_fastest()
    {
        using var game = new StartedGame(new GameStartOptions { QuickMatch = [CharacterName.vorla, CharacterName.zelto], Humans = 0 });
        game.WaitForFight();
        // Lives enough that the computers' fight lasts past the fastest pace, whoever knocks whom out.
        foreach (var fighter in CharacterManager.Instance.exitedCharacters)
            fighter.lifeTime = 500;
        var stage = PlatformManager.Instance;
        // Looked up anew on each call, since the panel comes and goes during the match; null means
        // no banner is up.
        QuickeningBanner? Banner() => UIManager.Instance.GetPanel<QuickeningBanner>(QuickeningBanner.PanelName);
        var shown = new List<(double FightSeconds, string Line)>();
        void Watch()
        {
            // A line stays up for many frames but is noted once. The same text is noted again only
            // when more than ShowSeconds + 1 have passed since its entry, so a repeated showing
            // would appear as a second entry.
            if (Banner() is { } banner && (shown.Count == 0 || banner.Line != shown[^1].Line || stage.FightSeconds - shown[^1].FightSeconds > QuickeningBanner.ShowSeconds + 1))
                shown.Add((stage.FightSeconds, banner.Line));
        }

        // The match pauses in the very frame the stage quickens: the banner comes up under the pause unseen.
        var pausedAt = double.NaN;
        void PauseNow(float pace)
        {
            // TogglePause flips the state, so a second event let through here would resume the
            // match. NaN marks that no quickening has been seen yet.
            if (double.IsNaN(pausedAt))
            {
                pausedAt = stage.FightSeconds;
                GameManager.Instance.TogglePause();
            }
        }
        EventCenter.Instance.AddEventListener<float>(EventNames.StageQuickens, PauseNow);
        game.Host.RunUntil(() =>
        {
            Watch();
            return !double.IsNaN(pausedAt);
        }, PlatformManager.SpeedUpAfter + 5, "the first quickening");
        // Watch runs before the stop condition in each poll, so an empty list means no banner was
        // found up to and including the poll that ended the wait.
        Assert.Empty(shown);
        Assert.InRange(pausedAt, PlatformManager.SpeedUpAfter, PlatformManager.SpeedUpAfter + 0.05);
        EventCenter.Instance.RemoveEventListener<float>(EventNames.StageQuickens, PauseNow);
        game.Host.RunFrames(120);
        var banner = Banner();
        Assert.NotNull(banner);
        Assert.True(GameManager.Instance.isPaused);
        Assert.False(banner.IsSeen, "the banner shows in the paused match's frozen moment");
        // After 120 paused frames the panel exists but its clock still stands at zero, so the
        // pause costs the line none of its showing time.
        Assert.Equal(0f, banner.Elapsed);
        var line = banner.GetControl<UiText>(QuickeningBanner.LineName)!;
        Assert.Equal(0f, line.Color.A);

        GameManager.Instance.TogglePause();
        game.Host.RunFrames(30);
        Assert.True(banner.IsSeen);
        Assert.Equal(QuickeningCue.QuickensLine, line.Text);
        Assert.False(banner.IsQuiet);
        Assert.True(line.Color.A > 0.9f, $"opacity {line.Color.A}");
        Assert.False(line.CatchesPointer, "the banner never takes a touch meant for the fight");
        // It sits in the arena, under the HUD strip, and is gone by itself.
        Assert.True(line.Owner.LocalPosition.Y + (line.FontSize * 0.65f) < BattlePanels.HudStripBottom, "the line reaches into the HUD strip");
        // Watch is not called between the resume and this point. The loud line must be gone before
        // watching starts again, or it would enter the list and break the single entry expected
        // below.
        game.Host.RunUntil(() => Banner() is null, QuickeningBanner.ShowSeconds + 0.5, "the loud line to go");

        // The steps between pass without a word; the fastest brings the quiet line, and then nothing more.
        var fastestAt = PlatformManager.SpeedUpAfter + ((PlatformManager.QuickeningCount - 1) * PlatformManager.SpeedUpEvery);
        game.Host.RunUntil(() =>
        {
            Watch();
            return stage.FightSeconds > fastestAt + 30;
        }, fastestAt + 40 - PlatformManager.SpeedUpAfter, "half a minute at the fastest");
        // Both fighters must still be in the match, or the silence after the fastest pace could
        // come from a fight that had ended.
        Assert.True(CharacterManager.Instance.exitedCharacters.Count == 2, "the fight ended before the fastest pace");
        var (at, said) = Assert.Single(shown);
        Assert.Equal(QuickeningCue.FastestLine, said);
        Assert.InRange(at, fastestAt, fastestAt + 0.2);
    }
}
