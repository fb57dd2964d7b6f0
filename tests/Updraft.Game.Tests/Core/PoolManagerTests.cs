/*
 * Checks the object pool against a headless game: asking for a name either reuses a parked object
 * or makes one from the template stored under that path. GetObjFromStack hands an object out
 * active, PushObjToStack deactivates it and stacks it under its name, and the tests read
 * stackPoolDict to see what is parked. xUnit builds the class anew for each test, so each one
 * starts with its own host, template and empty pool.
 */
using Updraft.Game.Core;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Logging;
using Updraft.Runtime.Resources;
using Updraft.Runtime.Scenes;

namespace Updraft.Game.Tests.Core;

public sealed class PoolManagerTests : IDisposable
{
    private const string Path = "SkillBullet/fireball";

    private readonly HeadlessHost host = new();

    public PoolManagerTests()
    {
        host.Runtime.GetService<ResourceStore>().AddTemplate(Path, () => new SceneObject("fireball"));
        host.Scenes.Register("MenuScene", _ => { });
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Looked up on each use because the singleton belongs to the running host; a static field
    /// would keep the pool of an earlier test's host.
    /// </summary>
    private static PoolManager Pool => PoolManager.Instance;

    [Fact]
    public void An_empty_pool_makes_an_instance_named_exactly_as_asked()
    {
        var made = Pool.GetObjFromStack(Path)!;

        // The instance takes the full path as its name, not the template's "fireball". Parking
        // goes by name, so a shorter one would file it where no later request for Path looks.
        Assert.Equal(Path, made.Name);
        Assert.True(made.ActiveInHierarchy);
        Assert.Same(host.Scenes.ActiveScene, made.Scene);
    }

    [Fact]
    public void A_parked_object_comes_back_as_the_same_object_active_again()
    {
        var made = Pool.GetObjFromStack(Path)!;

        Pool.PushObjToStack(made);
        Assert.False(made.ActiveSelf);
        Assert.False(made.IsDestroyed);
        var again = Pool.GetObjFromStack(Path);

        Assert.Same(made, again);
        Assert.True(made.ActiveSelf);
        // Taking the last object leaves an empty stack under its key, so the indexer still works.
        Assert.Empty(Pool.stackPoolDict[Path]);
    }

    [Fact]
    public void Objects_come_back_last_in_first_out_and_a_double_push_parks_twice()
    {
        var a = Pool.GetObjFromStack(Path)!;
        var b = Pool.GetObjFromStack(Path)!;

        Pool.PushObjToStack(a);
        Pool.PushObjToStack(b);
        Pool.PushObjToStack(b);

        // The stack now holds a, b, b, so b is handed out twice in a row, to what could be two
        // callers.
        Assert.Equal(3, Pool.stackPoolDict[Path].Count);
        Assert.Same(b, Pool.GetObjFromStack(Path));
        Assert.Same(b, Pool.GetObjFromStack(Path));
        Assert.Same(a, Pool.GetObjFromStack(Path));
    }

    [Fact]
    public void An_object_is_parked_under_its_current_name()
    {
        var made = Pool.GetObjFromStack(Path)!;
        made.Name = "renamed";

        Pool.PushObjToStack(made);

        Assert.Same(made, Assert.Single(Pool.stackPoolDict["renamed"]));
        // Making an object adds no key; only a push does.
        Assert.False(Pool.stackPoolDict.ContainsKey(Path));
    }

    [Fact]
    public void After_ClearDict_a_new_instance_is_made_and_the_parked_one_still_exists()
    {
        var parked = Pool.GetObjFromStack(Path)!;
        Pool.PushObjToStack(parked);

        Pool.ClearDict();
        var fresh = Pool.GetObjFromStack(Path)!;

        Assert.NotSame(parked, fresh);
        // The fresh object came from the template, and clearing dropped the pool's references
        // without touching the objects.
        Assert.Empty(Pool.stackPoolDict);
        Assert.False(parked.IsDestroyed);
        Assert.False(parked.ActiveSelf);
    }

    [Fact]
    public void An_object_destroyed_by_a_scene_change_is_skipped_instead_of_handed_out()
    {
        var parked = Pool.GetObjFromStack(Path)!;
        Pool.PushObjToStack(parked);
        host.Scenes.LoadAsync("MenuScene");
        // The switch is carried out while a frame runs; it destroys the old scene's objects, the
        // parked one included.
        host.RunFrames(1);
        Assert.True(parked.IsDestroyed);

        var next = Pool.GetObjFromStack(Path)!;

        Assert.NotSame(parked, next);
        Assert.True(next.ActiveInHierarchy);
        Assert.Equal("MenuScene", next.Scene!.Name);
    }

    [Fact]
    public void A_name_with_no_template_logs_an_error_and_gives_absent()
    {
        Assert.Null(Pool.GetObjFromStack("SkillBullet/nothing"));

        Assert.Contains(host.Capture.TextsAt(LogLevel.Error), t => t.Contains("SkillBullet/nothing"));
        Assert.Equal(0, host.Scenes.ObjectCount);
    }
}
