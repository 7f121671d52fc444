using System;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Xunit;

namespace Nemora.Tests.ui;

[Collection("Engine")]
public sealed class FXRectMaskTests : IDisposable
{
    private const string KEYWORD = ShaderLibrary.UI_CLIP_RECT_KEYWORD;

    private readonly UITestHost m_Host = new(() => new UIContent().Pictures());

    public void Dispose() => m_Host.Dispose();

    private sealed class Rig
    {
        public Canvas Canvas = null!;
        public RectMask2D Mask = null!;
        public FXRectMask Fx = null!;
        public MeshRenderer Renderer = null!;
    }

    private static MeshRenderer AddEffect(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.AddComponent<MeshFilter>().sharedMesh = Primitives.CreateQuad();
        MeshRenderer r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = new Material(Shader.Find(ShaderLibrary.UNLIT_TRANSPARENT)!);
        return r;
    }

    private static Rig Build(RenderMode mode, bool camera = true)
    {
        var rig = new Rig();
        rig.Canvas = UITestHost.Canvas();
        rig.Canvas.renderMode = mode;
        if (camera)
        {
            var cam = new GameObject("UICamera").AddComponent<Camera>();
            cam.transform.position = new Vector3(0f, 0f, -10f);
            rig.Canvas.worldCamera = cam;
        }
        rig.Mask = UITestHost.Add<RectMask2D>(rig.Canvas.transform, "Mask", new Vector2(200, 100));
        rig.Mask.transform.localPosition = new Vector3(30f, -20f, 0f);
        rig.Fx = UITestHost.Add<FXRectMask>(rig.Mask.transform, "Effect", new Vector2(50, 50));
        rig.Renderer = AddEffect(rig.Fx.transform, "Particles");
        rig.Fx.enabled = false;
        rig.Fx.enabled = true;
        return rig;
    }

    [Theory]
    [InlineData(RenderMode.ScreenSpaceCamera)]
    [InlineData(RenderMode.WorldSpace)]
    public void UnderACameraCanvas_TheEffectGetsTheKeywordTheMaskRectAndTheRootMatrix(RenderMode mode)
    {
        Rig rig = Build(mode);
        m_Host.Step(2);

        Material m = rig.Renderer.material!;
        Assert.True(m.IsKeywordEnabled(KEYWORD));
        Rect clip = rig.Mask.canvasRect;
        Assert.Equal(new Vector4(clip.xMin, clip.yMin, clip.xMax, clip.yMax), m.GetVector("_ClipRect"));
        Assert.Equal(rig.Canvas.transform.worldToLocalMatrix, m.GetMatrix(ShaderLibrary.WORLD_TO_UI_SPACE));
        Assert.Same(rig.Mask, rig.Fx.parentMask);
        // The renderer's one copy is the one written, not a new one per clip.
        Assert.Same(m, rig.Renderer.sharedMaterial);
    }

    [Theory]
    [InlineData(RenderMode.ScreenSpaceOverlay, true, "[FXRectMask] Masking effects in ScreenSpaceOverlay mode is not supported.")]
    [InlineData(RenderMode.ScreenSpaceCamera, false, "[FXRectMask] Masking effects in ScreenSpaceCamera mode without camera is not supported.")]
    [InlineData(RenderMode.WorldSpace, false, "[FXRectMask] Masking effects in WorldSpace mode without camera is not supported.")]
    public void WithoutAUsableCanvas_TheWarningIsLoggedAndTheKeywordStaysOff(RenderMode mode, bool camera, string warning)
    {
        Rig rig = Build(mode, camera);
        rig.Renderer.material!.EnableKeyword(KEYWORD);
        m_Host.Step(2);

        Assert.False(rig.Renderer.material!.IsKeywordEnabled(KEYWORD));
        Assert.Contains(warning, m_Host.Lines(LogType.Warning));
    }

    [Fact]
    public void AnEffectAddedToAnEnabledRoot_IsClippedOnlyAfterOnChildLoaded()
    {
        Rig rig = Build(RenderMode.ScreenSpaceCamera);
        m_Host.Step(2);
        MeshRenderer late = AddEffect(rig.Fx.transform, "Late");
        m_Host.Step(2);
        Assert.False(late.material!.IsKeywordEnabled(KEYWORD));

        rig.Fx.gameObject.SendMessage("OnChildLoaded");
        Assert.True(late.material!.IsKeywordEnabled(KEYWORD));
        m_Host.Step();
        Assert.True(late.material!.IsKeywordEnabled(KEYWORD));
    }

    [Fact]
    public void ADestroyedRenderer_IsSkippedAndTheOthersAreStillClipped()
    {
        Rig rig = Build(RenderMode.ScreenSpaceCamera);
        MeshRenderer second = AddEffect(rig.Fx.transform, "Second");
        rig.Fx.SendMessage("OnChildLoaded");
        Engine.Object.Destroy(rig.Renderer.gameObject);
        m_Host.Step();

        rig.Mask.padding = new Vector4(5, 5, 5, 5);
        m_Host.Step(2);

        Rect clip = rig.Mask.canvasRect;
        Assert.True(second.material!.IsKeywordEnabled(KEYWORD));
        Assert.Equal(new Vector4(clip.xMin, clip.yMin, clip.xMax, clip.yMax), second.material!.GetVector("_ClipRect"));
    }

    [Fact]
    public void MovingTheRootOutFromUnderTheMask_UnregistersItAndSwitchesTheClipOff()
    {
        Rig rig = Build(RenderMode.ScreenSpaceCamera);
        m_Host.Step(2);
        Assert.True(rig.Renderer.material!.IsKeywordEnabled(KEYWORD));

        rig.Fx.transform.SetParent(rig.Canvas.transform, false);
        m_Host.Step(2);

        Assert.Null(rig.Fx.parentMask);
        Assert.False(rig.Renderer.material!.IsKeywordEnabled(KEYWORD));
    }
}
