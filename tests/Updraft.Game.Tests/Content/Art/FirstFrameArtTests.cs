/*
 * Checks the list of sprites drawn in advance for the title screen, and that the drawing tasks
 * really leave their results in the catalogue they are given. The first test compares the list
 * with what a started game puts into its draw list; the others run the tasks on new catalogues.
 */
using Updraft.Game.Content.Art;
using Updraft.Game.Tests.Content;
using Updraft.Runtime.Graphics;

namespace Updraft.Game.Tests.Content.Art;

public sealed class FirstFrameArtTests
{
    [Fact]
    public void Every_sprite_drawn_ahead_is_one_the_title_shows_on_its_first_frames()
    {
        using var game = new StartedGame();
        var list = new DrawList();
        var builder = game.Runtime.GetService<DrawListBuilder>();
        // As the window does: the widgets draw through the builder too.
        builder.AddContributor(game.Widgets);
        builder.Build(list);

        var shown = new HashSet<string>();
        for (var i = 0; i < list.WorldCount; i++)
            shown.Add(list.World(i).Sprite?.Name ?? "");
        for (var i = 0; i < list.ScreenCount; i++)
            shown.Add(list.Screen(i).Sprite?.Name ?? "");

        // Checks one direction only: the title may show sprites that are not on the list.
        Assert.All(FirstFrameArt.TitleSprites, name => Assert.Contains(name, shown));
    }

    [Fact]
    public async Task Drawing_ahead_leaves_the_drawings_in_the_catalogue_for_the_title_to_find()
    {
        var catalogue = new ArtCatalogue();
        // Makes sure nothing is drawn beforehand, or the check after the task would prove nothing.
        Assert.All(FirstFrameArt.TitleSprites, name => Assert.False(catalogue.IsDrawn(name)));

        // A task that hangs fails with a timeout here and does not block the test run.
        await FirstFrameArt.DrawAhead(catalogue).WaitAsync(TimeSpan.FromSeconds(30));

        Assert.All(FirstFrameArt.TitleSprites, name => Assert.True(catalogue.IsDrawn(name), $"{name} is drawn and waiting"));
    }

    [Fact]
    public async Task Drawing_everything_ahead_leaves_every_sprite_of_the_catalogue_drawn()
    {
        var catalogue = new ArtCatalogue();

        await FirstFrameArt.DrawEverythingAhead(catalogue).WaitAsync(TimeSpan.FromSeconds(60));

        Assert.All(catalogue.SpriteNames, name => Assert.True(catalogue.IsDrawn(name), $"{name} is drawn"));
    }
}
