/*
 * Checks how ResManager turns a stored resource into what the caller receives: a clip comes back
 * as the shared object itself, while an object template is copied into a new instance in the
 * active scene. The constructor fills the ResourceStore of each test's own host with one clip and
 * one template. Synchronous loads answer at once; asynchronous ones answer through a callback
 * while the host runs frames, so those tests must run frames before they assert. The scene's
 * object count shows that a refused load left nothing behind.
 */
using System.Numerics;
using Updraft.Game.Core;
using Updraft.Runtime.Graphics;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Logging;
using Updraft.Runtime.Resources;
using Updraft.Runtime.Scenes;

namespace Updraft.Game.Tests.Core;

public sealed class ResManagerTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public ResManagerTests()
    {
        var store = host.Runtime.GetService<ResourceStore>();
        store.Add("Audio/FX/hit", Tone);
        store.AddTemplate("SkillBullet/fireball", () =>
        {
            // Position and speed differ from their defaults, so a copy that lost either value
            // would show.
            var root = new SceneObject("fireball") { LocalPosition = new Vector3(0, 1, 0) };
            root.AddComponent<Bullet>().speed = 12;
            return root;
        });
    }

    public void Dispose() => host.Dispose();

    /// <summary>Stands in for an audio clip.</summary>
    private static readonly Sprite Tone = new("hit", 1, 1, [0, 0, 0, 255]);

    private sealed class Bullet : Component
    {
        public float speed;
    }

    private static ResManager Res => ResManager.Instance;

    /// <summary>
    /// Read straight from the store, since ResManager does not hand templates out; this lets a test
    /// inspect the source after its copies were changed.
    /// </summary>
    private ObjectTemplate Template => host.Runtime.GetService<ResourceStore>().Load<ObjectTemplate>("SkillBullet/fireball")!;

    [Fact]
    public void Load_of_a_clip_path_returns_the_clip_itself()
    {
        Assert.Same(Tone, Res.Load<Sprite>("Audio/FX/hit"));
        // A base type matches as well, and the clip is still the same object.
        Assert.Same(Tone, Res.Load<object>("Audio/FX/hit"));
    }

    [Fact]
    public void Loading_an_object_template_twice_gives_two_instances_and_an_untouched_template()
    {
        var first = Res.Load<SceneObject>("SkillBullet/fireball")!;
        var second = Res.Load<SceneObject>("SkillBullet/fireball")!;
        // Only the first copy is changed, to speed 1 and position (9, 9, 0). The second copy and
        // the template must keep 12 and (0, 1, 0), which proves that components are copied and not
        // shared.
        first.GetComponent<Bullet>()!.speed = 1;
        first.LocalPosition = new Vector3(9, 9, 0);

        Assert.NotSame(first, second);
        Assert.Same(host.Scenes.ActiveScene, first.Scene);
        Assert.Same(host.Scenes.ActiveScene, second.Scene);
        Assert.Null(first.Parent);
        Assert.Equal(12, second.GetComponent<Bullet>()!.speed);
        Assert.Equal(new Vector3(0, 1, 0), second.Position);
        Assert.Equal(12, Template.GetComponent<Bullet>()!.speed);
        Assert.Equal(new Vector3(0, 1, 0), Template.Root.LocalPosition);
        // The template's root is in no scene, so the count of 2 below covers just the two
        // instances.
        Assert.Null(Template.Root.Scene);
        Assert.Equal(2, host.Scenes.ObjectCount);
    }

    /// <summary>
    /// Three ways to find no object: an unknown path, an empty path, and a path that holds a clip
    /// instead of a template.
    /// </summary>
    [Theory]
    [InlineData("SkillBullet/missing")]
    [InlineData("")]
    [InlineData("Audio/FX/hit")]
    public void Load_of_a_path_without_that_kind_returns_absent_and_makes_nothing(string path)
    {
        Assert.Null(Res.Load<SceneObject>(path));
        Assert.Equal(0, host.Scenes.ObjectCount);
    }

    [Fact]
    public void The_template_itself_is_never_handed_out()
    {
        // The path exists and the type matches what is stored, yet the answer is null: a caller
        // holding the template could alter every later copy.
        Assert.Null(Res.Load<ObjectTemplate>("SkillBullet/fireball"));
        Assert.Equal(0, host.Scenes.ObjectCount);
    }

    [Fact]
    public void LoadInPosition_places_the_instance_at_the_nodes_world_position_without_a_parent()
    {
        var podium = host.Scenes.ActiveScene.CreateObject("CharacterShow");
        podium.LocalPosition = new Vector3(10, 0, 0);
        var point = podium.CreateChild("Point2");
        point.LocalPosition = new Vector3(-2, 3, 0);

        var figure = Res.LoadInPosition<SceneObject>("SkillBullet/fireball", point)!;

        // World position is (10, 0, 0) plus (-2, 3, 0). The template's own (0, 1, 0) is replaced,
        // not added, or Y would be 4.
        Assert.Equal(new Vector3(8, 3, 0), figure.Position);
        Assert.Null(figure.Parent);
        // A clip has no place in the scene, so the node plays no part and the shared object is
        // returned.
        Assert.Same(Tone, Res.LoadInPosition<Sprite>("Audio/FX/hit", point));
    }

    [Fact]
    public void LoadInPosition_without_a_node_logs_an_error_and_makes_nothing()
    {
        // The path is valid, so the null node alone causes the refusal.
        Assert.Null(Res.LoadInPosition<SceneObject>("SkillBullet/fireball", null));

        Assert.Single(host.Capture.TextsAt(LogLevel.Error));
        Assert.Equal(0, host.Scenes.ObjectCount);
    }

    [Fact]
    public void An_async_load_of_an_empty_path_calls_back_once_a_frame_or_more_later_with_absent()
    {
        var calls = new List<(long Frame, SceneObject? Result)>();
        host.RunFrames(1);
        var requestFrame = host.Runtime.Time.FrameCount;

        // Even a request that can be refused at once must not call back inside the call, so
        // callers see the same order of events for success and failure.
        Res.LoadAsync<SceneObject>("", result => calls.Add((host.Runtime.Time.FrameCount, result)));
        Assert.Empty(calls);
        // Five frames leave time for a second callback, which Assert.Single would then catch.
        host.RunFrames(5);

        var (frame, loaded) = Assert.Single(calls);
        Assert.True(frame > requestFrame);
        Assert.Null(loaded);
    }

    [Fact]
    public void Two_async_loads_of_one_template_each_get_their_own_instance()
    {
        var arrived = new List<SceneObject?>();

        // Both requests are open at the same time, so sharing one load between them must still end
        // in a copy for each.
        Res.LoadAsync<SceneObject>("SkillBullet/fireball", arrived.Add);
        Res.LoadAsync<SceneObject>("SkillBullet/fireball", arrived.Add);
        host.RunUntil(() => arrived.Count == 2, 1, "both instances");

        Assert.NotSame(arrived[0], arrived[1]);
        Assert.All(arrived, o => Assert.Same(host.Scenes.ActiveScene, o!.Scene));
        Assert.Null(Template.Root.Scene);
    }

    [Fact]
    public void An_async_load_of_a_clip_hands_over_the_clip_on_the_game_thread()
    {
        // The host runs its frames on the thread that calls it, which makes the test's thread the
        // game thread; a callback from a worker would carry another id.
        var testThread = Environment.CurrentManagedThreadId;
        Sprite? clip = null;
        int? calledOn = null;

        Res.LoadAsync<Sprite>("Audio/FX/hit", c => { clip = c; calledOn = Environment.CurrentManagedThreadId; });
        host.RunUntil(() => calledOn is not null, 1, "the clip");

        Assert.Same(Tone, clip);
        Assert.Equal(testThread, calledOn);
    }

    /// <summary>Asks for a load and a scene switch in the same frame, as a panel button would.</summary>
    private sealed class LeavingPanel : Component
    {
        public Action<SceneObject?>? arrived;

        protected override void OnFrame()
        {
            if (arrived is null)
                return;
            // The load is requested before the switch, so it is still open when the panel's scene
            // goes away.
            ResManager.Instance.LoadAsync("SkillBullet/fireball", arrived);
            // Cleared so that later frames start neither a second load nor a second switch.
            arrived = null;
            Runtime.Scenes.LoadAsync("BattleScene");
        }
    }

    [Fact]
    public void An_async_load_outlives_its_callers_scene_and_lands_in_the_new_one()
    {
        host.Scenes.Register("BattleScene", _ => { });
        // Brings MonoManager into being and gives it a frame before the panel asks, so the switch
        // meets a manager that already existed.
        MonoManager.Instance.AddUpdateEventListener(() => { });
        host.RunFrames(1);
        var panel = host.Scenes.ActiveScene.CreateObject("Panel").AddComponent<LeavingPanel>();
        SceneObject? arrived = null;
        panel.arrived = o => arrived = o;

        host.RunUntil(() => arrived is not null, 1, "the instance after the switch");

        // The panel is gone, yet its callback ran. The instance belongs to the scene active at
        // delivery, not the one active at the request.
        Assert.True(panel.IsDestroyed);
        Assert.Equal("BattleScene", arrived!.Scene!.Name);
    }

    [Fact]
    public void An_async_load_keeps_loading_while_the_game_is_paused()
    {
        SceneObject? arrived = null;
        // Scaled time stands still at 0 while frames go on, so two frames must be enough for the
        // load.
        host.Runtime.Time.TimeScale = 0;

        Res.LoadAsync<SceneObject>("SkillBullet/fireball", o => arrived = o);
        host.RunFrames(2);

        Assert.NotNull(arrived);
    }
}
