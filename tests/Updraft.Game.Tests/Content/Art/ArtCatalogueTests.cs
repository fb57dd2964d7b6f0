/*
 * Tests the catalogue that hands out sprites and animation clips by name: which names exist, what
 * unknown names give, how clean the pictures are, and whether drawing is cached and repeatable.
 * Tests of content read the common ArtCatalogue.Shared, while tests of caching, repeatability and
 * threading create their own instance, so that drawings already made elsewhere cannot influence
 * them.
 */
using Updraft.Game.Content.Art;
using Updraft.Game.Core;

namespace Updraft.Game.Tests.Content.Art;

public class ArtCatalogueTests
{
    /// <summary>
    /// Feeds both the test per sprite and the exact comparison with the catalogue, so a sprite
    /// added or removed there must be changed here too. Order is free, because both sides are
    /// sorted before they are compared.
    /// </summary>
    private static readonly string[] ExpectedSprites =
    [
        "vorlaBullet", "bullet", "basketBall", "basketBall2", "cat", "shell", "light",
        "white_2", "white_3", "blue_2", "blue_3",
        "vorla_show", "pimsy_show", "drokk_show", "zelto_show",
        "vorla_rank", "pimsy_rank", "drokk_rank", "zelto_rank",
        "triangle", "vorla_lifeIcon", "pimsy_lifeIcon", "drokk_lifeIcon", "zelto_lifeIcon", "hud_plate", "energy_bolt",
        "menu_backdrop", "battle_sky", "danger_top", "danger_bottom",
        "button_normal", "button_focused", "button_pressed", "panel_frame",
        "slider_track", "slider_fill", "slider_knob", "toggle_off", "toggle_on",
        "joystick_base", "joystick_knob",
        "action_attack", "action_skill", "action_parry", "action_jump", "action_fall", "action_pause",
    ];

    public static TheoryData<string> SpriteNames => new(ExpectedSprites);

    [Theory]
    [MemberData(nameof(SpriteNames))]
    public void Every_named_sprite_is_present_and_not_empty(string name)
    {
        var sprite = ArtCatalogue.Shared.Find(name);

        Assert.NotNull(sprite);
        Assert.Equal(name, sprite.Name);
        Assert.True(SpritePixels.OpaqueCount(sprite) > 20, $"{name} is nearly empty");
    }

    [Fact]
    public void No_sprite_carries_stray_dots()
    {
        // Sparkles of effect frames and the motes of "light" are meant to float free; everything else is one piece
        // or a few large ones.
        var catalogue = ArtCatalogue.Shared;
        // The two large backdrops are left out as well. Of the clips only idle, move and fall
        // frames are checked, since the other states may carry loose effects.
        var pictures = catalogue.SpriteNames.Where(n => n is not "battle_sky" and not "menu_backdrop" and not "light").Select(n => catalogue.Find(n)!)
            .Concat(catalogue.ClipNames.Where(c => c.EndsWith("_idle", StringComparison.Ordinal) || c.EndsWith("_move", StringComparison.Ordinal) || c.EndsWith("_fall", StringComparison.Ordinal))
                .SelectMany(c => catalogue.Clip(c)!.Frames));

        foreach (var sprite in pictures)
        {
            var blobs = SpritePixels.Blobs(sprite);
            // A blob is stray only if it is under 30 pixels and also under a twentieth of the
            // first blob. With a first blob of 400 pixels the limit is 20, so 19 is stray and 25
            // is not; with 1000 the limit of 30 applies.
            var strays = blobs.Count(size => size < 30 && size < blobs[0] / 20);
            Assert.True(strays == 0, $"{sprite.Name} has {strays} stray dots");
        }
    }

    [Fact]
    public void The_catalogue_lists_exactly_the_named_sprites_and_every_animation_state()
    {
        var catalogue = ArtCatalogue.Shared;

        Assert.Equal(ExpectedSprites.Order(StringComparer.Ordinal), catalogue.SpriteNames.Order(StringComparer.Ordinal));
        var states = catalogue.ClipNames.ToList();
        // Four fighters with eight states each make 32.
        Assert.Equal(32, states.Count);
        Assert.Contains("vorla_idle", states);
        Assert.Contains("drokk_rangedAtk", states);
        Assert.Contains("zelto_finisher", states);
        Assert.Contains("pimsy_invulnerable", states);
        foreach (var state in states)
            Assert.Equal(state, catalogue.Clip(state)?.Name);
    }

    /// <summary>
    /// The cases cover an empty name, an unrelated one, a real fighter with an unknown state, the
    /// empty slot's name, a missing fighter and wrong letter case. Each must give null and not
    /// throw.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("nothing")]
    [InlineData("vorla_parry")]
    [InlineData("non_idle")]
    [InlineData("_idle")]
    [InlineData("Vorla_idle")]
    public void Unknown_names_find_nothing(string name)
    {
        Assert.Null(ArtCatalogue.Shared.Find(name));
        Assert.Null(ArtCatalogue.Shared.Clip(name));
    }

    [Fact]
    public void A_slot_without_a_character_has_no_clips()
    {
        Assert.Empty(ArtCatalogue.Shared.ClipsOf(CharacterName.non));
        Assert.Empty(ArtCatalogue.Shared.ClipsOf((CharacterName)42));
    }

    [Fact]
    public void Asking_twice_gives_the_same_sprite_object()
    {
        var catalogue = new ArtCatalogue();

        Assert.Same(catalogue.Find("cat"), catalogue.Find("cat"));
        Assert.Same(catalogue.Clip("pimsy_move"), catalogue.Clip("pimsy_move"));
    }

    [Fact]
    public void Two_catalogues_draw_every_picture_identically()
    {
        // The new catalogue draws everything itself, so equal pixels show that drawing does not
        // depend on the run or on the order of requests.
        var fresh = new ArtCatalogue();
        var shared = ArtCatalogue.Shared;

        foreach (var name in shared.SpriteNames)
            Assert.True(fresh.Find(name)!.Pixels.AsSpan().SequenceEqual(shared.Find(name)!.Pixels), $"{name} differs between runs");
        foreach (var state in shared.ClipNames)
        {
            var a = fresh.Clip(state)!.Frames;
            var b = shared.Clip(state)!.Frames;
            for (var i = 0; i < a.Count; i++)
                Assert.True(a[i].Pixels.AsSpan().SequenceEqual(b[i].Pixels), $"{a[i].Name} differs between runs");
        }
    }

    [Fact]
    public void Loading_threads_asking_at_once_all_get_the_same_pictures()
    {
        var catalogue = new ArtCatalogue();
        var results = new Updraft.Runtime.Graphics.Sprite?[8];

        // Each iteration writes only its own slot, so the array needs no lock.
        Parallel.For(0, results.Length, i => results[i] = catalogue.Find("battle_sky"));

        Assert.All(results, s => Assert.Same(results[0], s));
    }
}
