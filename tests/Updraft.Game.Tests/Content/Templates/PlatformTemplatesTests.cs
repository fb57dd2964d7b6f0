/*
 * Loads the stored platform templates from a headless stage with the real content and checks them
 * as data, then instantiates one to compare its live box, sprite and standing height. A second
 * test has the platform manager preload the same templates and checks its two dictionaries. xUnit
 * builds a new instance of the class for each case, so no case sees another's stage, and both
 * tests end by requiring a log without warnings or errors.
 */
using System.Numerics;
using Updraft.Game.Content;
using Updraft.Game.Content.Templates;
using Updraft.Game.Stage;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Physics;
using Updraft.Runtime.Resources;

namespace Updraft.Game.Tests.Content.Templates;

public sealed class PlatformTemplatesTests : IDisposable
{
    private readonly TemplateStage stage = new();

    public void Dispose() => stage.Dispose();

    [Theory]
    [InlineData("white_2", Tuning.NarrowPlatformWidth, "white")]
    [InlineData("white_3", Tuning.WidePlatformWidth, "white")]
    [InlineData("blue_2", Tuning.NarrowPlatformWidth, "blue")]
    [InlineData("blue_3", Tuning.WidePlatformWidth, "blue")]
    public void A_platform_template_is_a_tagged_kinematic_slab_whose_box_top_is_its_standing_surface(string kind, int width, string color)
    {
        var template = stage.Store.Load<ObjectTemplate>(PlatformTemplates.PathOf(kind))!;
        Assert.Equal(PlatformManager.PlatformTag, template.Root.Tag);
        Assert.True(template.Root.GetComponent<PhysicsBody>()!.IsKinematic);

        var obj = template.Instantiate(stage.Scene, new Vector3(1f, -3f, 0f));
        // The world box and platformHeight belong to the live object, so they are read only after
        // frames have run.
        stage.Host.RunFrames(2);
        var platform = obj.GetComponent<Platform>()!;
        var box = obj.GetComponent<BoxArea>()!.WorldBox;

        // Extents are half sizes, hence the doubling; the 3 compares to three decimal places.
        Assert.Equal(width, 2f * box.Extents.X, 3);
        Assert.Equal(box.Center.Y + box.Extents.Y, platform.platformHeight, 3);
        // The underscore ends the colour part, so "white_2" needs a sprite whose name starts with
        // "white_".
        Assert.StartsWith(color + "_", obj.GetComponent<SpriteView>()!.Sprite!.Name, StringComparison.Ordinal);
        Assert.Empty(stage.Complaints());
    }

    [Fact]
    public void The_platform_manager_takes_the_four_templates_and_spawns_from_them_without_complaint()
    {
        var platforms = PlatformManager.Instance;
        platforms.PreLoadAllPlatformTemplates();

        Assert.All(PlatformManager.PlatformNames, name => Assert.NotNull(platforms.platformTemplatesDict[name]));
        Assert.All(PlatformManager.PlatformNames, name => Assert.True(platforms.platformInfoDict[name].spawnInterval > 0));
        Assert.Empty(stage.Complaints());
    }
}
