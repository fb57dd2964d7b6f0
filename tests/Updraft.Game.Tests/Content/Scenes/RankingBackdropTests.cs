/*
 * Builds the world draw list of a two-computer match that has been ended and ranked, and checks
 * what lies over and under the veil. Each test calls RankingFrame, which plays the match, ends it
 * and has the game's DrawListBuilder fill a fresh list; the tests then read that list by sprite
 * name, text and sort order. The two veil tests take their reference from TheVeil. A higher order
 * counts as drawn on top, so the checks are on numbers in the list, not on rendered pixels.
 */
using System.Numerics;
using Updraft.Game.Battle;
using Updraft.Game.Content;
using Updraft.Game.Core;
using Updraft.Game.Stage;
using Updraft.Game.Ui;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Ui;

namespace Updraft.Game.Tests.Content.Scenes;

/// <summary>The ranking over the halted stage: what the frame would draw once the results are up.</summary>
public sealed class RankingBackdropTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the tests share no match. With no
    /// humans the fight needs no input while RankingFrame runs it.
    /// </summary>
    private readonly StartedGame game = new(new GameStartOptions { QuickMatch = [CharacterName.vorla, CharacterName.zelto], Humans = 0 });

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Plays a few seconds so several platforms are up, ends the match and waits until the ranking is shown; with
    /// <paramref name="bothRanked"/> both fighters are on the drop-out stack first, as a finished match leaves them.
    /// </summary>
    private DrawList RankingFrame(bool bothRanked = false)
    {
        // The fight must be under way before the four seconds are counted, or part of them would
        // go to the intro and fewer platforms might be up.
        game.WaitForFight();
        game.Host.RunFor(4);
        game.EndAndRank(rankEveryone: bothRanked);
        var list = new DrawList();
        game.Runtime.GetService<DrawListBuilder>().Build(list);
        return list;
    }

    private static DrawCommand TheVeil(DrawList list)
    {
        var veils = new List<DrawCommand>();
        for (var i = 0; i < list.WorldCount; i++)
        {
            if (list.World(i).Sprite?.Name == "veil")
                veils.Add(list.World(i));
        }
        // Single fails on no veil and on two, so a veil drawn twice, which would darken the stage
        // further, is caught as well.
        return Assert.Single(veils);
    }

    [Fact]
    public void The_ranking_veils_the_whole_view_almost_opaquely()
    {
        var list = RankingFrame();
        var veil = TheVeil(list);
        var screen = game.Runtime.GetService<UiScreen>();
        // CameraSize is half the view's height, so the half width is that times the window's width
        // over its height: a size of 5 in a 1600 by 900 window gives about 8.9 by 5.
        var halfView = new Vector2(list.CameraSize * screen.WindowWidth / screen.WindowHeight, list.CameraSize);

        Assert.True(veil.Color.A >= 0.85f, $"the veil lets {1f - veil.Color.A:P0} of the stage through");
        var veilMin = veil.Position - (veil.Size / 2f);
        var veilMax = veil.Position + (veil.Size / 2f);
        Assert.True(veilMin.X <= list.CameraPosition.X - halfView.X && veilMin.Y <= list.CameraPosition.Y - halfView.Y, $"the veil starts inside the view at {veilMin}");
        Assert.True(veilMax.X >= list.CameraPosition.X + halfView.X && veilMax.Y >= list.CameraPosition.Y + halfView.Y, $"the veil ends inside the view at {veilMax}");
    }

    [Fact]
    public void Every_halted_platform_is_drawn_under_the_veil_and_the_place_words_over_it()
    {
        var list = RankingFrame();
        var veil = TheVeil(list);
        var platforms = new List<Platform>();
        game.Host.Scenes.FindComponents(platforms);

        // Without a platform the loop below would pass having checked nothing.
        Assert.NotEmpty(platforms);
        foreach (var platform in platforms)
        {
            var views = new List<SpriteView>();
            platform.Owner.GetComponentsInChildren(views);
            Assert.All(views, v => Assert.True(v.SortOrder < veil.Order, $"{platform.Owner.Name} is drawn over the veil"));
        }
        for (var i = 0; i < list.WorldCount; i++)
        {
            if (list.World(i).Text is "1st" or "2nd")
                Assert.True(list.World(i).Order > veil.Order, $"\"{list.World(i).Text}\" is hidden by the veil");
        }
    }

    [Fact]
    public void After_a_two_fighter_match_only_the_first_two_stands_and_place_words_are_drawn()
    {
        var list = RankingFrame(bothRanked: true);
        var words = new List<string>();
        var stands = 0;
        for (var i = 0; i < list.WorldCount; i++)
        {
            // A place word is a digit and two letters; a fighter's energy mark ("100") is no place word.
            if (list.World(i).Text is { } text && text.Length == 3 && char.IsDigit(text[0]) && char.IsLetter(text[2]))
                words.Add(text);
            // The "or" belongs to the name pattern, so the order of -5 is required of both
            // sprites.
            if (list.World(i).Sprite?.Name is "blue_3" or "white_3" && list.World(i).Order == -5)
                stands++;
        }

        // The words are sorted first, because the order in which they are drawn does not matter
        // here.
        Assert.Equal(["1st", "2nd"], words.Order());
        Assert.Equal(2, stands);
    }
}
