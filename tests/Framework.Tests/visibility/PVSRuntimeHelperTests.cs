/*
 * Drives PVSRuntimeHelper, PVSCamera and PVSRendererGroup through whole host frames. The
 * constructor makes a tagged main camera with a marker and sixteen cubes in one group, and Helper
 * adds the component that owns the culler. A frame moves hidden objects to layer 30 before the
 * camera draws and restores them afterwards, so LayersWhileDrawing samples inside the frame and
 * Layers samples after it.
 */
using System;
using System.Collections.Generic;
using Engine;
using Engine.Rendering;
using Engine.Scripting;
using Nemora.OcclusionCulling;
using TestKit;
using Xunit;

namespace Nemora.Tests.visibility;

/// <summary>The scene components over a rendering host: culling before the main camera culls, restoring at the frame's end.</summary>
[Collection("Engine")]
public sealed class PVSRuntimeHelperTests : IDisposable
{
    /// <summary>
    /// A pipeline over a null device lets cameras go through their render callbacks without a
    /// graphics card, and the tests look at the layers from those callbacks.
    /// </summary>
    private readonly HeadlessHost m_Host = new(new EngineHostOptions { Renderer = new RenderPipeline(new NullDevice(320, 240)) });
    private readonly List<PVSRenderer> m_Records = new();
    private readonly Camera m_Camera;
    private readonly PVSRendererGroup m_Group;

    public PVSRuntimeHelperTests()
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        go.transform.position = HostileFiles.VisibilityCamera;
        m_Camera = go.AddComponent<Camera>();
        go.AddComponent<PVSCamera>();
        for (int i = 0; i < 16; i++)
        {
            // Cube 0 starts on layer 30, the culling layer itself, so tests can tell a restored
            // layer from one simply reset to 0.
            m_Records.Add(VisibilityRig.Record(i, HostileFiles.VisibilityCamera + new Vector3((i % 4 - 1.5f) * 2f, (i / 4 - 1.5f) * 2f, 15f), layer: i == 0 ? 30 : 0));
        }
        m_Group = new GameObject("group").AddComponent<PVSRendererGroup>();
        m_Group.m_Renderers = m_Records.ToArray();
    }

    public void Dispose() => m_Host.Dispose();

    private PVSRuntimeHelper Helper(bool withData = true, bool inThread = false)
    {
        var go = new GameObject("PVS Runtime Helper");
        // The object stays inactive until its fields are set, so the helper starts up with its
        // data and group already in place. The thread mode is chosen after that, through the same
        // call a running game would use.
        go.SetActive(false);
        PVSRuntimeHelper helper = go.AddComponent<PVSRuntimeHelper>();
        helper.m_PVSSourceAsset = withData ? new TextAsset(VisibilityRig.Bytes(HostileFiles.VisibilityFixture())) : null;
        helper.m_InitialRendererGroup = new[] { m_Group };
        helper.m_ShowCulledTextProfile = true;
        go.SetActive(true);
        helper.SetCullInThread(inThread);
        return helper;
    }

    /// <summary>The layers of the sixteen objects while the main camera draws.</summary>
    private int[] LayersWhileDrawing()
    {
        int[] layers = new int[16];
        Camera.CameraCallback seen = cam =>
        {
            for (int i = 0; i < 16; i++)
            {
                layers[i] = m_Records[i].m_Renderer!.gameObject.layer;
            }
        };
        Camera.onPreRender += seen;
        m_Host.Step();
        // The event is static, so a handler left on it would outlive this test and touch the cubes
        // of a disposed host.
        Camera.onPreRender -= seen;
        return layers;
    }

    private int[] Layers()
    {
        int[] layers = new int[16];
        for (int i = 0; i < 16; i++)
        {
            layers[i] = m_Records[i].m_Renderer!.gameObject.layer;
        }
        return layers;
    }

    [Fact]
    public void AFrame_HidesOnTheCullingLayerWhileDrawingAndPutsEveryObjectBackAfter()
    {
        PVSRuntimeHelper helper = Helper();
        int[] drawing = LayersWhileDrawing();
        for (int i = 0; i < 16; i++)
        {
            // Cubes 2 and 10 have their bits set and keep layer 0. Cube 0 reads 30 whether it was
            // moved or not.
            Assert.Equal(i == 2 || i == 10 ? 0 : 30, drawing[i]);
        }
        int[] after = Layers();
        Assert.Equal(30, after[0]);
        for (int i = 1; i < 16; i++)
        {
            Assert.Equal(0, after[i]);
        }
        // The camera's mask loses bit 30, which is what makes the move to that layer hide an
        // object.
        Assert.Equal(0, m_Camera.cullingMask & (1 << 30));
        Assert.Contains("PVS Hide Count:14\n", helper.GetCulledTextProfile());
    }

    [Fact]
    public void ADestroyedCameraMarker_StillHasTheFrameRestored()
    {
        Helper();
        // The marker is destroyed after the objects are hidden and before the frame ends, so the
        // restore cannot depend on the marker still being there.
        Camera.CameraCallback drop = cam => Engine.Object.DestroyImmediate(cam.GetComponent<PVSCamera>()!);
        Camera.onPreRender += drop;
        m_Host.Step();
        Camera.onPreRender -= drop;
        int[] after = Layers();
        for (int i = 1; i < 16; i++)
        {
            Assert.Equal(0, after[i]);
        }
    }

    [Fact]
    public void TheSwitchOff_HidesNothingFromTheNextFrame()
    {
        Helper();
        m_Camera.GetComponent<PVSCamera>()!.m_OcclusionCulling = false;
        // Cube 0 is left out because it is on layer 30 in any case.
        Assert.All(LayersWhileDrawing()[1..], layer => Assert.Equal(0, layer));
    }

    [Fact]
    public void AHelperWithoutData_NeitherCullsNorMasksNorRegisters()
    {
        PVSRuntimeHelper helper = Helper(withData: false);
        Assert.Null(helper.m_PVSCulling);
        // Without data there is no culler, so registering a group and asking for the worker must
        // both pass without effect.
        helper.RegisterRendererGroup(m_Group);
        helper.SetCullInThread(true);
        Assert.All(LayersWhileDrawing()[1..], layer => Assert.Equal(0, layer));
        // -1 has all bits set: the mask still includes layer 30.
        Assert.Equal(-1, m_Camera.cullingMask);
    }

    [Fact]
    public void SwitchingToTheWorkerAndBack_KeepsTheDataAndRegistrationsAndStartsANewWorker()
    {
        PVSRuntimeHelper helper = Helper();
        m_Host.Step();
        helper.SetCullInThread(true);
        var first = (PVSCullingThread)helper.m_PVSCulling!;
        Assert.NotNull(first.CullingThread);
        m_Host.Step();
        helper.SetCullInThread(false);
        // Switching back must end the thread, not just stop using it. Asking for the worker again
        // then gives a new object, which still has the layer and the sixteen registrations without
        // a reload.
        Assert.Null(first.CullingThread);
        helper.SetCullInThread(true);
        var second = (PVSCullingThread)helper.m_PVSCulling!;
        Assert.NotSame(first, second);
        Assert.NotNull(second.CullingThread);
        Assert.Equal(30, second.GetOcclusionCullingLayer());
        Assert.Contains("Registered Count:16\n", second.GetProfileText());
        helper.SetCullInThread(false);
    }

    [Fact]
    public void AScript_SwitchesTheWorkerOffAndCullingGoesOn()
    {
        PVSRuntimeHelper helper = Helper(inThread: true);
        m_Host.Step();
        using var env = new LuaEnv();
        // The generated bindings must be registered before the script runs, or Lua could not call
        // the helper's methods.
        global::Framework.Generated.LuaExposure.Register(env.Binder);
        env.SetGlobal("helper", helper);
        env.DoString("helper:SetCullInThread(false)");
        Assert.False(env.DoString<bool>("return helper:IsCullInThread()"));
        // Object 0 is authored on the culling layer; of the other fifteen, all but 2 and 10 are hidden.
        Assert.Equal(13, Array.FindAll(LayersWhileDrawing()[1..], layer => layer == 30).Length);
    }
}
