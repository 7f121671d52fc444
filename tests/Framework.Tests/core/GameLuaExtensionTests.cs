/*
 * Checks the camera and active-flag extension methods that game scripts call. The camera tests
 * compare whole mask values, so a stray bit fails them, and the active-flag test counts OnEnable
 * calls to tell a real switch from a skipped one.
 */
using System;
using Engine;
using TestKit;
using Xunit;

namespace Nemora.Tests.core;

[Collection("Engine")]
public sealed class GameLuaExtensionTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    /// <summary>
    /// Layer 5 with the default layer gives 32 + 1 = 33, and the second index is then ignored;
    /// without the default layer, 5 and 8 give 32 + 256 = 288. Index 37 wraps to 5, as C# shifts an
    /// int by the count modulo 32. The rows for -1 and -5 expect the number itself as the mask, but
    /// -2 expects 0.
    /// </summary>
    [Theory]
    [InlineData(5, true, -1, 33)]
    [InlineData(0, true, -1, 1)]
    [InlineData(5, true, 8, 33)]
    [InlineData(5, false, 8, 288)]
    [InlineData(5, false, -1, 32)]
    [InlineData(37, false, -1, 32)]
    [InlineData(-2, false, -1, 0)]
    [InlineData(-1, false, -1, -1)]
    [InlineData(-5, true, 3, -5)]
    public void SetCameraCullingMask_FollowsTheLayerRules(int maskIndex, bool renderDefaultLayer, int maskIndex2, int expected)
    {
        Camera camera = new GameObject("camera").AddComponent<Camera>();
        // The starting mask equals none of the expected values, so a call that wrote nothing would
        // fail every row.
        camera.cullingMask = 12345;
        camera.SetCameraCullingMask(maskIndex, renderDefaultLayer, maskIndex2);
        Assert.Equal(expected, camera.cullingMask);
    }

    [Fact]
    public void CullingMaskCalls_ListLayersAndSwitchSingleBits_AndLeaveMissingCamerasAlone()
    {
        Camera camera = new GameObject("camera").AddComponent<Camera>();
        camera.SetCameraCullingMasks(Array.Empty<int>());
        Assert.Equal(0, camera.cullingMask);
        camera.SetCameraCullingMasks(new[] { 0, 3 });
        // Layers 0 and 3 make 1 + 8 = 9; switching on layer 4 adds 16, and switching off layer 0
        // takes 1 away.
        Assert.Equal(9, camera.cullingMask);
        camera.SingleMaskSwitch(4, true);
        Assert.Equal(25, camera.cullingMask);
        camera.SingleMaskSwitch(0, false);
        Assert.Equal(24, camera.cullingMask);

        Engine.Object.DestroyImmediate(camera);
        camera.SetCameraCullingMask(5, true);
        camera.SetCameraCullingMasks(new[] { 1 });
        camera.SingleMaskSwitch(1, true);
        // Three calls on the destroyed camera must not throw, and exactly one error with this text
        // may come out of them.
        Assert.Single(m_Host.Log.Entries, e => e.Type == LogType.Error && e.Message == "Camera is null !");
    }

    [Fact]
    public void ActiveTrans_ChangesOnlyAnActiveFlagThatDiffers()
    {
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.transform.SetParent(parent.transform, false);
        int enables = 0;
        // AddComponent already runs OnEnable while the callback is still null, so that first
        // enable is not counted.
        child.AddComponent<EnableCounter>().Enabled = () => enables++;

        child.transform.ActiveTrans(true);
        Assert.Equal(0, enables);
        child.ActiveTrans(false);
        child.transform.ActiveTrans(false);
        Assert.False(child.activeSelf);
        child.ActiveTrans(true);
        // Only the change from off to on counts: the first call found the child active already,
        // and the second ActiveTrans(false) had nothing to change.
        Assert.Equal(1, enables);

        // Under an inactive parent the child's own flag still switches, while activeInHierarchy
        // stays false.
        parent.SetActive(false);
        child.ActiveTrans(false);
        child.ActiveTrans(true);
        Assert.True(child.activeSelf);
        Assert.False(child.activeInHierarchy);
    }

    private sealed class EnableCounter : GameBehaviour
    {
        public Action? Enabled;

        protected override void OnEnable() => Enabled?.Invoke();
    }
}
