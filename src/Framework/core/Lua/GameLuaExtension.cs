using System.Collections.Generic;
using Engine;
using Engine.Scripting;
using EngineObject = Engine.Object;

namespace Nemora;

/// <summary>Extension calls that scripts make as methods of engine objects.</summary>
public static class GameLuaExtension
{
    /// <summary>The clip that the override controller plays in place of the clip named <paramref name="key"/>.</summary>
    public static AnimationClip? LuaIndexGet(this AnimatorOverrideController controller, string key) => controller[key];

    /// <summary>Makes the override controller play <paramref name="clip"/> in place of the clip named <paramref name="key"/>.</summary>
    public static void LuaIndexSet(this AnimatorOverrideController controller, string key, AnimationClip? clip) => controller[key] = clip;

    /// <summary>The value of <paramref name="key"/> in a host dictionary; a missing key fails as the dictionary does.</summary>
    [LuaHide]
    public static TValue LuaIndexGet<TKey, TValue>(this Dictionary<TKey, TValue> map, TKey key)
        where TKey : notnull => map[key];

    /// <summary>Sets the object active or inactive, only when its own active flag differs.</summary>
    public static void ActiveTrans(this GameObject go, bool isActive)
    {
        if (go.activeSelf != isActive)
        {
            go.SetActive(isActive);
        }
    }

    /// <summary>Sets the transform's object active or inactive, only when its own active flag differs.</summary>
    public static void ActiveTrans(this Transform transform, bool isActive) => transform.gameObject.ActiveTrans(isActive);

    /// <summary>
    /// Sets the camera's culling mask: layer <paramref name="maskIndex"/> (with the default layer when
    /// <paramref name="renderDefaultLayer"/>, else with <paramref name="maskIndex2"/> unless that is -1); -2 renders
    /// nothing; any other negative index is the mask itself (-1: every layer). A missing camera is ignored.
    /// </summary>
    public static void SetCameraCullingMask(this Camera camera, int maskIndex, bool renderDefaultLayer, int maskIndex2 = -1)
    {
        if (EngineObject.IsNullOrDestroyed(camera))
        {
            return;
        }
        if (maskIndex >= 0)
        {
            int mask = LayerBit(maskIndex);
            if (renderDefaultLayer)
            {
                mask |= 1;
            }
            else if (maskIndex2 != -1)
            {
                mask |= LayerBit(maskIndex2);
            }
            camera.cullingMask = mask;
        }
        else
        {
            camera.cullingMask = maskIndex == -2 ? 0 : maskIndex;
        }
    }

    /// <summary>Sets the camera's culling mask to exactly the listed layers (an empty list renders nothing).</summary>
    public static void SetCameraCullingMasks(this Camera camera, int[] maskIndex)
    {
        if (EngineObject.IsNullOrDestroyed(camera))
        {
            return;
        }
        int mask = 0;
        foreach (int index in maskIndex)
        {
            mask |= LayerBit(index);
        }
        camera.cullingMask = mask;
    }

    /// <summary>Turns one layer of the camera's culling mask on or off, keeping the others.</summary>
    public static void SingleMaskSwitch(this Camera camera, int maskIndex, bool isOpen)
    {
        if (EngineObject.IsNullOrDestroyed(camera))
        {
            Debug.LogError("Camera is null !");
            return;
        }
        int bit = LayerBit(maskIndex);
        camera.cullingMask = isOpen ? camera.cullingMask | bit : camera.cullingMask & ~bit;
    }

    // Only the low five bits name a layer.
    private static int LayerBit(int index) => 1 << (index & 31);
}
