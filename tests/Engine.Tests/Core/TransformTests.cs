/*
 * Checks transform arithmetic and hierarchy rules on a headless host: world and local poses,
 * reparenting, sibling order, lookup by path, and how active state and scene follow the parent.
 * Make builds a named transform, optionally under a parent, and Near compares vectors within a
 * tolerance because rotations leave rounding errors. Each test creates its host before any object
 * and reads results straight from the transforms, without stepping a frame.
 */
using System.Collections.Generic;
using TestKit;
using Xunit;

namespace Engine.Tests.Core;

[Collection("Engine")]
public class TransformTests
{
    /// <summary>
    /// The tolerance limits the length of the difference vector, not each component. The message
    /// shows both vectors, which a bare Assert.True would not.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        Assert.True((expected - actual).magnitude <= tolerance, $"expected {expected}, got {actual}");
    }

    private static Transform Make(string name, Transform? parent = null)
    {
        var t = new GameObject(name).transform;
        if (parent is not null)
        {
            // Passing false keeps the local values, so the child starts with an identity pose
            // relative to its parent wherever that parent stands.
            t.SetParent(parent, false);
        }
        return t;
    }

    [Fact]
    public void ChildWorldPoseComposesParentTranslationRotationAndScale()
    {
        using var host = new HeadlessHost();
        Transform p = Make("p");
        p.position = new Vector3(10, 0, 0);
        p.rotation = Quaternion.Euler(0, 90, 0);
        p.localScale = new Vector3(2, 2, 2);
        Transform c = Make("c", p);
        // Scale applies first, then rotation, then translation: (0, 0, 1) becomes (0, 0, 2), then
        // (2, 0, 0), then (12, 0, 0).
        c.localPosition = new Vector3(0, 0, 1);

        // Positive yaw turns forward (+z) toward +x; the parent's scale doubles the offset.
        Near(new Vector3(12, 0, 0), c.position);
        Near(new Vector3(1, 0, 0), c.forward);
        Near(new Vector3(2, 2, 2), c.lossyScale);
        Near(c.position, p.TransformPoint(c.localPosition));
        Near(c.localPosition, p.InverseTransformPoint(c.position));
        // A direction is only rotated and keeps its length of 1; a vector is also scaled, giving
        // 2. Neither takes the parent's position of 10 into account.
        Near(new Vector3(1, 0, 0), p.TransformDirection(Vector3.forward));
        Near(new Vector3(2, 0, 0), p.TransformVector(Vector3.forward));
        Near(Vector3.forward, p.InverseTransformDirection(new Vector3(1, 0, 0)));
        Near(c.position, c.localToWorldMatrix.MultiplyPoint3x4(Vector3.zero));
        Near(Vector3.zero, c.worldToLocalMatrix.MultiplyPoint3x4(c.position));

        // Moving the parent moves the cached child.
        p.position = Vector3.zero;
        // The position was read as 12 before the move, so a world pose that was not refreshed
        // would show here.
        Near(new Vector3(2, 0, 0), c.position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParentKeepsWorldPoseOrLocalValues(bool worldPositionStays)
    {
        using var host = new HeadlessHost();
        Transform p = Make("p");
        p.SetPositionAndRotation(new Vector3(1, 2, 3), Quaternion.Euler(0, 45, 0));
        p.localScale = new Vector3(2, 4, 2);
        Transform c = Make("c");
        // Rotated on three axes, and under a parent with its own yaw and uneven scale, so that
        // keeping the world pose and keeping the local values give clearly different results.
        c.SetPositionAndRotation(new Vector3(5, 5, 5), Quaternion.Euler(10, 20, 30));
        c.localScale = new Vector3(2, 2, 2);

        c.SetParent(p, worldPositionStays);

        if (worldPositionStays)
        {
            Near(new Vector3(5, 5, 5), c.position);
            Assert.True(Quaternion.Euler(10, 20, 30) == c.rotation);
            // The local scale is divided by the parent's on each axis to make up for it: 2/2, 2/4
            // and 2/2.
            Near(new Vector3(1, 0.5f, 1), c.localScale);
        }
        else
        {
            // The same numbers now count relative to the parent, so the object moves in the world.
            Near(new Vector3(5, 5, 5), c.localPosition);
            Assert.True(Quaternion.Euler(10, 20, 30) == c.localRotation);
            Near(new Vector3(2, 2, 2), c.localScale);
        }
        Assert.Same(p, c.parent);
        Assert.Same(p, c.root);
        Assert.True(c.IsChildOf(p));
    }

    [Fact]
    public void SiblingOrderFindAndCycles()
    {
        using var host = new HeadlessHost();
        Transform root = Make("root");
        Transform a = Make("a", root);
        Transform b = Make("b", root);
        Transform c = Make("c", root);
        Transform deep = Make("deep", b);
        c.SetAsFirstSibling();
        Assert.Equal([c, a, b], Children(root));
        // An index past the end is clamped to the last place, which is 2 among three children.
        a.SetSiblingIndex(99);
        Assert.Equal([c, b, a], Children(root));
        Assert.Equal(2, a.GetSiblingIndex());
        Assert.Same(deep, root.Find("b/deep"));
        Assert.Null(root.Find("b/missing"));
        // A path starts at the direct children, so a grandchild is not found by its bare name.
        Assert.Null(root.Find("deep"));

        deep.gameObject.SetActive(false);
        // Transform.Find also returns inactive objects, while GameObject.Find skips them. The path
        // given to GameObject.Find may begin with a slash to mean a root object.
        Assert.Same(deep, root.Find("b/deep"));
        Assert.Null(GameObject.Find("root/b/deep"));
        Assert.Same(b.gameObject, GameObject.Find("/root/b"));

        // deep lies under b, which lies under root, so this would close a loop. The call logs an
        // error and leaves the hierarchy as it was.
        root.SetParent(deep);
        Assert.Null(root.parent);
        Assert.True(host.Log.Contains(LogType.Error, "descendant"));
    }

    private static List<Transform> Children(Transform t)
    {
        var list = new List<Transform>();
        // Enumerating a transform yields its direct children in sibling order, which is what the
        // order checks compare.
        foreach (Transform child in t)
        {
            list.Add(child);
        }
        return list;
    }

    [Fact]
    public void RootSiblingOrderIsTheSceneOrder()
    {
        using var host = new HeadlessHost();
        Transform a = Make("a");
        Transform b = Make("b");
        // An object without a parent is ordered among the roots of its scene.
        b.SetAsFirstSibling();
        GameObject[] roots = SceneManager.GetActiveScene().GetRootGameObjects();
        Assert.Equal([b.gameObject, a.gameObject], roots);
    }

    [Fact]
    public void LookAtRotateAndTranslate()
    {
        using var host = new HeadlessHost();
        Transform t = Make("t");
        t.LookAt(new Vector3(0, 0, -5));
        Near(new Vector3(0, 0, -1), t.forward);
        // The target lies straight behind, so the turn is a half circle around the up axis and
        // must not flip the object over.
        Near(Vector3.up, t.up);

        t.rotation = Quaternion.identity;
        t.Rotate(0, 90, 0);
        Near(Vector3.right, t.forward);
        // Moves along the object's own axes by default: after the 90 degree turn its forward is
        // world +x. With Space.World the next call moves along +z instead.
        t.Translate(Vector3.forward);
        Near(Vector3.right, t.position);
        t.Translate(Vector3.forward, Space.World);
        Near(new Vector3(1, 0, 1), t.position);

        t.position = new Vector3(1, 0, 0);
        t.RotateAround(Vector3.zero, Vector3.up, 90);
        // A positive quarter turn around up takes +z to +x, and so +x to -z.
        Near(new Vector3(0, 0, -1), t.position);

        t.eulerAngles = new Vector3(-10, 0, 0);
        // Angles are read back in the range from 0 to 360, so -10 returns as 350. The tolerance is
        // wider because the value passes through a quaternion and is measured in degrees.
        Near(new Vector3(350, 0, 0), t.eulerAngles, 1e-3f);
    }

    [Fact]
    public void HasChangedIsSetByParentMoves()
    {
        using var host = new HeadlessHost();
        Transform p = Make("p");
        Transform c = Make("c", p);
        // Reading the position brings the child's world pose up to date, and the flag is then
        // cleared, so only the parent's move can set it again.
        _ = c.position;
        c.hasChanged = false;
        p.position = Vector3.one;
        Assert.True(c.hasChanged);
    }

    [Fact]
    public void ReparentingUnderAnInactiveParentDisablesAndMovesScene()
    {
        using var host = new HeadlessHost();
        Scene other = SceneManager.CreateScene("other");
        Transform p = Make("p");
        SceneManager.MoveGameObjectToScene(p.gameObject, other);
        p.gameObject.SetActive(false);
        Transform c = Make("c");
        c.SetParent(p);
        Assert.False(c.gameObject.activeInHierarchy);
        // The child's own switch stays on; only the inactive parent turns it off in the hierarchy.
        // That is why it comes back when it is detached below.
        Assert.True(c.gameObject.activeSelf);
        Assert.Equal(other, c.gameObject.scene);
        c.SetParent(null);
        Assert.True(c.gameObject.activeInHierarchy);
        // Detaching makes it a root of the scene it is in, not of the active scene it came from.
        Assert.Equal(other, c.gameObject.scene);
    }
}
