/*
 * Exercises the transform and game object helpers against a scripted engine host whose assets are
 * JSON texts held in memory. Most tests build objects, call a helper and compare the result with
 * what the engine object itself reports. Destruction and late-action tests must advance the host
 * with Step before the effect can be checked. The getter table, its NaN-filled holder and the
 * tuple readers let one loop cover many out-parameter methods. The last test calls the same
 * helpers from a Lua chunk, where out values come back as multiple results.
 */
using System;
using System.Collections.Generic;
using Engine;
using Xunit;
using EngineObject = Engine.Object;

namespace Nemora.Tests.core;

/// <summary>
/// xUnit runs the classes of one collection one after another. The tests need that because they
/// touch static state, such as GameObjectUtil.corners and the BehindController.On_lateAction event.
/// </summary>
[Collection("Engine")]
public sealed class TransformHelperTests : IDisposable
{
    private const string TEMPLATE = "assets/helpers/frame.prefab";
    private const string MATERIAL = "assets/helpers/paint.mat";
    private const string POINTS = "assets/helpers/points.asset";

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case starts with its
    /// own host and these three assets. The keys are the paths later passed to
    /// ResourceManager.LoadAsset.
    /// </summary>
    private readonly ScriptHostFixture m_Fx = new(new Dictionary<string, string>
    {
        [TEMPLATE] = """{"root": {"name": "Frame", "components": [{"type": "Engine.BoxCollider"}], "children": [{"name": "Hand"}]}}""",
        [MATERIAL] = """{"shader": "Engine/Lit"}""",
        [POINTS] = """
            {"$type": "Nemora.TransformInfoData",
             "index": {"_index": "spawn", "_pos": {"x": 1, "y": 2, "z": 3}, "_rot": {"x": 0, "y": 90, "z": 0}},
             "DataList": [{"_index": "gate", "_pos": {"x": 4, "y": 0, "z": 0}}]}
            """,
    });

    public void Dispose() => m_Fx.Dispose();

    /// <summary>
    /// Runs one getter on a fresh holder and turns the three fields into a tuple, so a whole result
    /// can be compared in one assert.
    /// </summary>
    private static (float X, float Y, float Z) Read(Action<Transform?, Out3> getter, Transform? t)
    {
        var o = new Out3();
        getter(t, o);
        return (o.X, o.Y, o.Z);
    }

    /// <summary>
    /// Must be a class: the lambdas write through the reference they receive, and Read sees those
    /// writes afterwards. With a struct they would fill a copy.
    /// </summary>
    private sealed class Out3
    {
        /// <summary>
        /// NaN equals none of the expected numbers, so a zero in the result was written by the
        /// getter.
        /// </summary>
        public float X = float.NaN, Y = float.NaN, Z = float.NaN;
    }

    /// <summary>
    /// The order matters, because the setter test picks entries by index: 1 is GetRotation, 3
    /// GetForward, 8 GetLocalEulerAngles and 10 GetTransformPoint. Append new getters at the end.
    /// The last three entries go through the game object, and a null transform gives them a null
    /// game object.
    /// </summary>
    private static readonly Action<Transform?, Out3>[] s_Getters =
    [
        (t, o) => TransformUtil.GetPosition(t, out o.X, out o.Y, out o.Z),
        (t, o) => TransformUtil.GetRotation(t, out o.X, out o.Y, out o.Z),
        (t, o) => TransformUtil.GetEulerAngles(t, out o.X, out o.Y, out o.Z),
        (t, o) => TransformUtil.GetForward(t, out o.X, out o.Y, out o.Z),
        (t, o) => TransformUtil.GetRight(t, out o.X, out o.Y, out o.Z),
        (t, o) => TransformUtil.GetUp(t, out o.X, out o.Y, out o.Z),
        (t, o) => TransformUtil.GetLocalPosition(t, out o.X, out o.Y, out o.Z),
        (t, o) => TransformUtil.GetLocalRotation(t, out o.X, out o.Y, out o.Z),
        (t, o) => TransformUtil.GetLocalEulerAngles(t, out o.X, out o.Y, out o.Z),
        (t, o) => TransformUtil.GetLocalScale(t, out o.X, out o.Y, out o.Z),
        (t, o) => TransformUtil.GetTransformPoint(t, 1, 2, 3, out o.X, out o.Y, out o.Z),
        (t, o) => GameObjectUtil.GetPosition(t?.gameObject, out o.X, out o.Y, out o.Z),
        (t, o) => GameObjectUtil.GetLocalScale(t?.gameObject, out o.X, out o.Y, out o.Z),
        (t, o) => GameObjectUtil.GetForward(t?.gameObject, out o.X, out o.Y, out o.Z),
    ];

    /// <summary>
    /// Covers two kinds of missing transform: a null reference, and a reference that outlived its
    /// destroyed object.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void GettersOnAMissingTransformGiveZeros_AndSettersLeaveItAlone(bool destroyed)
    {
        var go = new GameObject("Gone");
        go.transform.SetPositionAndRotation(new Vector3(1, 2, 3), Quaternion.Euler(10, 20, 30));
        Transform? t = null;
        if (destroyed)
        {
            // The reference is taken before the Destroy call. No Step follows, so the getters are
            // expected to give zeros within the same frame.
            t = go.transform;
            EngineObject.Destroy(go);
        }

        foreach (Action<Transform?, Out3> getter in s_Getters)
        {
            Assert.Equal((0f, 0f, 0f), Read(getter, t));
        }
        // The values differ from the starting position, scale and layer, so a write that got
        // through would show in the asserts below. SetAnchoredPosition receives null in both
        // cases.
        TransformUtil.SetPosition(t, 9, 9, 9);
        TransformUtil.SetForward(t, 0, 0, -1);
        GameObjectUtil.SetLocalScale(t?.gameObject, 5, 5, 5);
        TransformUtil.SetAnchoredPosition(null, 1, 1);
        GameObjectUtil.SetEntireLayer(t?.gameObject, 4);
        // The pose is read through go, which still answers after the Destroy call and must report
        // the position set at the start.
        Assert.Equal(new Vector3(1, 2, 3), go.transform.position);
        Assert.Equal(Vector3.one, go.transform.localScale);
        Assert.Equal(0, go.layer);
    }

    /// <summary>
    /// Degrees about x, y and z. The rows mix negative angles, angles past 180 and a 90 degree turn
    /// about x, which points forward along the vertical axis, where a direction alone leaves the
    /// roll open.
    /// </summary>
    public static TheoryData<float, float, float> Rotations => new()
    {
        { 0, 0, 0 },
        { 30, 45, 60 },
        { -10, 200, 5 },
        { 90, 0, 0 },
        { 0, -90, 180 },
        { 359, 1, -45 },
    };

    [Theory]
    [MemberData(nameof(Rotations))]
    public void EulerAndAxisSetters_AgreeWithTheTransform(float rx, float ry, float rz)
    {
        // The parent is moved, turned and unevenly scaled so that world and local values differ.
        // Under an identity parent, a helper that confused SetRotation with SetLocalRotation would
        // still pass.
        var parent = new GameObject("Parent").transform;
        parent.SetPositionAndRotation(new Vector3(5, -1, 2), Quaternion.Euler(15, -40, 10));
        parent.localScale = new Vector3(2, 1, 0.5f);
        // Gives a and b the same parent and the same starting pose, so any later difference comes
        // from the setter under test.
        Transform Child()
        {
            var t = new GameObject("Child").transform;
            t.SetParent(parent, false);
            return t;
        }
        Transform a = Child();
        Transform b = Child();
        Quaternion q = Quaternion.Euler(rx, ry, rz);
        var euler = new Vector3(rx, ry, rz);

        // Applies the helper to a and the engine's own setter to b, then compares world rotation
        // and position. Both keep their state from one check to the next, so each call must make
        // the same change to both.
        void Check(Action<Transform> viaHelper, Action<Transform> viaTransform, string what)
        {
            viaHelper(a);
            viaTransform(b);
            // A quaternion and its negative are the same rotation, so a dot product near 1 or near
            // -1 passes. The margin of 1e-5 allows about half a degree between the two; the
            // squared distance of 1e-8 below allows 0.0001 units.
            Assert.True(Quaternion.Dot(a.rotation, b.rotation) is > 1 - 1e-5f or < -1 + 1e-5f, $"{what}: {a.rotation} vs {b.rotation}");
            Assert.True((a.position - b.position).sqrMagnitude < 1e-8f, $"{what}: {a.position} vs {b.position}");
        }

        Check(t => TransformUtil.SetRotation(t, rx, ry, rz), t => t.rotation = q, "SetRotation");
        Check(t => TransformUtil.SetEulerAngles(t, rx, ry, rz), t => t.eulerAngles = euler, "SetEulerAngles");
        Check(t => TransformUtil.SetLocalRotation(t, rx, ry, rz), t => t.localRotation = q, "SetLocalRotation");
        Check(t => TransformUtil.SetLocalEulerAngles(t, rx, ry, rz), t => t.localEulerAngles = euler, "SetLocalEulerAngles");
        // Of the setters checked here, this one also takes a position, so it moves both children
        // to (1, 2, 3) in world space.
        Check(t => GameObjectUtil.SetPositionAndRotation(t.gameObject, 1, 2, 3, rx, ry, rz), t => t.SetPositionAndRotation(new Vector3(1, 2, 3), q), "SetPositionAndRotation");
        // The directions are the axes of q, but one axis does not fix the roll around it. That is
        // why the results are compared with the engine's axis setters and not with q.
        Vector3 f = q * Vector3.forward, r = q * Vector3.right, u = q * Vector3.up;
        Check(t => TransformUtil.SetForward(t, f.x, f.y, f.z), t => t.forward = f, "SetForward");
        Check(t => GameObjectUtil.SetRight(t.gameObject, r.x, r.y, r.z), t => t.right = r, "SetRight");
        Check(t => TransformUtil.SetUp(t, u.x, u.y, u.z), t => t.up = u, "SetUp");

        // The getters read back what the transform reports.
        TransformUtil.SetRotation(a, rx, ry, rz);
        // GetRotation is expected to return Euler angles, not quaternion components. The
        // comparison is exact, so the getters must pass the engine's numbers on without
        // recomputing them.
        Assert.Equal(V(a.eulerAngles), Read(s_Getters[1], a));
        Assert.Equal(V(a.forward), Read(s_Getters[3], a));
        Assert.Equal(V(a.localEulerAngles), Read(s_Getters[8], a));
        // Uses the same point (1, 2, 3) that entry 10 of the table has built in.
        Assert.Equal(V(a.TransformPoint(1, 2, 3)), Read(s_Getters[10], a));
    }

    /// <summary>
    /// Brings a vector into the tuple shape that Read returns.
    /// </summary>
    private static (float, float, float) V(Vector3 v) => (v.x, v.y, v.z);

    [Fact]
    public void Search_TrimsNames_ReturnsItselfFirst_AndGoesDepthFirst_WhileSearchChildWithNameGoesLevelByLevelWithExactNames()
    {
        // Root
        //   Branch
        //     "Target " (trailing blank)
        //     Leaf
        //       X (grandchild's child)
        //   Target
        //   X
        Transform root = Node("Root", null);
        // Branch is created before Target and the child X, so it is the first sibling and a
        // depth-first walk finishes its whole subtree first. Changing the creation order changes
        // the expected results.
        Transform branch = Node("Branch", root);
        Transform blank = Node("Target ", branch);
        Transform leaf = Node("Leaf", branch);
        Transform deepX = Node("X", leaf);
        Transform target = Node("Target", root);
        Transform childX = Node("X", root);

        // The walk visits Root, Branch and then "Target ", whose trimmed name matches, so it wins
        // over the Target directly under the root.
        Assert.Same(blank, TransformUtil.Search(root, "Target"));
        // Found at depth three through Branch and Leaf, ahead of the X at depth one.
        Assert.Same(deepX, TransformUtil.Search(root, "X"));
        Assert.Same(target, TransformUtil.Search(target, "Target"));
        root.name = "  Root\t";
        Assert.Same(root, TransformUtil.Search(root, "Root"));
        // Case counts: "target" does not match "Target".
        Assert.Null(TransformUtil.Search(root, "target"));

        Assert.Equal([target], TransformUtil.SearchChildWithName(root, "Target"));
        // Level order puts the X at depth one before the X at depth three, the reverse of what
        // Search prefers.
        Assert.Equal([childX, deepX], TransformUtil.SearchChildWithName(root, "X"));
        Assert.Empty(TransformUtil.SearchChildWithName(root, "Root"));
        // A null root raises an exception here, whereas the getters answer a null transform with
        // zeros.
        Assert.Throws<ArgumentNullException>(() => TransformUtil.Search(null, "X"));
    }

    /// <summary>
    /// Creates a named object under the parent, or at the top level when the parent is null. Calls
    /// for the same parent set the sibling order that the searches depend on.
    /// </summary>
    private static Transform Node(string name, Transform? parent)
    {
        var t = new GameObject(name).transform;
        t.SetParent(parent, false);
        return t;
    }

    /// <summary>
    /// Holds descriptions instead of objects because the data is static and has no host to build
    /// them with; Target turns each one into an object inside the test. The bracketed name is the
    /// game object's for components and the file name without extension for the data asset.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "a transform", "Destroying transform component is not allowed. (Hero)" },
        { "a UI rectangle", "Destroying transform component is not allowed. (Panel)" },
        { "a template loaded from a bundle", "Destroying an asset or prefab is not allowed. (Frame)" },
        { "a component of a loaded template", "Destroying an asset or prefab is not allowed. (Frame)" },
        { "a data asset loaded from a bundle", "Destroying an asset or prefab is not allowed. (points)" },
        { "a material", "Destroy type error :paint==>Material" },
    };

    /// <summary>
    /// Each label must match a key in Refused exactly; an unknown one throws, so a mistyped row
    /// fails its test.
    /// </summary>
    private EngineObject Target(string what) => what switch
    {
        "a transform" => new GameObject("Hero").transform,
        "a UI rectangle" => new GameObject("Panel", typeof(RectTransform)).transform,
        "a template loaded from a bundle" => Template(),
        "a component of a loaded template" => Template().GetComponent<BoxCollider>()!,
        "a data asset loaded from a bundle" => ResourceManager.LoadAsset(POINTS, typeof(TransformInfoData))!,
        "a material" => ResourceManager.LoadAsset(MATERIAL, typeof(Material))!,
        _ => throw new ArgumentException(what),
    };

    /// <summary>
    /// Returns the loaded template itself, not a copy. A test that needs a run-time object has to
    /// call Instantiate on it.
    /// </summary>
    private static GameObject Template() => (GameObject)ResourceManager.LoadAsset(TEMPLATE, typeof(GameObject))!;

    [Theory]
    [MemberData(nameof(Refused))]
    public void Destroy_RefusesWithItsErrorText_AndKeepsTheObject(string what, string error)
    {
        EngineObject target = Target(what);
        // Clearing comes after Target, so messages logged while loading or creating cannot satisfy
        // the error check.
        m_Fx.Console.Clear();

        GameObjectUtil.Destroy(target);
        // Destruction takes effect at the end of a frame. Without this step, the object would look
        // alive even if the request had been accepted.
        m_Fx.Step();

        Assert.Contains(m_Fx.Console.Entries, e => e.Type == LogType.Error && e.Message == error);
        Assert.False(target.IsDestroyed);
        // For a component, the refusal must also spare the game object that carries it.
        if (target is Component c)
        {
            Assert.False(c.gameObject.IsDestroyed);
        }
    }

    [Fact]
    public void Destroy_DestroysRunTimeObjectsAndComponents_CopiesOfTemplatesIncluded_AtTheEndOfTheFrame()
    {
        var made = new GameObject("Made");
        BoxCollider collider = new GameObject("Holder").AddComponent<BoxCollider>();
        // The copy comes from a loaded template but counts as a run-time object, so destroying it
        // is allowed.
        GameObject copy = EngineObject.Instantiate(Template());
        m_Fx.Console.Clear();

        GameObjectUtil.Destroy(made);
        GameObjectUtil.Destroy(collider);
        GameObjectUtil.Destroy(copy);
        // Null is accepted: the test expects no error in the log afterwards.
        GameObjectUtil.Destroy(null);
        m_Fx.Step();

        Assert.True(made.IsDestroyed);
        Assert.True(collider.IsDestroyed);
        // Destroying a component leaves its holder in place.
        Assert.False(collider.gameObject.IsDestroyed);
        Assert.True(copy.IsDestroyed);
        Assert.Null(GameObject.Find("Made"));
        Assert.DoesNotContain(m_Fx.Console.Entries, e => e.Type == LogType.Error);
        // Loads the template again to show that destroying the copy did not reach it.
        Assert.False(Template().IsDestroyed);
    }

    [Fact]
    public void GetRectCenterPos_GivesTheCentreInTheTargetsSpace_AlwaysWithZZero()
    {
        RectTransform target = Rect("Target", new Vector3(10, 0, 0), new Vector2(100, 100));
        RectTransform go = Rect("Go", new Vector3(40, 40, 25), new Vector2(10, 20));

        GameObjectUtil.GetRectCenterPos(null, target.gameObject, go.gameObject, out float x, out float y, out float z);

        // Go's centre (40, 40) minus the target's position (10, 0) gives (30, 40). Go's own z of
        // 25 is dropped.
        Assert.Equal((30f, 40f, 0f), (x, y, z));
        // The helper leaves the world corners in a static array. With size (10, 20) around (40,
        // 40), corner 0 is (35, 30) and corner 2 is (45, 50). A later call may overwrite them, so
        // they are read here.
        Assert.Equal(new Vector3(35, 30, 25), GameObjectUtil.corners[0]);
        Assert.Equal(new Vector3(45, 50, 25), GameObjectUtil.corners[2]);

        // A camera whose ray to the centre never meets the target's plane: x and y stay 0.
        var camera = new GameObject("Camera").AddComponent<Camera>();
        // The camera stays at the origin with Go's centre at z 10 and the target's plane at z -10,
        // on opposite sides. A ray towards the centre therefore runs away from the plane.
        target.position = new Vector3(0, 0, -10);
        go.position = new Vector3(0, 1, 10);
        GameObjectUtil.GetRectCenterPos(camera, target.gameObject, go.gameObject, out x, out y, out z);
        Assert.Equal((0f, 0f, 0f), (x, y, z));

        // A missing Go gives zeros, while a target without a RectTransform throws in the last
        // check.
        GameObjectUtil.GetRectCenterPos(camera, target.gameObject, null, out x, out y, out z);
        Assert.Equal((0f, 0f, 0f), (x, y, z));
        Assert.Throws<InvalidCastException>(() => GameObjectUtil.GetRectCenterPos(null, new GameObject("Plain"), go.gameObject, out _, out _, out _));
    }

    /// <summary>
    /// Creating the object with a RectTransform makes that its transform, so the cast holds. There
    /// is no parent, so sizeDelta is the full size, as the GetRectSize check confirms.
    /// </summary>
    private static RectTransform Rect(string name, Vector3 position, Vector2 size)
    {
        var rect = (RectTransform)new GameObject(name, typeof(RectTransform)).transform;
        rect.sizeDelta = size;
        rect.position = position;
        return rect;
    }

    [Fact]
    public void RectQueries_Renderers_AndTheLayerOfAWholeSubtree()
    {
        RectTransform rect = Rect("Panel", new Vector3(1, 2, 3), new Vector2(8, 6));
        var plain = new GameObject("Plain");
        Transform hidden = Node("Hidden", plain.transform);
        // The inactive object sits in the middle of the chain, so the layer walk has to pass
        // through it to reach Leaf.
        hidden.gameObject.SetActive(false);
        Node("Leaf", hidden);
        MeshRenderer own = plain.AddComponent<MeshRenderer>();
        hidden.gameObject.AddComponent<MeshRenderer>();

        Assert.Equal(new Vector2(8, 6), GameObjectUtil.GetRectSize(rect.gameObject));
        // Null gives a zero size but an object without a RectTransform throws. GetRectTransform
        // answers that same object with null.
        Assert.Equal(Vector2.zero, GameObjectUtil.GetRectSize(null));
        Assert.Throws<InvalidCastException>(() => GameObjectUtil.GetRectSize(plain));
        Assert.Same(rect, GameObjectUtil.GetRectTransform(rect.gameObject));
        Assert.Null(GameObjectUtil.GetRectTransform(plain));
        // The world centre keeps its z of 3, unlike GetRectCenterPos, which returns zero there.
        GameObjectUtil.GetRectCenterWorldPos(rect.gameObject, out float x, out float y, out float z);
        Assert.Equal((1f, 2f, 3f), (x, y, z));
        Assert.Throws<InvalidCastException>(() => GameObjectUtil.GetRectCenterWorldPos(plain, out _, out _, out _));
        // The second renderer, on the inactive child, is not part of the result.
        Assert.Equal([own], GameObjectUtil.GetRenderComponent(plain));

        GameObjectUtil.SetEntireLayer(plain, 5);
        Assert.Equal([5, 5, 5], new[] { plain.layer, hidden.gameObject.layer, hidden.GetChild(0).gameObject.layer });
    }

    [Fact]
    public void TheTransformInfoDataAsset_ReadsItsAuthoredRecords()
    {
        var data = (TransformInfoData)ResourceManager.LoadAsset(POINTS, typeof(TransformInfoData))!;

        Assert.Equal("spawn", data.index!._index);
        Assert.Equal(new Vector3(1, 2, 3), data.index._pos);
        Assert.Equal(new Vector3(0, 90, 0), data.index._rot);
        Assert.Equal("gate", Assert.Single(data.DataList)._index);
        // The JSON names neither childList nor DerivedList; both must come out as empty lists, not
        // null.
        Assert.Empty(data.childList);
        Assert.Empty(data.DerivedList);
    }

    [Fact]
    public void BehindController_RaisesOncePerLiveInstanceAfterTheUpdates_AndAnyDestroyedOneDropsEveryHandler()
    {
        var calls = new List<string>();
        // The event is static, so one handler hears both instances and is called twice per frame.
        var first = new GameObject("First").AddComponent<BehindController>();
        new GameObject("Second").AddComponent<BehindController>();
        BehindController.LateAction early = () => calls.Add("early");
        BehindController.On_lateAction += early;

        m_Fx.Step();
        Assert.Equal(["early", "early"], calls);

        calls.Clear();
        EngineObject.Destroy(first);
        m_Fx.Step();
        // Drops whatever was recorded during the frame of the destruction, so the check covers the
        // later frames alone.
        calls.Clear();
        BehindController.On_lateAction += () => calls.Add("late");
        m_Fx.Step(2);
        // One instance is left and two frames run, which makes two calls. No "early" appears,
        // since destroying First removed that handler although Second is still alive.
        Assert.Equal(["late", "late"], calls);
        BehindController.On_lateAction -= early;
    }

    [Fact]
    public void ScriptsReadFloatTriplesAsResults_AndSeeTheErrorsThatReachThem()
    {
        var hero = new GameObject("Hero");
        hero.transform.position = new Vector3(1.5f, -2, 3);
        m_Fx.Env.SetGlobal("t", hero.transform);

        // Both pcall results are expected to be false: Search raises on nil, and GetRectSize
        // raises on an object without a RectTransform. The variable late is a Lua global, so it
        // outlives the chunk and can be read after the frames have run.
        object?[] r = m_Fx.Env.DoString("""
            local TransformUtil = Nemora.TransformUtil
            local x, y, z = TransformUtil.GetPosition(t)
            local mx, my, mz = TransformUtil.GetPosition(nil)
            Nemora.GameObjectUtil.SetLocalScale(t.gameObject, 2, 3, 4)
            local found = TransformUtil.Search(t, 'Hero')
            local ok = pcall(TransformUtil.Search, nil, 'Hero')
            local sizeOk = pcall(Nemora.GameObjectUtil.GetRectSize, t.gameObject)
            late = 0
            Nemora.BehindController.On_lateAction:Add(function() late = late + 1 end)
            return x, y, z, mx + my + mz, t.localScale.z, found == t, ok, sizeOk
            """, "=helpers");
        // The component is added after the script has subscribed, so three frames of one instance
        // bring the counter to 3.
        hero.AddComponent<BehindController>();
        m_Fx.Step(3);

        Assert.Equal([1.5, -2.0, 3.0, 0.0, 4.0, true, false, false], r);
        Assert.Equal("3", m_Fx.Run("return tostring(math.tointeger(late))"));
    }
}
