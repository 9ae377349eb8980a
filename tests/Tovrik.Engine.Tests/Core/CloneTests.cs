/*
 * Exercises SceneObject.Clone on a whole subtree and on a detached template. The first test fills
 * a Holder with each kind of reference, clones the root, then compares the copy with the source
 * and mutates the copy to see that the source stays put. The second clones a dormant template
 * under a live parent and checks placement and hooks. Each test creates its TestEngine before any
 * scene object and disposes it at the end.
 */
using System.Numerics;

namespace Tovrik.Engine.Tests;

[Collection("Engine")]
public sealed class CloneTests
{
    private sealed class Holder : Component
    {
        public SceneObject? Inside;
        public Holder? Peer;
        public SceneObject? Outside;
        public List<SceneObject> Items = new();
        public int[] Numbers = Array.Empty<int>();
        public string Label = "";
        public Action? Callback;
        /// <summary>
        /// The clone keeps the initialiser's value here: the source holds "old", yet the copy reads
        /// "fresh".
        /// </summary>
        [DoNotClone]
        public string Session = "fresh";

        public bool AwakeSawRemappedPeer { get; private set; }

        /// <summary>
        /// On the source this yields false, because AddComponent runs Awake before the test assigns
        /// Peer. A true value on the clone therefore means its fields were copied and remapped
        /// before Awake ran.
        /// </summary>
        protected override void Awake() => AwakeSawRemappedPeer = Peer is not null && Peer.SceneObject.Parent == SceneObject;
    }

    private sealed class CustomCopy : Component
    {
        public int Copies;

        protected internal override void CopyFrom(Component source, CloneContext context)
        {
            base.CopyFrom(source, context);
            // Adding one to the source's count makes the number of copies visible: 4 becomes 5
            // after exactly one CopyFrom.
            Copies = ((CustomCopy)source).Copies + 1;
        }
    }

    [Fact]
    public void A_clone_is_independent_and_its_references_into_the_subtree_point_at_the_copies()
    {
        using var engine = new TestEngine();
        var outside = new SceneObject("Outside");
        var root = new SceneObject("Root") { Tag = "Panel" };
        var child = new SceneObject("Child");
        child.SetParent(root);
        child.SetActive(false);
        child.Transform.AnchoredPosition = new Vector2(7, 8);
        var rootHolder = root.AddComponent<Holder>();
        var childHolder = child.AddComponent<Holder>();
        childHolder.Enabled = false;
        rootHolder.Inside = child;
        rootHolder.Peer = childHolder;
        rootHolder.Outside = outside;
        // Mixes a child, an outsider and the root itself, so the copied list must remap the first
        // and last entries and leave the middle one alone.
        rootHolder.Items = new List<SceneObject> { child, outside, root };
        rootHolder.Numbers = new[] { 1, 2, 3 };
        rootHolder.Label = "title";
        rootHolder.Callback = () => { };
        rootHolder.Session = "old";
        childHolder.Peer = rootHolder;
        root.AddComponent<CustomCopy>().Copies = 4;

        SceneObject copy = root.Clone();
        SceneObject copyChild = copy.Find("Child")!;
        var copyHolder = copy.GetComponent<Holder>()!;
        var copyChildHolder = copyChild.GetComponent<Holder>()!;

        Assert.NotSame(root, copy);
        Assert.Equal(("Root", "Panel", true), (copy.Name, copy.Tag, copy.ActiveSelf));
        Assert.False(copyChild.ActiveSelf);
        Assert.False(copyChildHolder.Enabled);
        Assert.Equal(new Vector2(7, 8), copyChild.Transform.AnchoredPosition);
        Assert.Same(copyChild, copyHolder.Inside);
        Assert.Same(copyChildHolder, copyHolder.Peer);
        Assert.Same(copyHolder, copyChildHolder.Peer);
        Assert.Same(outside, copyHolder.Outside);
        Assert.Equal(new[] { copyChild, outside, copy }, copyHolder.Items);
        Assert.NotSame(rootHolder.Items, copyHolder.Items);
        Assert.Equal("title", copyHolder.Label);
        Assert.Null(copyHolder.Callback);
        Assert.Equal("fresh", copyHolder.Session);
        Assert.Equal(5, copy.GetComponent<CustomCopy>()!.Copies);
        Assert.True(copyHolder.AwakeSawRemappedPeer, "hooks of the clone run after its fields are copied");

        // Writing through the copy exposes shared storage: a shared array would turn the source's
        // first number into 99, and a shared list would drop its count from 3 to 0.
        copyHolder.Numbers[0] = 99;
        copyHolder.Items.Clear();
        copyChild.Name = "Renamed";
        copyChild.Transform.AnchoredPosition = Vector2.Zero;
        Assert.Equal(new[] { 1, 2, 3 }, rootHolder.Numbers);
        Assert.Equal(3, rootHolder.Items.Count);
        Assert.Same(child, root.Find("Child"));
        Assert.Equal(new Vector2(7, 8), child.Transform.AnchoredPosition);
    }

    [Fact]
    public void A_clone_goes_under_the_given_parent_keeping_its_local_placement()
    {
        using var engine = new TestEngine();
        SceneObject template = SceneObject.CreateDetached("Row");
        template.Transform.AnchoredPosition = new Vector2(0, -40);
        Recorder templateRecorder = template.AddComponent<Recorder>();
        var list = new SceneObject("List");
        list.Transform.LocalPosition = new Vector3(100, 100, 0);

        SceneObject a = template.Clone(list);
        SceneObject b = template.Clone(list);

        Assert.Equal(new[] { a, b }, list.Children);
        // The row keeps its local (0, -40), so under a parent at (100, 100) it lands at (100, 60).
        Assert.Equal(new Vector3(100, 60, 0), a.Transform.WorldPosition);
        Assert.Null(template.Scene);
        Assert.Empty(templateRecorder.Log);
        // Exactly two entries per row also show that the two clones do not write to one common
        // log.
        Assert.All(new[] { a, b }, row => Assert.Equal(new[] { "Row.Awake", "Row.OnEnable" }, row.GetComponent<Recorder>()!.Log));
    }
}
