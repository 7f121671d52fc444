using System;
using System.Collections.Generic;
using Engine;
using Xunit;

namespace Nemora.Tests.input;

/// <summary>The scene picker over real colliders and the turntable over real UI drags.</summary>
[Collection("Engine")]
public sealed class ScenePickingTests : IDisposable
{
    private readonly ControlsRig m_Rig = new();
    private readonly List<List<string>> m_Reports = new();

    public ScenePickingTests()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
    }

    public void Dispose() => m_Rig.Dispose();

    private void Record(List<GameObject> models)
    {
        var names = new List<string>();
        foreach (GameObject go in models)
        {
            names.Add(go.name);
        }
        m_Reports.Add(names);
    }

    // A cube straight ahead of the camera (the screen's centre looks down +z).
    private static GameObject Cube(string name, float z, int layer, float x = 0f)
    {
        GameObject go = GameObject.CreatePrimitive(PrimitiveType.Cube);
        go.name = name;
        go.layer = layer;
        go.transform.position = new Vector3(x, 0f, z);
        return go;
    }

    private SceneRaycastControl Picker(params int[] layers)
    {
        SceneRaycastControl picker = SceneRaycastControl.instance;
        foreach (int layer in layers)
        {
            picker.AddLayer(layer);
        }
        picker.Init();
        SceneRaycastControl.OnTouchSceneModel += Record;
        return picker;
    }

    private void Click(float x = 640, float y = 360)
    {
        m_Rig.Down(0, x, y);
        m_Rig.Step();
        m_Rig.Up(0);
        m_Rig.Step();
    }

    [Fact]
    public void Instance_IsMadeUnderThePersistentRoot_AndCached()
    {
        SceneRaycastControl picker = SceneRaycastControl.instance;
        Assert.Equal("SceneRaycastControl", picker.gameObject.name);
        Assert.Same(DontDestroyOnLoadRoot.Root.transform, picker.transform.parent);
        Assert.Same(picker, SceneRaycastControl.instance);
        Assert.Same(picker, SceneRaycastControl._instance);
        Assert.Empty(picker.layerList);
    }

    [Fact]
    public void AClickThroughTwoListedObjects_ReportsThemNearestFirst_EachOnce_SkippingUnlistedLayers()
    {
        Cube("far", 5f, 9);
        GameObject near = Cube("near", 3f, 8);
        near.AddComponent<SphereCollider>(); // a second collider on the same object
        Cube("unlisted", 4f, 10);
        Cube("aside", 3f, 8, x: 20f);
        SceneRaycastControl picker = Picker(8, 9);
        picker.AddLayer(8);
        Assert.Equal(new[] { 8, 9 }, picker.layerList);
        m_Rig.Step();

        Click();
        Assert.Equal(new[] { "near", "far" }, Assert.Single(m_Reports));
        Assert.Equal(2, picker.hitObjs.Count);
    }

    [Fact]
    public void OnlyUnlistedLayersHit_ReportsAnEmptyList_EmptySpaceAndUIClicksReportNothing()
    {
        Cube("unlisted", 4f, 10);
        SceneRaycastControl picker = Picker(8);
        m_Rig.Step();
        Click();
        Assert.Empty(Assert.Single(m_Reports));

        picker.RemoveLayer(8);
        picker.AddLayer(10);
        Click(100, 100);
        Assert.Single(m_Reports);

        m_Rig.Element("panel", new Vector2(400, 400), Vector2.zero);
        m_Rig.Step();
        Click();
        Assert.Single(m_Reports);
    }

    [Fact]
    public void InitTwice_ReportsEachClickOnce()
    {
        Cube("cube", 4f, 8);
        SceneRaycastControl picker = Picker(8);
        picker.Init();
        m_Rig.Step();
        Click();
        Assert.Single(m_Reports);
    }

    [Fact]
    public void AfterOnDestroy_ReplacedListenersHearNothing_ListenersAddedLaterHearANewInit()
    {
        Cube("cube", 4f, 8);
        SceneRaycastControl picker = Picker(8);
        m_Rig.Step();
        picker.Teardown();
        Click();
        Assert.Empty(m_Reports);

        picker.Init();
        Click();
        Assert.Empty(m_Reports);

        int later = 0;
        SceneRaycastControl.OnTouchSceneModel += _ => later++;
        Click();
        Assert.Equal(1, later);
        Assert.Empty(m_Reports);

        // Destroying the picker's object does the same, and the next use makes a new picker.
        Engine.Object.Destroy(picker.gameObject);
        m_Rig.Step();
        Click();
        Assert.Equal(1, later);
        Assert.NotSame(picker, SceneRaycastControl.instance);
    }

    [Fact]
    public void WithoutAMainCamera_AClickDoesNothing()
    {
        Cube("cube", 4f, 8);
        SceneRaycastControl picker = Picker(8);
        m_Rig.Step();
        Click();
        Engine.Object.Destroy(Camera.main!.gameObject);
        m_Rig.Step();
        Click();
        Assert.Single(m_Reports);
        Assert.Equal(new[] { "cube" }, picker.hitObjs.ConvertAll(go => go.name));
    }

    private RoleTouchController Turntable()
    {
        m_Rig.Element("preview", new Vector2(600, 600), Vector2.zero);
        var model = new GameObject("model");
        RoleTouchController table = model.AddComponent<RoleTouchController>();
        m_Rig.Step();
        return table;
    }

    // Signed yaw in degrees, (-180, 180].
    private static float Yaw(Transform t)
    {
        float y = t.localEulerAngles.y;
        return y > 180f ? y - 360f : y;
    }

    [Fact]
    public void DraggingAHundredPixelsRight_TurnsTowardMinusFifty_AndStopsShortWhenReleasedMidEase()
    {
        RoleTouchController table = Turntable();
        m_Rig.Down(0, 600, 360);
        m_Rig.Step();
        m_Rig.Move(0, 610, 360); // the drag starts
        m_Rig.Step();
        m_Rig.Move(0, 710, 360); // and moves 100 pixels
        m_Rig.Step();
        Assert.Equal(-50f, table.deltaRotateVec.y, 3);
        float eased = Yaw(table.transform);
        Assert.InRange(eased, -49f, -30f);

        m_Rig.Up(0);
        m_Rig.Step(5);
        Assert.False(table.isRotating);
        Assert.Equal(eased, Yaw(table.transform), 3);

        // The next drag eases on toward the whole angle.
        m_Rig.Down(0, 600, 360);
        m_Rig.Step();
        m_Rig.Move(0, 610, 360);
        m_Rig.Step(10);
        Assert.Equal(-50f, Yaw(table.transform), 1);
    }

    [Fact]
    public void ADragThatStartsWhileTurningIsOff_DoesNotTurn_EvenIfTurningComesOnDuringIt()
    {
        RoleTouchController table = Turntable();
        table.canRotate = false;
        m_Rig.Down(0, 600, 360);
        m_Rig.Step();
        m_Rig.Move(0, 610, 360);
        m_Rig.Step();
        table.canRotate = true;
        m_Rig.Move(0, 710, 360);
        m_Rig.Step(3);
        Assert.Equal(0f, table.deltaRotateVec.y);
        Assert.Equal(0f, Yaw(table.transform));
    }
}
