/*
 * Pins down what Object.Instantiate copies, what it shares and when the copy's callbacks run, and
 * how a Transform subtype replaces the plain transform. Each test builds a small hierarchy in its
 * own HeadlessHost, clones or changes it, and compares object identities as well as values, since
 * a wrongly shared list or mesh would still hold equal values. Holder carries one field for each
 * kind of data and records its state in Awake.
 */
using System;
using System.Collections.Generic;
using TestKit;
using Xunit;

namespace Engine.Tests.Core;

[Collection("Engine")]
public class InstantiateTests
{
    /// <summary>
    /// The attribute lets the copier treat this plain class as data: it is duplicated along with
    /// the list inside it, not shared.
    /// </summary>
    [Serializable]
    private sealed class Settings
    {
        public int level;
        public List<string> names = new();
    }

    private sealed class Holder : GameBehaviour
    {
        /// <summary>
        /// Static, so it collects entries from every Holder that wakes and has to be cleared before
        /// a measurement.
        /// </summary>
        public static readonly List<string> s_Awake = new();

        public int count;
        public string label = "";
        public Transform? target;
        public GameObject? outside;
        public Holder? peer;
        public List<Transform> targets = new();
        public int[] numbers = Array.Empty<int>();
        public Settings settings = new();
        public Action? callback;

        /// <summary>
        /// Excluded from copying: the original holds 9 and the copy must start at 0.
        /// </summary>
        [NonSerialized]
        public int runtimeOnly;

        /// <summary>
        /// Runs during Instantiate, so the text shows whether count and target were already filled
        /// in at that point. A disabled Holder still logs, because disabling holds back OnEnable
        /// but not Awake.
        /// </summary>
        protected override void Awake() => s_Awake.Add(name + " count=" + count + " target=" + (target is null ? "null" : target.name));
    }

    [Fact]
    public void CopyRemapsInnerReferencesAndKeepsOuterOnes()
    {
        using var t = new HeadlessHost();
        Holder.s_Awake.Clear();
        var outside = new GameObject("outside");
        var root = new GameObject("enemy");
        var hand = new GameObject("hand");
        hand.transform.SetParent(root.transform);
        hand.transform.localPosition = new Vector3(1, 2, 3);
        Holder h = root.AddComponent<Holder>();
        Holder handHolder = hand.AddComponent<Holder>();
        h.count = 7;
        h.label = "boss";
        h.target = hand.transform;
        h.outside = outside;
        h.peer = handHolder;
        h.targets.Add(hand.transform);
        h.numbers = [1, 2];
        h.settings.level = 3;
        h.settings.names.Add("x");
        h.callback = () => { };
        h.runtimeOnly = 9;
        h.enabled = false;
        root.tag = "Enemy";
        root.layer = 9;
        root.transform.position = new Vector3(5, 0, 0);
        // AddComponent on an active object runs Awake at once, so the originals have already
        // logged. Only entries from the copy should remain.
        Holder.s_Awake.Clear();

        GameObject copy = Object.Instantiate(root);
        Holder c = copy.GetComponent<Holder>()!;
        Transform copyHand = copy.transform.Find("hand")!;

        Assert.Equal("enemy(Clone)", copy.name);
        Assert.Equal("Enemy", copy.tag);
        Assert.Equal(9, copy.layer);
        Assert.Equal(7, c.count);
        Assert.Equal("boss", c.label);
        // Both hands have the same name, so only identity can tell whether the reference was moved
        // to the copy's own child.
        Assert.Same(copyHand, c.target);
        Assert.Same(copyHand.GetComponent<Holder>(), c.peer);
        Assert.Same(outside, c.outside);
        Assert.Equal([copyHand], c.targets);
        Assert.NotSame(h.targets, c.targets);
        Assert.Equal([1, 2], c.numbers);
        Assert.NotSame(h.numbers, c.numbers);
        Assert.Equal(3, c.settings.level);
        Assert.NotSame(h.settings, c.settings);
        Assert.NotSame(h.settings.names, c.settings.names);
        Assert.Null(c.callback);
        Assert.Equal(0, c.runtimeOnly);
        Assert.False(c.enabled);
        Assert.True(new Vector3(5, 0, 0) == copy.transform.position);
        // The root's (5, 0, 0) plus the hand's local (1, 2, 3). The child was placed before the
        // root moved, so its offset must survive the copy.
        Assert.True(new Vector3(6, 2, 3) == copyHand.position);
        // Creation callbacks see copied fields.
        Assert.Equal(["enemy(Clone) count=7 target=hand", "hand count=0 target=null"], Holder.s_Awake);
    }

    [Fact]
    public void CopyUnderAParentWithPoseAndOfAComponent()
    {
        using var t = new HeadlessHost();
        var parent = new GameObject("parent");
        parent.transform.position = new Vector3(0, 10, 0);
        var template = new GameObject("template");
        template.SetActive(false);
        Holder h = template.AddComponent<Holder>();
        h.count = 2;

        // Passing a component clones its whole object and returns the matching component. The
        // local pose is kept, so a template at the origin lands on the parent at (0, 10, 0), still
        // inactive.
        Holder copy = Object.Instantiate(h, parent.transform);
        Assert.Same(parent.transform, copy.transform.parent);
        Assert.False(copy.gameObject.activeSelf);
        Assert.Equal(2, copy.count);
        Assert.True(new Vector3(0, 10, 0) == copy.transform.position);

        // The position and rotation given here replace the template's own.
        GameObject placed = Object.Instantiate(template, new Vector3(1, 1, 1), Quaternion.Euler(0, 90, 0));
        Assert.True(new Vector3(1, 1, 1) == placed.transform.position);
        Assert.True(Quaternion.Euler(0, 90, 0) == placed.transform.rotation);
    }

    private sealed class Panel : Transform
    {
        public int size;
    }

    [Fact]
    public void TransformSubtypeTakesThePlaceOfThePlainTransform()
    {
        using var t = new HeadlessHost();
        var parent = new GameObject("parent");
        var go = new GameObject("ui");
        go.transform.SetParent(parent.transform);
        var child = new GameObject("label");
        child.transform.SetParent(go.transform);
        go.transform.localPosition = new Vector3(3, 0, 0);

        // An object has exactly one transform, so adding a subtype swaps the old one out. Parent,
        // children, sibling index and local position have to move to the new instance.
        Panel panel = go.AddComponent<Panel>();
        Assert.Same(panel, go.transform);
        Assert.Same(panel, child.transform.parent);
        Assert.Same(parent.transform, panel.parent);
        Assert.Equal(0, panel.GetSiblingIndex());
        Assert.True(new Vector3(3, 0, 0) == panel.localPosition);
        Assert.Single(go.GetComponents<Transform>());

        var made = new GameObject("made", typeof(Panel));
        Assert.IsType<Panel>(made.transform);
        panel.size = 4;
        GameObject copy = Object.Instantiate(go);
        Assert.Equal(4, ((Panel)copy.transform).size);
    }

    [Fact]
    public void ACopyEditsItsOwnMeshNotTheOneItsOriginalOwns()
    {
        using var t = new HeadlessHost();
        GameObject original = GameObject.CreatePrimitive(PrimitiveType.Quad);
        // Reading mesh gives the original a mesh of its own, which the copy then shares until it
        // asks for its own in turn.
        Mesh owned = original.GetComponent<MeshFilter>()!.mesh!;
        GameObject copy = Object.Instantiate(original);
        Assert.Same(owned, copy.GetComponent<MeshFilter>()!.sharedMesh);

        // The array of zero vectors would flatten the original's mesh if the two still shared it;
        // its bounds must stay those of a 1 by 1 quad.
        copy.GetComponent<MeshFilter>()!.mesh!.vertices = new Vector3[owned.vertexCount];
        Assert.Equal(new Vector3(1, 1, 0), owned.bounds.size);
        Assert.NotSame(owned, copy.GetComponent<MeshFilter>()!.sharedMesh);
    }
}
