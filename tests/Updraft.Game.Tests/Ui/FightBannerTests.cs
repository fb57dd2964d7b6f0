/*
 * Checks the banner in two ways: its scale and opacity curves as plain functions of time, and its
 * life in a started match between two computers. The match test follows one banner from the start
 * of the fight, through its sound, until the UI manager no longer knows it.
 */
using Updraft.Game.Content;
using Updraft.Game.Core;
using Updraft.Game.Tests.Content;
using Updraft.Game.Ui;
using Updraft.Runtime.Ui;

namespace Updraft.Game.Tests.Ui;

/// <summary>The "Fight!" banner that marks the end of the intro.</summary>
public sealed class FightBannerTests
{
    /// <summary>
    /// The halfway rows pin straight-line curves: half of PopSeconds gives the mean of PopScale and
    /// 1, and half of FadeSeconds before the end gives opacity 0.5. The two rows at scale 1 and
    /// opacity 1 mark the still stretch between pop and fade.
    /// </summary>
    [Theory]
    [InlineData(0f, FightBanner.PopScale, 1f)]
    [InlineData(FightBanner.PopSeconds / 2f, (FightBanner.PopScale + 1f) / 2f, 1f)]
    [InlineData(FightBanner.PopSeconds, 1f, 1f)]
    [InlineData(FightBanner.ShowSeconds - FightBanner.FadeSeconds, 1f, 1f)]
    [InlineData(FightBanner.ShowSeconds - (FightBanner.FadeSeconds / 2f), 1f, 0.5f)]
    [InlineData(FightBanner.ShowSeconds, 1f, 0f)]
    public void The_word_pops_in_large_settles_and_fades_out_at_the_end(float t, float scale, float opacity)
    {
        Assert.Equal(scale, FightBanner.ScaleAt(t), 3);
        Assert.Equal(opacity, FightBanner.OpacityAt(t), 3);
    }

    [Fact]
    public void The_banner_comes_up_with_its_sound_as_the_fight_begins_and_goes_by_itself()
    {
        using var game = new StartedGame(new GameStartOptions { QuickMatch = [CharacterName.vorla, CharacterName.pimsy], Humans = 0 });
        Assert.Null(UIManager.Instance.GetPanel<FightBanner>(FightBanner.PanelName));

        game.WaitForFight();
        var banner = game.WaitForPanel<FightBanner>(FightBanner.PanelName, maxSeconds: 0.2);
        // The word is read before the wait for the sound, because that wait keeps stepping the
        // game and may outlast the banner.
        Assert.Equal("Fight!", banner.GetControl<UiText>("Word")!.Text);
        Assert.False(banner.GetControl<UiText>("Word")!.CatchesPointer, "the banner never takes a touch meant for the fight");
        // The effect is synthesised on a worker the first time: wait in wall time, not in game time.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!AudioManager.Instance.FXList.Exists(p => p.Clip?.Name == FightBanner.SoundName))
        {
            Assert.True(watch.Elapsed.TotalSeconds < 60, "the fight sound never played");
            game.Host.Step();
            Thread.Sleep(1);
        }

        // If the banner already went during the sound wait, this returns at once; otherwise it
        // gets its full show time and half a second of slack.
        game.Host.RunUntil(() => UIManager.Instance.GetPanel<FightBanner>(FightBanner.PanelName) is null, FightBanner.ShowSeconds + 0.5, "the banner to go");
        Assert.True(banner.Owner.IsDestroyed || !banner.Owner.ActiveSelf);
    }
}
