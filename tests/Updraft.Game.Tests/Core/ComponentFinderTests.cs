/*
 * Exercises both upward searches of ComponentFinder on a three-level chain of fighter, hud and
 * energyText. The component search looks at the start node before its ancestors, while the tag
 * search begins at the parent. To expose that difference, the constructor gives the top and bottom
 * nodes the same tag and puts a Holder on the top one. xUnit builds a new instance of the class
 * for each test, so a Holder added to energyText in one test is absent in the next.
 */
using Updraft.Game.Core;
using Updraft.Game.Tests.TestSupport;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Scenes;

namespace Updraft.Game.Tests.Core;

public sealed class ComponentFinderTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly SceneObject fighter;
    private readonly SceneObject hud;
    private readonly SceneObject energyText;

    public ComponentFinderTests()
    {
        // fighter (Holder, tag "player1") / hud (tag "HUD") / energyText (tag "player1")
        fighter = host.Scenes.ActiveScene.CreateObject("fighter");
        fighter.Tag = "player1";
        fighter.AddComponent<Holder>();
        hud = fighter.CreateChild("hud");
        hud.Tag = "HUD";
        energyText = hud.CreateChild("energyText");
        energyText.Tag = "player1";
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void FindInParent_returns_the_component_on_the_start_node_itself_first()
    {
        var own = energyText.AddComponent<Holder>();

        Assert.Same(own, ComponentFinder.FindInParent<Holder>(energyText));
    }

    [Fact]
    public void FindInParent_walks_up_to_the_nearest_ancestor_that_has_one()
    {
        Assert.Same(fighter.GetComponent<Holder>(), ComponentFinder.FindInParent<Holder>(energyText));
    }

    [Fact]
    public void FindInParent_returns_absent_when_no_node_up_the_chain_has_one_or_the_start_is_absent()
    {
        Assert.Null(ComponentFinder.FindInParent<MonoController>(energyText));
        Assert.Null(ComponentFinder.FindInParent<Holder>(null));
    }

    [Fact]
    public void FindInParent_skips_a_destroyed_component()
    {
        var own = energyText.AddComponent<Holder>();
        // With the nearer Holder removed again, the search has to pass energyText and hud and end
        // at the one on fighter.
        energyText.RemoveComponent(own);

        Assert.Same(fighter.GetComponent<Holder>(), ComponentFinder.FindInParent<Holder>(energyText));
    }

    /// <summary>
    /// The search starts from energyText, which is itself tagged "player1", so that row passes just
    /// when the start node is left out and fighter is found two levels up. A tag carried by no
    /// ancestor gives null.
    /// </summary>
    [Theory]
    [InlineData("HUD", "hud")]
    [InlineData("player1", "fighter")]
    [InlineData("Untagged", null)]
    [InlineData("player2", null)]
    public void FindInParentWithTag_returns_the_nearest_strict_ancestor_with_the_tag(string tag, string? expected)
    {
        Assert.Equal(expected, ComponentFinder.FindInParentWithTag(energyText, tag)?.Name);
    }

    [Fact]
    public void FindInParentWithTag_never_returns_the_start_node_even_when_it_carries_the_tag()
    {
        Assert.Null(ComponentFinder.FindInParentWithTag(fighter, "player1"));
        Assert.Null(ComponentFinder.FindInParentWithTag(null, "player1"));
    }
}
