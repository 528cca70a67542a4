/*
 * Exercises the transform hierarchy: sibling order, lookup by name and by path, world positions,
 * refused cycles, Euler angles and cloning. xUnit builds a new instance of the class for each
 * test, so each one gets its own host from the field initializer and gives it up in Dispose. The
 * host has to exist before the first GameObject is made. The shared "engine" collection keeps
 * these tests from running in parallel with the other classes in it.
 */
using Engine.Tests.Support;

namespace Engine.Tests.Core;

[Collection("engine")]
public sealed class HierarchyTests : IDisposable
{
    readonly EngineHost host = TestEngine.Create();

    public void Dispose() => host.Dispose();

    [Fact]
    public void Sibling_order_find_and_world_positions_follow_the_hierarchy()
    {
        var root = new GameObject("root");
        root.transform.localPosition = new Vector3(10, 0, 0);
        root.transform.localScale = new Vector3(2, 2, 2);
        var a = new GameObject("a");
        var b = new GameObject("b");
        a.transform.SetParent(root.transform, worldPositionStays: false);
        b.transform.SetParent(root.transform, worldPositionStays: false);
        b.transform.localPosition = new Vector3(1, 1, 0);

        // The parent's scale applies to the child's local position before the parent's position is
        // added: 10 + 2 * 1 = 12 and 0 + 2 * 1 = 2.
        Assert.Equal(new Vector3(12, 2, 0), b.transform.position);
        b.transform.SetAsFirstSibling();
        Assert.Equal(["b", "a"], root.transform.Children.Select(c => c.name));
        Assert.Equal(0, b.transform.GetSiblingIndex());
        Assert.Same(b, GameObject.Find("root/b"));
        Assert.Same(a, GameObject.Find("a"));
        a.SetActive(false);
        Assert.Null(GameObject.Find("a"));                   // find skips inactive objects
        Assert.Same(a.transform, root.transform.Find("a"));  // the transform path does not
    }

    [Fact]
    public void Reparenting_into_a_descendant_is_refused()
    {
        var p = new GameObject("p");
        var c = new GameObject("c");
        c.transform.SetParent(p.transform);
        // c already hangs below p, so this move would close a loop in the tree.
        Assert.Throws<InvalidOperationException>(() => p.transform.SetParent(c.transform));
    }

    [Fact]
    public void Rotation_round_trips_through_euler_angles()
    {
        var go = new GameObject("r");
        go.transform.localEulerAngles = new Vector3(0, 0, 90);
        var e = go.transform.localEulerAngles;
        Assert.Equal(90, e.z, 3);
        // A quarter turn about z takes the x axis onto the y axis, which also fixes the direction
        // of rotation: (1, 0, 0) becomes (0, 1, 0), not (0, -1, 0).
        var turned = go.transform.localRotation * new Vector3(1, 0, 0);
        Assert.Equal(0, turned.x, 4);
        Assert.Equal(1, turned.y, 4);
    }

    [Fact]
    public void Clone_copies_fields_and_remaps_references_inside_the_tree()
    {
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.transform.SetParent(root.transform);
        // The object is active, so Awake runs inside AddComponent and Awakes is already 1 when the
        // clone is made.
        var holder = root.AddComponent<Holder>();
        holder.Target = child;
        holder.Number = 7;
        holder.Outside = root; // a reference to the root maps to the clone's root

        var copy = EngineObject.Instantiate(root);
        var copyHolder = copy.GetComponent<Holder>()!;
        Assert.Equal(7, copyHolder.Number);
        Assert.NotSame(child, copyHolder.Target);
        Assert.Same(copy.transform.GetChild(0).gameObject, copyHolder.Target);
        Assert.Same(copy, copyHolder.Outside);
        Assert.Equal(2, copyHolder.Awakes); // copied 1, then its own creation step
    }

    sealed class Holder : Behaviour
    {
        public GameObject? Target;
        public GameObject? Outside;
        public int Number;
        public int Awakes;
        protected override void Awake() => Awakes++;
    }
}
