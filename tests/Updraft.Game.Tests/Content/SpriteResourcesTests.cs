/*
 * Checks that art asked for by name comes back as the very object the shared art catalogue holds,
 * whether it is asked for through the resource store, the resource manager or the runtime's sprite
 * resources. Names the catalogue lacks must give a placeholder and an error line instead. Each
 * test builds its own game, while the catalogue and the placeholder are shared, so identity checks
 * carry across them. The second class measures that repeated lookups allocate nothing.
 */
using Updraft.Game.Content;
using Updraft.Game.Content.Art;
using Updraft.Game.Core;
using Updraft.Game.Tests.TestSupport;
using Updraft.Runtime.Animation;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Logging;
using Updraft.TestSupport;

namespace Updraft.Game.Tests.Content;

public sealed class SpriteResourcesTests
{
    [Fact]
    public void Every_catalogue_sprite_is_reachable_by_path_as_the_catalogue_draws_it()
    {
        using var game = new ContentGame();

        foreach (var name in ArtCatalogue.Shared.SpriteNames)
            Assert.Same(ArtCatalogue.Shared.Find(name), game.Store.Load<Sprite>("Sprites/" + name));
        // The loop follows whatever the catalogue lists and would pass on an empty one; these two
        // fixed names would not.
        Assert.True(game.Store.Contains("Sprites/white_2"));
        Assert.True(game.Store.Contains("Sprites/vorla_show"));
    }

    [Fact]
    public void Every_fighter_clip_is_reachable_by_its_animation_state_name()
    {
        using var game = new ContentGame();

        foreach (var state in ArtCatalogue.Shared.ClipNames)
            Assert.Same(ArtCatalogue.Shared.Clip(state), game.Store.Load<ArtClip>("Clips/" + state));
        // Pins the count, because the loop alone cannot notice a clip that has dropped out of the
        // catalogue.
        Assert.Equal(32, ArtCatalogue.Shared.ClipNames.Count());
    }

    [Fact]
    public void A_sprite_loads_asynchronously_through_the_resource_manager()
    {
        using var game = new ContentGame();
        game.Host.RunFrames(1);

        Sprite? sky = null;
        ResManager.Instance.LoadAsync<Sprite>("Sprites/battle_sky", s => sky = s);
        // The sprite arrives through the callback, so frames have to run until the local is set.
        game.RunUntilReady(() => sky is not null, "the sky to be drawn");

        Assert.Same(ArtCatalogue.Shared.Find("battle_sky"), sky);
    }

    [Fact]
    public void A_template_builder_gets_sprites_by_name_from_the_runtime()
    {
        using var game = new ContentGame();
        var art = SpriteResources.Of(game.Runtime);

        Assert.Same(ArtCatalogue.Shared.Find("blue_3"), art.Sprite("blue_3"));
        Assert.Same(ArtCatalogue.Shared.Find("cat"), art.Find("cat"));
        Assert.Empty(game.Host.Capture.Lines);
    }

    [Fact]
    public void An_unknown_sprite_gives_the_placeholder_and_one_error_line_however_often_it_is_asked_for()
    {
        using var game = new ContentGame();
        var art = SpriteResources.Of(game.Runtime);

        var first = art.Sprite("white_4");
        var second = art.Sprite("white_4");

        Assert.Same(SpriteResources.Placeholder, first);
        Assert.Same(first, second);
        var error = Assert.Single(game.Host.Capture.TextsAt(LogLevel.Error));
        Assert.Contains("\"white_4\"", error, StringComparison.Ordinal);
        // Find and the store answer an unknown name with null and log nothing, so the count taken
        // afterwards is still one.
        Assert.Null(art.Find("white_4"));
        Assert.Null(game.Store.Load<Sprite>("Sprites/white_4"));
        Assert.Single(game.Host.Capture.TextsAt(LogLevel.Error));
    }

    [Fact]
    public void The_placeholder_is_a_loud_checkerboard()
    {
        var placeholder = SpriteResources.Placeholder;
        var pixels = placeholder.Pixels;

        Assert.Equal((255, 0, 255, 255), (pixels[0], pixels[1], pixels[2], pixels[3]));
        // Pixels are four bytes each, so offset 2 * 4 = 8 is the third pixel of the first row; the
        // colour must have changed from magenta to black by there.
        var across = 2 * 4;
        Assert.Equal((0, 0, 0, 255), (pixels[across], pixels[across + 1], pixels[across + 2], pixels[across + 3]));
    }

    [Fact]
    public void A_new_clip_has_the_art_frames_and_timing_and_is_the_callers_own()
    {
        using var game = new ContentGame();
        var art = SpriteResources.Of(game.Runtime);
        var source = ArtCatalogue.Shared.Clip("pimsy_attack")!;

        var clip = art.NewClip("pimsy_attack");
        var other = art.NewClip("pimsy_attack");

        Assert.Equal("pimsy_attack", clip.Name);
        Assert.Equal(source.Frames, clip.Frames);
        Assert.Equal(source.Loops, clip.Looping);
        Assert.Equal(source.Length, clip.Length, precision: 4);
        // One and a half frame times is the middle of the second frame, index 1, well away from a
        // boundary where rounding could pick a neighbour.
        Assert.Same(source.Frames[1], clip.FrameAt(source.FrameSeconds * 1.5));
        Assert.NotSame(clip, other);
        // Keying a track on one clip must leave the other without tracks, which shows that the two
        // do not share a track list.
        clip.Key(new ClipKeyTrack<SpriteView, bool>("", (view, on) => view.Enabled = on).At(0f, false));
        Assert.Empty(other.Tracks);
    }

    [Theory]
    [InlineData("vorla_dance")]
    [InlineData("non_idle")]
    [InlineData("")]
    public void An_unknown_clip_gives_a_one_frame_placeholder_clip_and_an_error_line(string state)
    {
        using var game = new ContentGame();
        var art = SpriteResources.Of(game.Runtime);

        var clip = art.NewClip(state);

        Assert.Same(SpriteResources.Placeholder, Assert.Single(clip.Frames));
        Assert.True(clip.Looping);
        Assert.Null(art.FindClip(state));
        var error = Assert.Single(game.Host.Capture.TextsAt(LogLevel.Error));
        Assert.Contains($"\"{state}\"", error, StringComparison.Ordinal);
    }
}

/// <summary>
/// xUnit runs the tests of one collection one after another, so the tests in this collection do not
/// measure at the same time.
/// </summary>
[Collection(Allocations.Collection)]
public sealed class SpriteResourcesAllocationTests
{
    [Fact]
    public void Looking_up_a_drawn_sprite_or_a_known_missing_one_allocates_nothing()
    {
        using var game = new ContentGame();
        var art = SpriteResources.Of(game.Runtime);
        // Both names are asked for once before measuring, since the first request for a missing
        // name writes an error line; only repeats are counted.
        _ = art.Sprite("vorla_lifeIcon");
        _ = art.Sprite("no_such_icon");

        var bytes = Allocations.Least(() =>
        {
            for (var i = 0; i < 100; i++)
            {
                _ = art.Sprite("vorla_lifeIcon");
                _ = art.Sprite("no_such_icon");
            }
        });

        Assert.Equal(0, bytes);
    }
}
