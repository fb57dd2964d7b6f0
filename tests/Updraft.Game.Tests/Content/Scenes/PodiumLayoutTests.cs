using System.Numerics;
using Updraft.Game.Battle;
using Updraft.Game.Content;
using Updraft.Game.Content.Scenes;
using Updraft.Game.Core;
using Updraft.Game.Ui;
using Updraft.Runtime.Graphics;

namespace Updraft.Game.Tests.Content.Scenes;

/// <summary>The podium as the frame draws it once the results are up, for two, three and four ranked fighters.</summary>
public sealed class PodiumLayoutTests
{
    private static readonly CharacterName[] Four = [CharacterName.vorla, CharacterName.pimsy, CharacterName.drokk, CharacterName.zelto];

    /// <summary>One stand as drawn, with the place word under it and the fighter on it, first place first.</summary>
    private sealed record Stand(Vector2 Centre, Vector2 Size, Vector2 Word, Vector3 Fighter)
    {
        public float Left => Centre.X - (Size.X / 2f);

        public float Right => Centre.X + (Size.X / 2f);
    }

    /// <summary>Plays a match of <paramref name="fighters"/> computers briefly, ranks them all and draws the results.</summary>
    private static (List<Stand> Stands, DrawList Frame) Podium(int fighters)
    {
        using var game = new StartedGame(new GameStartOptions { QuickMatch = Four[..fighters], Humans = 0 });
        game.WaitForFight();
        game.Host.RunFor(1);
        game.EndAndRank();
        var frame = new DrawList();
        game.Runtime.GetService<DrawListBuilder>().Build(frame);

        var blocks = new List<DrawCommand>();
        var words = new Dictionary<string, Vector2>();
        for (var i = 0; i < frame.WorldCount; i++)
        {
            var command = frame.World(i);
            if (command.Sprite?.Name is "blue_3" or "white_3" && command.Order == -5)
                blocks.Add(command);
            if (command.Text is "1st" or "2nd" or "3rd" or "4th")
                words[command.Text] = command.Position;
        }
        var show = game.Host.Scenes.Find("CharacterShow")!;
        var stands = new List<Stand>();
        string[] placeWords = ["1st", "2nd", "3rd", "4th"];
        for (var place = 0; place < fighters; place++)
        {
            var point = show.FindChild("Point" + (place + 1))!;
            var fighter = Assert.Single(point.Children).Position;
            // The stand under this place is the one drawn right below its point.
            var block = Assert.Single(blocks, b => MathF.Abs(b.Position.X - point.Position.X) < 0.01f);
            stands.Add(new Stand(block.Position, block.Size, words[placeWords[place]], fighter));
        }
        Assert.Equal(fighters, blocks.Count);
        Assert.Equal(fighters, words.Count);
        return (stands, frame);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_podium_is_laid_out_for_as_many_as_were_ranked_the_winner_highest_and_no_stand_touching_the_next(int fighters)
    {
        var (stands, frame) = Podium(fighters);
        var middle = frame.CameraPosition.X;
        var halfView = frame.CameraSize * BattleScene.AspectRatio;

        // However many, the row stands centred under the heading.
        var across = (stands.Min(s => s.Left) + stands.Max(s => s.Right)) / 2f;
        Assert.True(MathF.Abs(across - middle) < 0.05f, $"the podium of {fighters} is centred at {across}, not under the view's middle {middle}");
        Assert.True(stands[1].Centre.X < stands[0].Centre.X, "second stands left of the winner");
        var leftToRight = stands.OrderBy(s => s.Centre.X).ToList();
        for (var i = 1; i < leftToRight.Count; i++)
            Assert.True(leftToRight[i].Left > leftToRight[i - 1].Right, $"the stands at {leftToRight[i - 1].Centre.X} and {leftToRight[i].Centre.X} touch");
        Assert.All(stands, s => Assert.True(s.Left > middle - halfView && s.Right < middle + halfView, $"a stand at {s.Centre.X} runs out of the view"));
        for (var place = 0; place < fighters; place++)
        {
            var stand = stands[place];
            if (place > 0)
                Assert.True(stand.Centre.Y < stands[place - 1].Centre.Y, $"place {place + 1} stands as high as place {place}");
            // Its fighter on it and its word under it, both in its middle.
            Assert.Equal(stand.Centre.X, stand.Fighter.X, 2);
            Assert.Equal(stand.Centre.X, stand.Word.X, 2);
            Assert.True(stand.Word.Y < stand.Centre.Y && stand.Fighter.Y > stand.Centre.Y, $"place {place + 1}: word, stand and fighter out of order");
        }
    }
}
