/*
 * Covers the node tree by itself and then inside a scene. NodeTests builds loose nodes and checks
 * sibling order, lookup, destruction, activity and world placement, with no scene involved.
 * InactiveSubtreeTests attaches nodes under a Scene's root and calls StepComponents by hand,
 * reading from counters or a shared name list which components ran and in what order.
 */
using System.Numerics;
using Vonteka.Platform;

namespace Vonteka.Tests.Platform;

public class NodeTests
{
    static (Node parent, Node a, Node b, Node c) Family()
    {
        var parent = new Node("parent");
        var a = new Node("a");
        var b = new Node("b");
        var c = new Node("c");
        a.SetParent(parent);
        b.SetParent(parent);
        c.SetParent(parent);
        return (parent, a, b, c);
    }

    /// <summary>
    /// Children from back to front, so the last name is the one in front.
    /// </summary>
    static string Order(Node n) => string.Join(",", n.Children.Select(c => c.Name));

    [Fact]
    public void Siblings_keep_attachment_order_and_move_to_front_or_back()
    {
        var (parent, a, _, c) = Family();
        Assert.Equal("a,b,c", Order(parent));
        a.BringToFront();
        Assert.Equal("b,c,a", Order(parent));
        c.SendToBack();
        Assert.Equal("c,b,a", Order(parent));
    }

    /// <summary>
    /// Each node sent goes behind all the others, so the last one sent ends up first. With "b,d,b"
    /// the order goes b,a,c,d,e, then d,b,a,c,e, then b,d,a,c,e: for a repeated node its last
    /// mention decides.
    /// </summary>
    [Theory]
    [InlineData("a,b,c,d,e", "a,b,c", "c,b,a,d,e")]
    [InlineData("a,b,c,d,e", "e,a", "a,e,b,c,d")]
    [InlineData("a,b,c,d,e", "c", "c,a,b,d,e")]
    [InlineData("a,b,c,d,e", "b,d,b", "b,d,a,c,e")]
    [InlineData("a,b,c,d,e", "", "a,b,c,d,e")]
    public void Sending_children_to_the_back_together_orders_them_as_one_at_a_time(string children, string sent, string expected)
    {
        Node Build(out Dictionary<string, Node> byName)
        {
            var parent = new Node("parent");
            byName = new Dictionary<string, Node>();
            foreach (var name in children.Split(','))
            {
                var n = new Node(name);
                n.SetParent(parent);
                byName[name] = n;
            }
            return parent;
        }
        var one = Build(out var ones);
        var together = Build(out var all);
        // Has no parent; the batch call must skip it rather than adopt it.
        var stranger = new Node("stranger");
        // Splitting an empty string gives one empty name, which the dictionary lacks, so the empty
        // row needs its own case.
        var names = sent.Length == 0 ? Array.Empty<string>() : sent.Split(',');
        foreach (var name in names) ones[name].SendToBack();
        together.SendChildrenToBack(names.Select(n => all[n]).Append(stranger).ToArray());

        Assert.Equal(expected, Order(one));
        Assert.Equal(expected, Order(together));
        Assert.Null(stranger.Parent);
        // The batch call moves several nodes at once, so the index a child reports must still
        // agree with its new place in the list.
        Assert.Equal(Array.IndexOf(expected.Split(','), "c"), all["c"].SiblingIndex);
    }

    /// <summary>
    /// Find goes through a's whole subtree before it reaches a's sibling b, so it returns the
    /// deeper node. FindChild looks at direct children only. An empty path names the node itself,
    /// and a missing step gives null.
    /// </summary>
    [Fact]
    public void Find_searches_depth_first_and_paths_follow_names()
    {
        var (parent, a, b, _) = Family();
        var deep = new Node("b");
        deep.SetParent(a);
        var leaf = new Node("leaf");
        leaf.SetParent(b);
        Assert.Same(deep, parent.Find("b"));
        Assert.Same(b, parent.FindChild("b"));
        Assert.Same(leaf, parent.FindPath("b/leaf"));
        Assert.Same(parent, parent.FindPath(""));
        Assert.Null(parent.FindPath("b/missing"));
    }

    /// <summary>
    /// The flags must be true straight after the call, without a frame in between. OnDestroy runs
    /// once for the child's component, and the destroyed node leaves its parent's list.
    /// </summary>
    [Fact]
    public void Destroy_takes_children_and_components_and_reads_as_gone_at_once()
    {
        var (parent, a, _, _) = Family();
        var child = new Node("child");
        child.SetParent(a);
        var component = child.AddComponent<Probe>();
        a.Destroy();
        Assert.True(a.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.True(component.IsDestroyed);
        Assert.Equal(1, component.destroyed);
        Assert.Equal("b,c", Order(parent));
    }

    /// <summary>
    /// Deactivating a leaves the child's own flag true; ActiveInHierarchy also takes the ancestors
    /// into account and looks upwards only, so the parent stays active.
    /// </summary>
    [Fact]
    public void An_inactive_ancestor_hides_the_subtree()
    {
        var (parent, a, _, _) = Family();
        var child = new Node("child");
        child.SetParent(a);
        a.SetActive(false);
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(parent.ActiveInHierarchy);
    }

    [Fact]
    public void World_placement_composes_scale_rotation_and_offset()
    {
        var parent = new Node("p") { LocalPosition = new Vector3(100, 50, 0), LocalScale = new Vector3(2, 2, 1), Rotation = 90 };
        var child = new Node("c") { LocalPosition = new Vector3(10, 0, 0), Size = new Vector2(4, 4) };
        child.SetParent(parent);
        // The offset (10, 0) is scaled to (20, 0), turned by 90 degrees to (0, 20) and added to
        // (100, 50), which gives (100, 70).
        var world = child.WorldPosition;
        Assert.Equal(100, world.X, 3);
        Assert.Equal(70, world.Y, 3);
        // The size of 4 doubles to 8, so the child spans y 66 to 74: 73.5 is inside, 75 is not.
        Assert.True(child.Contains(new Vector2(100, 73.5f)));
        Assert.False(child.Contains(new Vector2(100, 75f)));
        var moved = new Node("m") { LocalPosition = new Vector3(5, 5, 0) };
        // The local placement is recomputed against the scaled and rotated parent, so that the
        // node stays at (5, 5) in the world.
        moved.SetParent(child, keepWorldPlacement: true);
        Assert.Equal(new Vector2(5, 5), moved.WorldPosition, new ApproxVector());
    }

    /// <summary>
    /// Allows for float rounding in the rotation. The constant hash keeps the comparer's contract,
    /// since two vectors that count as equal may differ in their bits.
    /// </summary>
    sealed class ApproxVector : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 x, Vector2 y) => Vector2.Distance(x, y) < 1e-3f;
        public int GetHashCode(Vector2 v) => 0;
    }

    sealed class Probe : Component
    {
        public int destroyed;
        protected override void OnDestroy() => destroyed++;
    }
}

public class InactiveSubtreeTests
{
    sealed class Counter : Component
    {
        public int steps;
        public override void Update(float dt) => steps++;
    }

    /// <summary>
    /// The button is 50 wide around the origin, so the hit test at zero finds it while the group is
    /// active. Deactivating the group, not the button, must stop both the steps and the hits.
    /// </summary>
    [Fact]
    public void An_inactive_subtree_neither_steps_nor_takes_touches()
    {
        var clock = new FramedClock();
        var scene = new Scene(clock, new Support.FixtureResources(), new GameRandom(1));
        var group = new Node("group");
        group.SetParent(scene.Root);
        var button = new Node("button") { Size = new System.Numerics.Vector2(50, 50) };
        button.Image = new Image { RaycastTarget = true };
        button.SetParent(group);
        var counter = button.AddComponent<Counter>();
        scene.StepComponents(0.1f);
        Assert.Same(button, scene.Pointer.HitTest(System.Numerics.Vector2.Zero));
        group.SetActive(false);
        scene.StepComponents(0.1f);
        Assert.Equal(1, counter.steps);
        Assert.Null(scene.Pointer.HitTest(System.Numerics.Vector2.Zero));
    }

    /// <summary>
    /// The late node gets its component first but has no scene yet, so the first step runs early
    /// alone. Once attached it joins at the end, behind early.
    /// </summary>
    [Fact]
    public void Components_step_in_attachment_order_and_join_when_their_node_is_attached()
    {
        var clock = new FramedClock();
        var scene = new Scene(clock, new Support.FixtureResources(), new GameRandom(1));
        var order = new List<string>();
        var detached = new Node("late");
        detached.AddComponent(new Named("late", order));
        var early = new Node("early");
        early.SetParent(scene.Root);
        early.AddComponent(new Named("early", order));
        scene.StepComponents(0.1f);
        detached.SetParent(scene.Root);
        scene.StepComponents(0.1f);
        Assert.Equal(new[] { "early", "early", "late" }, order);
    }

    /// <summary>
    /// Detaching clears the node's scene and pauses its component without losing the count: 1,
    /// still 1, then 2. The second node steps all three times, so taking one component out must not
    /// make the scene skip another.
    /// </summary>
    [Fact]
    public void A_node_taken_out_of_the_tree_rests_and_steps_again_once_put_back()
    {
        var clock = new FramedClock();
        var scene = new Scene(clock, new Support.FixtureResources(), new GameRandom(1));
        var node = new Node("kept");
        node.SetParent(scene.Root);
        var counter = node.AddComponent<Counter>();
        var second = new Node("second");
        second.SetParent(scene.Root);
        var after = second.AddComponent<Counter>();
        scene.StepComponents(0.1f);
        node.SetParent(null);
        scene.StepComponents(0.1f);
        Assert.Equal(1, counter.steps);
        Assert.Null(node.Scene);
        node.SetParent(scene.Root);
        scene.StepComponents(0.1f);
        Assert.Equal(2, counter.steps);
        Assert.Equal(3, after.steps);
    }

    /// <summary>
    /// Several instances share one list, which therefore shows the order between components and not
    /// just their counts.
    /// </summary>
    sealed class Named(string name, List<string> order) : Component
    {
        public override void Update(float dt) => order.Add(name);
    }
}
