/*
 * Checks the warning at the arena's edges in three stages: the danger value as a plain function of
 * head height, the pixels of the drawn bands, and both at work in a running match. The first two
 * need no game; the last starts one, holds a fighter at the top edge and then moves it away.
 */
using System.Numerics;
using Updraft.Game.Battle;
using Updraft.Game.Stage;
using Updraft.Game.Content;
using Updraft.Game.Content.Art;
using Updraft.Game.Content.Scenes;
using Updraft.Game.Content.Templates;
using Updraft.Game.Core;
using Updraft.Game.Tests.Content.Art;
using Updraft.Game.Ui;
using Updraft.Runtime.Graphics;

namespace Updraft.Game.Tests.Content.Scenes;

/// <summary>The arena's edges as the battle shows them, and the warning a fighter near the top edge gets.</summary>
public sealed class ArenaEdgesTests
{
    /// <summary>
    /// Danger rises linearly from 0 at the warning distance to 1 at the edge: with the edge at 6,
    /// half the distance below it gives 0.5. Past the edge it stays at 1, and NaN counts as no
    /// danger.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(6f - ArenaEdges.WarnDistance, 0f)]
    [InlineData(6f - (ArenaEdges.WarnDistance / 2f), 0.5f)]
    [InlineData(6f, 1f)]
    [InlineData(7.5f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void A_head_is_warned_more_the_nearer_it_comes_to_the_top_edge(float headY, float expected) =>
        Assert.Equal(expected, ArenaEdges.DangerAt(headY, 6f), 4);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_band_draws_its_red_line_on_its_pivot_and_its_stripes_on_the_deadly_side(bool top)
    {
        var band = StageArt.DangerBand(top);
        // The pivot is measured from the bottom but rows count from the top, hence 1 - PivotY.
        // Height 10 and pivot 0.25 give 7.5 - 0.5 = 7, the row whose middle lies on the pivot.
        var lineRow = (int)MathF.Round(band.Height * (1f - band.PivotY) - 0.5f);
        var x = band.Width / 2;

        var line = Pixel(band, x, lineRow);
        Assert.True(line.A > 0.95f && line.R > 0.9f && line.G < 0.75f, $"the line row {lineRow} is {line}");
        // Rows well past the line on the deadly side carry the stripes; rows past it on the safe side fade to nothing.
        var deadly = top ? 2 : band.Height - 3;
        // Row 0 is the top, so the top band is safe at its last row and the bottom band at its
        // first.
        var safe = top ? band.Height - 1 : 0;
        Assert.True(MaxAlpha(band, deadly) > 0.3f, "the stripes show on the deadly side");
        Assert.True(MaxAlpha(band, safe) < 0.1f, "the glow fades out on the safe side");
        Assert.True(band.WorldWidth >= BattleScene.ViewSize.X, "the band spans the whole view");
    }

    [Fact]
    public void A_fighter_whose_head_nears_the_top_edge_blinks_its_label_and_the_top_band_flares_then_both_calm_down()
    {
        using var game = new StartedGame(new GameStartOptions { QuickMatch = [CharacterName.vorla, CharacterName.pimsy], Humans = 0 });
        game.WaitForFight();
        var edges = game.Host.Scenes.FindComponent<ArenaEdges>()!;
        var fighter = StartedGame.Characters.exitedCharacters[0];
        var stack = fighter.GetComponent<MarkStack>()!;
        var label = fighter.Owner.FindChild(FighterTemplates.LabelName)!.GetComponent<TextView>()!;
        // Both resting colours are read before the fighter is moved, as the later checks compare
        // against them.
        var calm = label.Color;
        var band = edges.topBand!;
        var bandAtRest = band.Color;

        var colours = new List<Rgba>();
        for (var frame = 0; frame < 30; frame++)
        {
            // Set again before every step because the running match moves the fighter. The stack's
            // base ends up 0.3 above the top edge, where danger is full.
            fighter.Owner.Position = new Vector3(0f, CameraController.ArenaHalfHeight - stack.RestBaseHeight + 0.3f, 0f);
            game.Host.Step();
            colours.Add(label.Color);
        }

        Assert.Equal(1f, stack.Danger, 3);
        Assert.Equal(1f, edges.Danger, 3);
        // The label blinks, so only some frames show the warning colour; one of the thirty is
        // enough.
        Assert.Contains(colours, c => c.G < calm.G - 0.3f);
        Assert.Contains(colours, c => c.A >= bandAtRest.A);
        Assert.NotEqual(bandAtRest, band.Color);

        fighter.Owner.Position = new Vector3(0f, -1f, 0f);
        game.Host.Step();
        Assert.Equal(0f, stack.Danger);
        Assert.Equal(calm, label.Color);
        Assert.Equal(ArenaEdges.TopRest, band.Color);
    }

    private static Rgba Pixel(Sprite s, int x, int y)
    {
        // Four bytes per pixel, row after row: at width 10, x 3 and y 2 start at (20 + 3) * 4 =
        // 92.
        var i = ((y * s.Width) + x) * 4;
        return new Rgba(s.Pixels[i] / 255f, s.Pixels[i + 1] / 255f, s.Pixels[i + 2] / 255f, s.Pixels[i + 3] / 255f);
    }

    private static float MaxAlpha(Sprite s, int row)
    {
        var most = 0;
        for (var x = 0; x < s.Width; x++)
            most = Math.Max(most, SpritePixels.Alpha(s, x, row));
        return most / 255f;
    }
}
