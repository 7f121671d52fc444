/*
 * Follows objects as they move in and out of a radius around a CollisionDetection component and
 * compares the enter, stay and exit calls with an expected list. The constructor connects the
 * three callbacks to m_Trace, and Pass runs one frame and returns what that frame reported. The
 * tests keep hold of the list they hand to SetCollisionDetec and edit it between passes, since the
 * detector reads the same list each frame.
 */
using System;
using System.Collections.Generic;
using Engine;
using TestKit;
using Xunit;
using EngineObject = Engine.Object;

namespace Nemora.Tests.core;

[Collection("Engine")]
public sealed class CollisionDetectionTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();
    private readonly List<string> m_Trace = new();
    private readonly CollisionDetection m_Detector;

    public CollisionDetectionTests()
    {
        m_Detector = new GameObject("Trigger").AddComponent<CollisionDetection>();
        m_Detector.onTriggerEnter = go => m_Trace.Add("enter " + go.name);
        m_Detector.onTriggerStay = go => m_Trace.Add("stay " + go.name);
        m_Detector.onTriggerExit = go => m_Trace.Add("exit " + go.name);
    }

    public void Dispose() => m_Host.Dispose();

    private static GameObject At(string name, float x)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(x, 0f, 0f);
        return go;
    }

    private List<string> Pass()
    {
        m_Trace.Clear();
        m_Host.Step();
        // Returns a copy, because the next pass clears m_Trace.
        return new List<string>(m_Trace);
    }

    [Fact]
    public void AnObjectMovingIn_Enters_Stays_AndLeaves_WithTheRadiusItselfOutside()
    {
        GameObject walker = At("walker", 5f);
        m_Detector.SetCollisionDetec([walker], 4f, true);

        Assert.Empty(Pass());
        walker.transform.position = new Vector3(3f, 0f, 0f);
        Assert.Equal(["enter walker"], Pass());
        Assert.Equal(["stay walker"], Pass());
        // The distance is exactly the radius, 4, and counts as outside. The move is along z, so
        // the check cannot rest on x alone.
        walker.transform.position = new Vector3(0f, 0f, 4f);
        Assert.Equal(["exit walker"], Pass());
        Assert.Empty(Pass());
    }

    [Fact]
    public void AnObjectAddedLate_StartsOutside_AndAMissingOneIsSkipped()
    {
        GameObject inside = At("inside", 1f);
        GameObject doomed = At("doomed", 2f);
        var list = new List<GameObject> { inside, doomed };
        m_Detector.SetCollisionDetec(list, 4f, true);
        Assert.Equal(["enter inside", "enter doomed"], Pass());

        list.Add(At("late", 0.5f));
        // The destroyed object was inside but gives no exit, and its slot stays in the list.
        // Neither it nor the null entry may disturb the state of the objects around them.
        EngineObject.Destroy(doomed);
        list.Add(null!);
        Assert.Equal(["stay inside", "enter late"], Pass());
        Assert.Equal(["stay inside", "stay late"], Pass());
    }

    [Fact]
    public void ReorderingTheList_KeepsEachObjectsOwnState()
    {
        GameObject near = At("near", 1f);
        GameObject far = At("far", 9f);
        var list = new List<GameObject> { near, far };
        m_Detector.SetCollisionDetec(list, 4f, true);
        Assert.Equal(["enter near"], Pass());

        list.Reverse();
        // The list is now null, far, near. Near has moved from index 0 to 2 and must still report
        // stay, so the state belongs to the object and not to its position.
        list.Insert(0, null!);
        Assert.Equal(["stay near"], Pass());
        list.RemoveAt(0);
        near.transform.position = new Vector3(9f, 0f, 0f);
        far.transform.position = Vector3.zero;
        // Events come in list order, far before near, whatever their kind.
        Assert.Equal(["enter far", "exit near"], Pass());
        list.Reverse();
        Assert.Equal(["stay far"], Pass());
    }

    [Fact]
    public void TheSwitch_StopsThePass_AndKeepsTheInsideStates()
    {
        GameObject walker = At("walker", 1f);
        m_Detector.SetCollisionDetec([walker], 4f, false);
        Assert.Empty(Pass());

        m_Detector.SetIsTrigger(true);
        Assert.Equal(["enter walker"], Pass());
        m_Detector.SetIsTrigger(false);
        // Moved out while the detector is off. The remembered inside state makes the exit arrive
        // on the first pass after it is switched on again.
        walker.transform.position = new Vector3(9f, 0f, 0f);
        Assert.Empty(Pass());
        m_Detector.SetIsTrigger(true);
        Assert.Equal(["exit walker"], Pass());

        // A radius of 0 or less holds nothing, not even an object at the centre.
        walker.transform.position = Vector3.zero;
        // A negative radius needs care when distances are compared squared: -1 squared is 1, which
        // would take in an object at the centre.
        m_Detector.SetCollisionDetec([walker], -1f, true);
        Assert.Empty(Pass());
    }
}
