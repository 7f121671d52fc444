using System.Collections.Generic;
using Engine;
using Engine.Device;

namespace Nemora;

public static partial class CommonUtil
{
    // ---- Device and display ----

    /// <summary>The device's performance score.</summary>
    public static float GetDeviceScore() => PerformanceScore.GetPerformanceScore();

    /// <summary>The device's memory in whole MiB.</summary>
    public static float GetTotalSystemMemory() => MemoryInfo.totalSystemMemory >> 20;

    /// <summary>The device's free memory in whole MiB.</summary>
    public static float GetAvailSystemMemory() => MemoryInfo.availSystemMemory >> 20;

    /// <summary>Captures the screen size as the base of <see cref="SetResoultionHeight"/>, once: a later call changes nothing.</summary>
    public static void InitResoultion()
    {
        State s = S;
        if (s.ScreenWidth == 0 || s.ScreenHeight == 0)
        {
            s.ScreenWidth = Screen.width;
            s.ScreenHeight = Screen.height;
        }
    }

    /// <summary>Sets the resolution to <paramref name="height"/> rows (at most the base's) at the base's aspect; nothing before <see cref="InitResoultion"/>.</summary>
    public static void SetResoultionHeight(int height)
    {
        int baseWidth = screenWidth;
        int baseHeight = screenHeight;
        int h = System.Math.Min(height, baseHeight);
        if (h == 0)
        {
            return;
        }
        Screen.SetResolution((int)((float)h / baseHeight * baseWidth), h, Screen.fullScreen);
    }

    /// <summary>Android only: sets the window's brightness on the activity's UI thread; the change comes later.</summary>
    public static void SetApplicationBrightnessTo(float Brightness)
    {
        if (Application.platform != RuntimePlatform.Android)
        {
            return;
        }
        var player = new JavaClass(DesktopJavaClasses.PLAYER_CLASS);
        JavaObject activity = player.GetStatic<JavaObject>("currentActivity");
        Debug.Log(activity);
        activity.Call("runOnUiThread", new System.Action(() =>
        {
            using (player)
            using (activity)
            using (JavaObject window = activity.Call<JavaObject>("getWindow"))
            using (JavaObject attributes = window.Call<JavaObject>("getAttributes"))
            {
                attributes.Set("screenBrightness", Brightness);
                window.Call("setAttributes", attributes);
            }
        }));
    }

    /// <summary>One vibration of the device's default length.</summary>
    public static void Vibrate() => DeviceControl.Vibrate();

    // ---- Scene objects and animation ----

    /// <summary>The object pool registered under <paramref name="key"/>; an unknown key fails the call.</summary>
    public static SpawnPool GetPool(string key) =>
        SpawnPools.Get(key) ?? throw new KeyNotFoundException("No object pool is registered under \"" + key + "\"");

    /// <summary>Sets the layer of the object and of every descendant, inactive ones included.</summary>
    public static void SetTargetLayer(GameObject? go, int layerIndex)
    {
        if (Missing(go))
        {
            return;
        }
        List<Transform> list = S.TempListTF;
        list.Clear();
        go!.GetComponentsInChildren(true, list);
        foreach (Transform t in list)
        {
            t.gameObject.layer = layerIndex;
        }
        list.Clear();
    }

    /// <summary>Makes every active skinned mesh renderer of the object and its descendants recompute its bounds off screen too.</summary>
    public static void UpdateTargetBounds(GameObject? go)
    {
        if (Missing(go))
        {
            return;
        }
        foreach (SkinnedMeshRenderer renderer in go!.GetComponentsInChildren<SkinnedMeshRenderer>())
        {
            renderer.updateWhenOffscreen = true;
        }
    }

    /// <summary>Adds to <paramref name="destination"/> a component of <paramref name="original"/>'s exact type with the same public field values.</summary>
    public static Component CopyComponent(Component original, GameObject destination)
    {
        System.Type type = original.GetType();
        Component copy = destination.AddComponent(type);
        foreach (System.Reflection.FieldInfo field in type.GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
        {
            if (!field.IsInitOnly && !field.IsLiteral)
            {
                field.SetValue(copy, field.GetValue(original));
            }
        }
        return copy;
    }

    /// <summary>The copy of <see cref="CopyComponent(Component, GameObject)"/> as <typeparamref name="T"/>, or null.</summary>
    public static T? CopyComponent<T>(T original, GameObject destination) where T : Component =>
        CopyComponent((Component)original, destination) as T;

    /// <summary>The length in frames at 30 per second (rounded up) of the animator's clip named <paramref name="clip"/>; 0 when there is none.</summary>
    public static int GetAnimatorClipLength(Animator? animator, string? clip)
    {
        if (Missing(animator) || clip == null || animator!.runtimeAnimatorController is not { } controller || controller.animationClips is not { } clips)
        {
            return 0;
        }
        foreach (AnimationClip c in clips)
        {
            if (c != null && c.name == clip)
            {
                return (int)System.MathF.Ceiling(c.length * 30f);
            }
        }
        return 0;
    }

    /// <summary>Plays a clip on the object's animator through its clip loader, which is added when missing.</summary>
    public static void LoadClipToAnimator(GameObject? go, string clipPath)
    {
        if (Missing(go))
        {
            return;
        }
        AnimationEventControl control = go!.GetComponent<AnimationEventControl>() ?? go.AddComponent<AnimationEventControl>();
        control.LoadClip(clipPath);
    }

    /// <summary>Puts the object's original animator controller back, when it has a clip loader.</summary>
    public static void ResetToOriginalAnimator(GameObject? go)
    {
        if (!Missing(go) && go!.GetComponent<AnimationEventControl>() is { } control)
        {
            control.AnimatorToOriginal();
        }
    }
}
