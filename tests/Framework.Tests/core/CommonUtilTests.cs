using System;
using System.Collections.Generic;
using System.Globalization;
using Engine;
using Engine.Device;
using TestKit;
using Xunit;
using EngineObject = Engine.Object;

namespace Nemora.Tests.core;

[Collection("Engine")]
public sealed class CommonUtilTests : IDisposable
{
    private HeadlessHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    private void Restart(RuntimePlatform platform)
    {
        m_Host.Dispose();
        m_Host = new HeadlessHost(new EngineHostOptions { Platform = platform });
    }

    private List<string> Lines(LogType type)
    {
        var lines = new List<string>();
        foreach (LogEntry entry in m_Host.Log.Entries)
        {
            if (entry.Type == type)
            {
                lines.Add(entry.Message);
            }
        }
        return lines;
    }

    [Theory]
    [InlineData(null, 0f, 0f, 0f, 0f)]
    [InlineData("", 0f, 0f, 0f, 0f)]
    [InlineData("FF8000", 1f, 0.50196f, 0f, 1f)]
    [InlineData("80FF8000", 1f, 0.50196f, 0f, 1f)]
    [InlineData("00ff", 0f, 0f, 1f, 1f)]
    public void HexToColor_ReadsTheLowThreeBytes(string? text, float r, float g, float b, float a)
    {
        Color c = CommonUtil.HexToColor(text);
        Assert.Equal((r, g, b, a), (MathF.Round(c.r, 5), MathF.Round(c.g, 5), MathF.Round(c.b, 5), c.a));
    }

    [Theory]
    [InlineData("#FF8000", typeof(FormatException))]
    [InlineData("0xFF8000", typeof(FormatException))]
    [InlineData(" FF8000", typeof(FormatException))]
    [InlineData("1FF808000", typeof(OverflowException))]
    public void HexToColor_FailsOnAnythingButHexDigits(string text, Type error)
    {
        Assert.Throws(error, () => CommonUtil.HexToColor(text));
    }

    [Theory]
    [InlineData(1920f, 1080f, 3.9f)]
    [InlineData(1280f, 720f, 3.9f)]
    [InlineData(2340f, 1080f, 3.3317f)]
    public void CalculateCameraSize_ShrinksOnlyBeyondTheWideAspect(float width, float height, float expected)
    {
        Assert.Equal(expected, CommonUtil.CalculateCameraSize(width, height), 4);
    }

    [Theory]
    [InlineData(0f, 57.29578f)]
    [InlineData(45f, 40.514f)]
    [InlineData(-45f, 40.514f)]
    [InlineData(90f, 0f)]
    [InlineData(180f, -57.29578f)]
    public void CalculateDeltaAngle_IsTheFlatCosineInDegreeUnits(float bearing, float expected)
    {
        var go = new GameObject("Role");
        go.transform.SetPositionAndRotation(new Vector3(1f, 0f, 1f), Quaternion.Euler(0f, 30f, 0f));
        var target = new GameObject("Target");
        // Ten units away on the given bearing from the role's forward, and higher: the height is ignored.
        target.transform.position = go.transform.position + Quaternion.Euler(0f, 30f + bearing, 0f) * new Vector3(0f, 0f, 10f) + new Vector3(0f, 7f, 0f);

        Assert.Equal(expected, CommonUtil.CalculateDeltaAngle(go, target), 3);
        Assert.Equal(0f, CommonUtil.CalculateDeltaAngle(go, null));
    }

    [Fact]
    public void SetResoultionHeight_ScalesFromTheFirstBaseSize_AndDoesNothingBeforeIt()
    {
        CommonUtil.SetResoultionHeight(720);
        Assert.Equal((1280, 720), (Screen.width, Screen.height));

        Screen.SetResolution(2340, 1080, false);
        CommonUtil.InitResoultion();
        Screen.SetResolution(800, 600, false);
        CommonUtil.InitResoultion();
        Assert.Equal((2340, 1080), (CommonUtil.screenWidth, CommonUtil.screenHeight));

        CommonUtil.SetResoultionHeight(720);
        Assert.Equal((1560, 720), (Screen.width, Screen.height));
        CommonUtil.SetResoultionHeight(5000);
        Assert.Equal((2340, 1080), (Screen.width, Screen.height));
    }

    [Fact]
    public void Paths_AreCutAtTheLastSeparator_AndAPathWithoutOneFails()
    {
        Assert.Equal("b", CommonUtil.GetDirectoryFolderName("a/b/c.png"));
        Assert.Equal("a/b", CommonUtil.GetDirectoryName("a/b\\c.png"));
        Assert.Equal("a\\b", CommonUtil.GetDirectoryName("a\\b\\c.png"));
        Assert.ThrowsAny<ArgumentException>(() => CommonUtil.GetDirectoryName("c.png"));
        Assert.Throws<IndexOutOfRangeException>(() => CommonUtil.GetDirectoryFolderName("c.png"));
        Assert.False(CommonUtil.SystemFileIsExitss(null));
        Assert.False(CommonUtil.SystemFileIsExitss(""));
    }

    [Theory]
    [InlineData(RuntimePlatform.Android)]
    [InlineData(RuntimePlatform.IPhonePlayer)]
    [InlineData(RuntimePlatform.LinuxPlayer)]
    public void GetLocalAlbumDirectory_DependsOnThePlatform(RuntimePlatform platform)
    {
        Restart(platform);
        string expected = platform switch
        {
            RuntimePlatform.Android => "/mnt/sdcard/DCIM/Screenshots",
            RuntimePlatform.IPhonePlayer => Application.persistentDataPath,
            _ => Application.persistentDataPath + "/gamecache/myPhotos/",
        };
        Assert.Equal(expected, CommonUtil.GetLocalAlbumDirectory());
    }

    [Theory]
    [InlineData(1f, 30)]
    [InlineData(1.01f, 31)]
    [InlineData(0.5f, 15)]
    public void GetAnimatorClipLength_CountsFramesAtThirtyRoundedUp(float seconds, int frames)
    {
        var clip = new AnimationClip { name = "attack" };
        clip.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0f, 0f, seconds, 1f));
        var controller = new AnimatorController();
        controller.layers.Add(new AnimatorControllerLayer { states = { new AnimatorState { name = "a", motion = clip } } });
        Animator animator = new GameObject("Model").AddComponent<Animator>();

        Assert.Equal(0, CommonUtil.GetAnimatorClipLength(animator, "attack"));
        animator.runtimeAnimatorController = controller;
        Assert.Equal(frames, CommonUtil.GetAnimatorClipLength(animator, "attack"));
        Assert.Equal(0, CommonUtil.GetAnimatorClipLength(animator, "idle"));
        Assert.Equal(0, CommonUtil.GetAnimatorClipLength(animator, null));
        Assert.Equal(0, CommonUtil.GetAnimatorClipLength(null, "attack"));
    }

    [Fact]
    public void VisibilityQueries_AnswerForMissingObjects_AndLogAnObjectWithoutRenderer()
    {
        Camera camera = new GameObject("Cam").AddComponent<Camera>();
        var bare = new GameObject("Bare");
        bare.transform.position = new Vector3(0f, 0f, -5f);

        Assert.True(CommonUtil.IsVisibleInViewportPoint(null, bare.transform));
        Assert.True(CommonUtil.IsVisibleInViewportPoint(camera, null));
        Assert.False(CommonUtil.IsVisibleInViewportPoint(camera, bare.transform));
        bare.transform.position = new Vector3(0f, 0f, 5f);
        Assert.True(CommonUtil.IsVisibleInViewportPoint(camera, bare.transform));
        bare.transform.position = new Vector3(50f, 0f, 5f);
        Assert.False(CommonUtil.IsVisibleInViewportPoint(camera, bare.transform));

        Assert.False(CommonUtil.IsGoVisibleInScene(null, camera));
        Assert.False(CommonUtil.IsGoVisibleInScene(bare, null));
        Assert.False(CommonUtil.IsGoVisibleInScene(bare, camera));
        Assert.Equal(["[CommonUtil] IsVisibleInScene; No renderer in param go!"], Lines(LogType.Error));

        GameObject cube = GameObject.CreatePrimitive(PrimitiveType.Cube);
        cube.transform.position = new Vector3(0f, 0f, 5f);
        Assert.True(CommonUtil.IsGoVisibleInScene(cube, camera));
        cube.transform.position = new Vector3(0f, 0f, -5f);
        Assert.False(CommonUtil.IsGoVisibleInScene(cube, camera));
    }

    [Fact]
    public void GetUIProjectPos_GivesClipSpaceCorners_WithTheLastTwoSwapped()
    {
        Camera camera = new GameObject("UICamera").AddComponent<Camera>();
        camera.transform.position = new Vector3(0f, 0f, -10f);
        var rect = (RectTransform)new GameObject("Panel", typeof(RectTransform)).transform;
        rect.sizeDelta = new Vector2(4f, 2f);
        rect.position = new Vector3(1f, 1f, 0f);
        var world = new Vector3[4];
        rect.GetWorldCorners(world);
        Matrix4x4 m = camera.projectionMatrix * camera.worldToCameraMatrix;

        Vector4[] clip = CommonUtil.GetUIProjectPos(rect, camera);

        int[] order = [0, 1, 3, 2];
        for (int i = 0; i < 4; i++)
        {
            Vector3 c = world[order[i]];
            Assert.Equal(m * new Vector4(c.x, c.y, c.z, 1f), clip[i]);
        }
        // Bottom left, top left, bottom right, top right; not divided by w.
        Assert.True(clip[0].x < clip[2].x && clip[0].y < clip[1].y && clip[2].y < clip[3].y);
        Assert.Equal(10f, clip[0].w, 4);
    }

    [Theory]
    [InlineData(1f, 1f, 1f, 1f, -2f, -3f, -4f)]
    [InlineData(0.5f, -1f, 0f, 0f, -0.5f, 1f, 0f)]
    public void LightDirections_AreNegated_AndTheUnsetShadowDirectionFallsBackToTheMainLight(float sx, float sy, float sz, float sw, float ex, float ey, float ez)
    {
        var profile = DataAsset.CreateInstance<CharacterLightProfile>();
        profile.mainLightDir = new Vector4(2f, 3f, 4f, 0f);
        profile.shadowLightDir = new Vector4(sx, sy, sz, sw);
        profile.CameraFarShadowData = new Vector4(7f, 8f, 9f, 10f);

        CommonUtil.GetShadowLightDir(profile, out float x, out float y, out float z);
        Assert.Equal((ex, ey, ez), (x, y, z));
        CommonUtil.GetMainLightDir(profile, out x, out y, out z);
        Assert.Equal((-2f, -3f, -4f), (x, y, z));
        CommonUtil.GetShadowData(profile, true, out x, out y, out z);
        Assert.Equal((0.0026f, 0f, 0.0018f), (x, y, z));
        CommonUtil.GetShadowData(profile, false, out x, out y, out z);
        Assert.Equal((7f, 8f, 9f), (x, y, z));
        CommonUtil.GetMainLightDir(null, out x, out y, out z);
        Assert.Equal((0f, 0f, 0f), (x, y, z));
    }

    [Fact]
    public void EdgeAnchoring_KeepsTheSize_AndPlacesTheNearSideTheInsetFromTheEdge()
    {
        var parent = (RectTransform)new GameObject("Parent", typeof(RectTransform)).transform;
        parent.sizeDelta = new Vector2(200f, 100f);
        var child = (RectTransform)new GameObject("Child", typeof(RectTransform)).transform;
        child.SetParent(parent, false);
        child.sizeDelta = new Vector2(20f, 10f);

        CommonUtil.SetLeftBottom(child, 0f, 0f);
        Assert.Equal((new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(20f, 10f)), (child.anchorMin, child.pivot, child.rect.size));
        Assert.Equal(new Vector2(0f, 0f), child.anchoredPosition);

        CommonUtil.SetRightTop(child, 1f, 1f);
        Assert.Equal((new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(20f, 10f)), (child.anchorMax, child.pivot, child.rect.size));
        // The near side lies the inset from the edge: the rectangle's right edge 1 unit in from the parent's.
        Assert.Equal(new Vector2(-1f - 0f, -1f - 0f), child.anchoredPosition);
        var corners = new Vector3[4];
        child.GetLocalCorners(corners);
        Assert.Equal(new Vector2(20f, 10f) * (new Vector2(1f, 1f) - child.pivot), new Vector2(corners[2].x, corners[2].y));

        Assert.Equal(new Vector2(-10f, 5f), CommonUtil.GetBoderLengthByPivot(child, new Vector2(0.5f, 1.5f)));
    }

    [Fact]
    public void SceneHelpers_SetLayersDeep_CopyPublicFields_AndFailOnAnUnknownPool()
    {
        var root = new GameObject("Root");
        var hidden = new GameObject("Hidden");
        hidden.transform.SetParent(root.transform, false);
        hidden.SetActive(false);
        new GameObject("Leaf").transform.SetParent(hidden.transform, false);
        CommonUtil.SetTargetLayer(root, 5);
        Assert.All(root.GetComponentsInChildren<Transform>(true), t => Assert.Equal(5, t.gameObject.layer));
        CommonUtil.SetTargetLayer(null, 3);

        var original = root.AddComponent<CharacterHolder>();
        original.count = 7;
        original.label = "seven";
        CharacterHolder? copy = CommonUtil.CopyComponent(original, new GameObject("Other"));
        Assert.NotNull(copy);
        Assert.NotSame(original, copy);
        Assert.Equal((7, "seven"), (copy!.count, copy.label));

        KeyNotFoundException e = Assert.Throws<KeyNotFoundException>(() => CommonUtil.GetPool("icons"));
        Assert.Contains("\"icons\"", e.Message);
        SpawnPool pool = SpawnPools.Create("icons");
        Assert.Same(pool, CommonUtil.GetPool("icons"));
    }

    [Fact]
    public void OnAndroid_TheBrightnessIsSetOnTheUIThread_AndElsewhereNothingIsCalled()
    {
        var java = new FakeJava();
        var attributes = new JavaInstance("android.view.WindowManager$LayoutParams").Field("screenBrightness", -1f);
        JavaInstance window = new JavaInstance("android.view.Window")
            .Method("getAttributes", java.Answer("getAttributes", attributes))
            .Method("setAttributes", java.Answer("setAttributes"));
        var posted = new List<Action>();
        JavaInstance activity = new JavaInstance(DesktopJavaClasses.MAIN_ACTIVITY)
            .Method("runOnUiThread", java.Answer("runOnUiThread", args =>
            {
                posted.Add((Action)args[0]!);
                return null;
            }))
            .Method("getWindow", java.Answer("getWindow", window));
        JavaBridge.registry.Register(new JavaClassDefinition(DesktopJavaClasses.PLAYER_CLASS).StaticField("currentActivity", activity));

        CommonUtil.SetApplicationBrightnessTo(0.3f);
        Assert.Empty(java.Calls);

        Restart(RuntimePlatform.Android);
        JavaBridge.registry.Register(new JavaClassDefinition(DesktopJavaClasses.PLAYER_CLASS).StaticField("currentActivity", activity));
        CommonUtil.SetApplicationBrightnessTo(0.3f);
        Assert.Equal(["runOnUiThread(" + posted[0] + ")"], java.Calls);

        posted[0]();
        Assert.Equal(0.3f, (float)attributes.GetField("screenBrightness")!);
        Assert.Equal(3, java.Count("runOnUiThread") + java.Count("getWindow") + java.Count("getAttributes"));
        Assert.Equal(1, java.Count("setAttributes"));
    }

    [Theory]
    [InlineData(8, 100f, 1)]
    [InlineData(40, 100f, 1)]
    [InlineData(8, 6f, 0)]
    [InlineData(3, 100f, 0)]
    public void CameraRaycastHit_SeesOneLayerUpToTheDistance(int intMask, float maxDistance, int hits)
    {
        Camera camera = new GameObject("Cam").AddComponent<Camera>();
        GameObject near = GameObject.CreatePrimitive(PrimitiveType.Cube);
        near.transform.position = new Vector3(0f, 0f, 5f);
        GameObject far = GameObject.CreatePrimitive(PrimitiveType.Cube);
        far.transform.position = new Vector3(0f, 0f, 8f);
        far.layer = 8;
        m_Host.Step();

        RaycastHit[]? found = CommonUtil.CameraRaycastHit(camera, new Vector2(Screen.width / 2f, Screen.height / 2f), intMask, maxDistance);

        Assert.Equal(hits, found!.Length);
        if (hits == 1)
        {
            Assert.Same(far, found[0].collider!.gameObject);
        }
        Assert.Null(CommonUtil.CameraRaycastHit(null, Vector2.zero, 8, 100f));
    }

    [Fact]
    public void ClipHelpers_AddTheLoaderOnce_AndUIPlacementLogsMissingParameters()
    {
        var model = new GameObject("Model");
        CommonUtil.ResetToOriginalAnimator(model);
        Assert.Null(model.GetComponent<AnimationEventControl>());
        CommonUtil.LoadClipToAnimator(model, "assets/game/anim/Wave.anim");
        AnimationEventControl control = model.GetComponent<AnimationEventControl>()!;
        CommonUtil.LoadClipToAnimator(model, "assets/game/anim/Wave.anim");
        Assert.Single(model.GetComponents<AnimationEventControl>());
        CommonUtil.ResetToOriginalAnimator(model);
        m_Host.Step();
        Assert.True(control.IsDestroyed);

        CommonUtil.FixUIPositionByScenePoistion(null, null, model.transform, null, 0f, 0f, 0f);
        Assert.Contains("param has null", Lines(LogType.Error));
    }

    public sealed class CharacterHolder : GameBehaviour
    {
        public int count;
        public string label = "";
    }
}
