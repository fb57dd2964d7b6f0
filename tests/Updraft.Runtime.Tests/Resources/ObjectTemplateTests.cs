/*
 * Checks that a template built from an object tree can be read in place and copied into scenes
 * without changing itself. Ledge builds the sample tree, whose Wiring component holds inner and
 * outer references, collections, value data and a delegate. The tests copy it with Instantiate or
 * CreateCopy, then compare fields, follow references and read the recorded hook calls. They also
 * cover joining a scene through a parent, and the roots a template rejects.
 */
using System.Numerics;
using Updraft.Runtime.Hosting;
using Updraft.Runtime.Resources;
using Updraft.Runtime.Scenes;

namespace Updraft.Runtime.Tests.Resources;

public sealed class ObjectTemplateTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test gets its own host and
    /// scene, disposed afterwards.
    /// </summary>
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>Records its hooks and holds references of every shape the copier has to redirect.</summary>
    private sealed class Wiring : Component
    {
        /// <summary>
        /// The default differs from the 9 that Ledge assigns, so a copy whose field was not carried
        /// over would show 3.
        /// </summary>
        public int speed = 3;
        public SceneObject? muzzle;
        public Marker? marker;
        /// <summary>
        /// Points outside the copied tree, so unlike the other object references it must stay as it
        /// is.
        /// </summary>
        public SceneObject? outsider;
        public SceneObject[] points = [];
        public List<Marker> markers = [];
        public List<int> numbers = [];
        public Vector3[] offsets = [];
        public Action? onHit;
        /// <summary>
        /// Shows which instance ran its hooks or Hit; a list shared between copy and template would
        /// betray itself through entries on the template.
        /// </summary>
        public readonly List<string> calls = [];

        public void Hit() => calls.Add("hit");

        protected internal override void OnCreate() => calls.Add("create");

        protected internal override void OnActivate() => calls.Add("activate");
    }

    private sealed class Marker : Component
    {
        public string label = "";
    }

    private sealed class Box : Component
    {
        public Vector2 halfSize = new(1, 0.25f);
    }

    /// <summary>A ledge-like tree: root with a box and wiring, two children, one of them inactive.</summary>
    private static ObjectTemplate Ledge(SceneObject? outsider = null)
    {
        var root = new SceneObject("white_2") { Tag = "ledge", Layer = 7, LocalPosition = new Vector3(1, 2, 0), LocalScale = new Vector3(2, 1, 1) };
        root.AddComponent<Box>();
        var wiring = root.AddComponent<Wiring>();
        var left = root.CreateChild("Left");
        left.LocalPosition = new Vector3(-1, 0, 0);
        var leftMarker = left.AddComponent<Marker>();
        leftMarker.label = "L";
        var right = root.CreateChild("Right");
        right.LocalPosition = new Vector3(1, 0, 0);
        var rightMarker = right.AddComponent<Marker>();
        rightMarker.label = "R";
        // Deactivated so that the tests can check that a copy keeps the inactive state and that an
        // inactive child's component does not become active.
        right.SetActive(false);

        wiring.speed = 9;
        wiring.muzzle = left;
        wiring.marker = rightMarker;
        wiring.outsider = outsider;
        wiring.points = [left, right];
        wiring.markers = [leftMarker, rightMarker];
        wiring.numbers = [1, 2, 3];
        wiring.offsets = [Vector3.UnitX];
        // The delegate is bound to this component, so a copier has to give it a new target as well
        // as copy it.
        wiring.onHit = wiring.Hit;
        return new ObjectTemplate(root);
    }

    [Fact]
    public void A_template_can_be_read_without_being_placed()
    {
        var template = Ledge();

        Assert.Equal("white_2", template.Name);
        Assert.Equal(new Vector2(1, 0.25f), template.GetComponent<Box>()!.halfSize);
        Assert.Equal("R", template.Root.FindChild("Right")!.GetComponent<Marker>()!.label);
        Assert.NotNull(template.GetComponentInChildren<Marker>());
        Assert.Null(template.Root.Scene);
        // Neither building the template nor reading it may run a lifecycle hook.
        Assert.Empty(template.GetComponent<Wiring>()!.calls);
    }

    [Fact]
    public void An_instance_copies_name_tag_layer_position_scale_children_and_field_values()
    {
        var template = Ledge();

        var copy = template.Instantiate(host.Scenes.ActiveScene);

        Assert.NotSame(template.Root, copy);
        Assert.Equal(("white_2", "ledge", 7), (copy.Name, copy.Tag, copy.Layer));
        Assert.Equal(new Vector3(1, 2, 0), copy.Position);
        Assert.Equal(new Vector3(2, 1, 1), copy.LocalScale);
        Assert.Equal(["Left", "Right"], copy.Children.Select(c => c.Name));
        // The child's local x of 1 is scaled by the root's 2 and added to the root's 1, giving 3.
        Assert.Equal(new Vector3(3, 2, 0), copy.FindChild("Right")!.Position);
        Assert.False(copy.FindChild("Right")!.ActiveSelf);
        Assert.Equal(9, copy.GetComponent<Wiring>()!.speed);
        Assert.Same(host.Scenes.ActiveScene, copy.Scene);
    }

    [Fact]
    public void References_inside_the_tree_point_into_the_copy()
    {
        var outsider = host.Scenes.ActiveScene.CreateObject("Arena");
        var template = Ledge(outsider);

        var copy = template.Instantiate(host.Scenes.ActiveScene);
        var wiring = copy.GetComponent<Wiring>()!;
        var left = copy.FindChild("Left")!;
        var right = copy.FindChild("Right")!;

        Assert.Same(left, wiring.muzzle);
        Assert.Same(right.GetComponent<Marker>(), wiring.marker);
        Assert.Equal([left, right], wiring.points);
        Assert.Equal([left.GetComponent<Marker>()!, right.GetComponent<Marker>()!], wiring.markers);
        Assert.Same(outsider, wiring.outsider);
        // If the delegate still targeted the template's component, calling it on a copy would
        // write to the template's record.
        Assert.Same(wiring, wiring.onHit!.Target);
        Assert.Same(copy, wiring.Owner);
    }

    [Fact]
    public void Copies_are_independent_of_each_other_and_the_template_never_changes()
    {
        var template = Ledge();
        var stored = template.GetComponent<Wiring>()!;

        var first = template.Instantiate(host.Scenes.ActiveScene);
        // The given position replaces the template's (1, 2, 0). This copy is made before the first
        // one is changed, so any list or array they share would show those changes.
        var second = template.Instantiate(host.Scenes.ActiveScene, new Vector3(5, 5, 0));
        var a = first.GetComponent<Wiring>()!;
        a.speed = 1;
        a.numbers.Add(4);
        // Writes into the array itself, which would reach the other copy and the template if only
        // the array reference had been copied.
        a.offsets[0] = Vector3.UnitY;
        a.markers.Clear();
        a.onHit!();
        first.FindChild("Left")!.GetComponent<Marker>()!.label = "changed";
        first.Name = "renamed";

        var b = second.GetComponent<Wiring>()!;
        Assert.Equal(new Vector3(5, 5, 0), second.Position);
        Assert.Equal(9, b.speed);
        Assert.Equal([1, 2, 3], b.numbers);
        Assert.Equal(Vector3.UnitX, b.offsets[0]);
        Assert.Equal(2, b.markers.Count);
        Assert.Equal("L", second.FindChild("Left")!.GetComponent<Marker>()!.label);

        Assert.Equal("white_2", template.Name);
        Assert.Equal(9, stored.speed);
        Assert.Equal([1, 2, 3], stored.numbers);
        Assert.Equal(Vector3.UnitX, stored.offsets[0]);
        Assert.Same(template.Root.FindChild("Left"), stored.muzzle);
        Assert.Equal("L", template.Root.FindChild("Left")!.GetComponent<Marker>()!.label);
        // The onHit call above must have reached only the first copy, leaving the template's
        // record empty.
        Assert.Empty(stored.calls);
        Assert.Null(template.Root.Scene);
    }

    [Fact]
    public void Only_the_copy_runs_lifecycle_hooks_and_each_copy_starts_with_its_own_record()
    {
        var template = Ledge();

        var copy = template.Instantiate(host.Scenes.ActiveScene);
        // The hooks expected below come from placing the copy; the frame is run so that HasStarted
        // can be checked.
        host.RunFrames(1);

        Assert.Equal(["create", "activate"], copy.GetComponent<Wiring>()!.calls);
        Assert.True(copy.GetComponent<Wiring>()!.HasStarted);
        Assert.False(copy.FindChild("Right")!.GetComponent<Marker>()!.IsActive);
        Assert.Empty(template.GetComponent<Wiring>()!.calls);
    }

    [Fact]
    public void A_detached_copy_joins_the_scene_of_the_parent_it_is_put_under()
    {
        var canvas = host.Scenes.ActiveScene.CreateObject("Canvas");
        var copy = Ledge().CreateCopy();
        Assert.Null(copy.Scene);

        // Setting the parent is the only trigger here: no frame runs before the create and
        // activate hooks are checked.
        copy.SetParent(canvas);

        Assert.Same(host.Scenes.ActiveScene, copy.Scene);
        Assert.Equal(["create", "activate"], copy.GetComponent<Wiring>()!.calls);
    }

    [Fact]
    public void A_template_refuses_a_placed_root()
    {
        var placed = host.Scenes.ActiveScene.CreateObject("Placed");
        // This child is in no scene, so having a parent must be enough by itself for the template
        // to reject it.
        var child = new SceneObject("Child");
        child.SetParent(new SceneObject("Parent"));

        Assert.Throws<ArgumentException>(() => new ObjectTemplate(placed));
        Assert.Throws<ArgumentException>(() => new ObjectTemplate(child));
    }
}
