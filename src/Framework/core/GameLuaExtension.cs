using System.Collections.Generic;
using Engine;
using Engine.Scripting;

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
}
