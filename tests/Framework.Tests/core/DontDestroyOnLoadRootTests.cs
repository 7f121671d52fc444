/*
 * Tests the one root object that carries managers across scene loads. The constructor registers
 * two empty scenes and enters the first, so a test can load the second and see which objects go
 * with the old scene. Destruction and scene loads are checked only after the host has stepped,
 * while a replacement root must be there at once, in the same frame as the destruction.
 */
using System;
using Engine;
using TestKit;
using Xunit;

namespace Nemora.Tests.core;

[Collection("Engine")]
public sealed class DontDestroyOnLoadRootTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();

    public DontDestroyOnLoadRootTests()
    {
        // The scene builders do nothing, so whatever a test finds after a load was made by the
        // test or by the root.
        SceneManager.RegisterScene("first", _ => { });
        SceneManager.RegisterScene("second", _ => { });
        SceneManager.LoadScene("first");
        m_Host.Step();
    }

    public void Dispose() => m_Host.Dispose();

    [Fact]
    public void Root_IsOneNamedObject_ThatSurvivesSceneLoads_WithWhatItHolds()
    {
        GameObject root = DontDestroyOnLoadRoot.Root;
        var manager = new GameObject("ResourceManager");
        DontDestroyOnLoadRoot.Add(manager);
        var sceneObject = new GameObject("scene object");

        SceneManager.LoadScene("second");
        m_Host.Step(2);

        Assert.Same(root, DontDestroyOnLoadRoot.Root);
        Assert.Equal("DontDestroyOnLoadRoot", root.name);
        Assert.False(root.IsDestroyed);
        Assert.False(manager.IsDestroyed);
        Assert.Same(root.transform, manager.transform.parent);
        // The unparented object is the control: it shows that the load really cleared the scene,
        // so the manager survived because of its parent.
        Assert.True(sceneObject.IsDestroyed);
        Assert.Same(root, GameObject.Find("DontDestroyOnLoadRoot"));
    }

    [Fact]
    public void Add_KeepsTheWorldPose_AndIgnoresNull()
    {
        DontDestroyOnLoadRoot.Root.transform.position = new Vector3(1, 2, 3);
        DontDestroyOnLoadRoot.Root.transform.rotation = Quaternion.Euler(0, 90, 0);
        var go = new GameObject("host");
        go.transform.position = new Vector3(5, 5, 5);
        go.transform.rotation = Quaternion.Euler(10, 20, 30);

        DontDestroyOnLoadRoot.Add(go);
        DontDestroyOnLoadRoot.Add(null);

        Assert.Same(DontDestroyOnLoadRoot.Root.transform, go.transform.parent);
        Assert.True(go.transform.position == new Vector3(5, 5, 5), go.transform.position.ToString());
        Assert.True(go.transform.rotation == Quaternion.Euler(10, 20, 30), go.transform.rotation.ToString());
        // The root sits at (1, 2, 3), turned 90 degrees about Y, so keeping the world position (5,
        // 5, 5) gives an offset of (4, 3, 2) and a local position of about (-2, 3, 4).
        Assert.True(go.transform.localPosition != go.transform.position);
        Assert.Equal(1, DontDestroyOnLoadRoot.Root.transform.childCount);
    }

    [Fact]
    public void Destroy_ThenAddInTheSameFrame_BuildsANewRootThatOutlivesTheOld()
    {
        GameObject old = DontDestroyOnLoadRoot.Root;
        var oldHost = new GameObject("old host");
        DontDestroyOnLoadRoot.Add(oldHost);

        DontDestroyOnLoadRoot.Destroy();
        var newHost = new GameObject("new host");
        DontDestroyOnLoadRoot.Add(newHost);
        GameObject fresh = DontDestroyOnLoadRoot.Root;

        Assert.NotSame(old, fresh);
        Assert.Same(fresh.transform, newHost.transform.parent);
        // The old root goes only in this step, and its child goes with it; the new root and its
        // child must not be caught up in that delayed removal.
        m_Host.Step();
        Assert.True(old.IsDestroyed);
        Assert.True(oldHost.IsDestroyed);
        Assert.False(fresh.IsDestroyed);
        Assert.False(newHost.IsDestroyed);
        Assert.Same(fresh.transform, newHost.transform.parent);
    }

    [Fact]
    public void Destroy_WithoutARoot_DoesNothing()
    {
        DontDestroyOnLoadRoot.Destroy();
        DontDestroyOnLoadRoot.Destroy();
        m_Host.Step();

        // Finding nothing also shows that Destroy does not build a root just to remove it.
        Assert.Null(GameObject.Find("DontDestroyOnLoadRoot"));
    }

    [Fact]
    public void Root_OfADisposedHost_IsBuiltAgainInTheNextHost()
    {
        GameObject first = DontDestroyOnLoadRoot.Root;
        // The fixture's own Dispose runs again after the test, so the host has to accept being
        // disposed twice.
        m_Host.Dispose();

        using var next = new HeadlessHost();
        GameObject second = DontDestroyOnLoadRoot.Root;

        Assert.NotSame(first, second);
        Assert.False(second.IsDestroyed);
    }
}
