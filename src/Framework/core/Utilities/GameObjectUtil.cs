using System;
using Engine;
using EngineObject = Engine.Object;

namespace Nemora;

/// <summary>
/// Scene-object access for scripts without vector objects: the transform getters and setters of
/// <see cref="TransformUtil"/> on an object's transform, UI rectangle queries, a guarded destroy and a recursive
/// layer set. A missing object (null or destroyed) reads (0, 0, 0) and ignores writes.
/// </summary>
public static class GameObjectUtil
{
    /// <summary>
    /// The four corners that <see cref="GetRectCenterPos"/> wrote last (world space, bottom left first). It belongs to
    /// the engine host; scripts may read and replace it.
    /// </summary>
    public static Vector3[] corners
    {
        get => HostSlots.Require().Get<Scratch>().m_Corners;
        set => HostSlots.Require().Get<Scratch>().m_Corners = value;
    }

    public static void GetPosition(GameObject? go, out float x, out float y, out float z) => TransformUtil.GetPosition(Of(go), out x, out y, out z);

    public static void GetRotation(GameObject? go, out float x, out float y, out float z) => TransformUtil.GetRotation(Of(go), out x, out y, out z);

    public static void GetEulerAngles(GameObject? go, out float x, out float y, out float z) => TransformUtil.GetEulerAngles(Of(go), out x, out y, out z);

    public static void GetForward(GameObject? go, out float x, out float y, out float z) => TransformUtil.GetForward(Of(go), out x, out y, out z);

    public static void GetRight(GameObject? go, out float x, out float y, out float z) => TransformUtil.GetRight(Of(go), out x, out y, out z);

    public static void GetUp(GameObject? go, out float x, out float y, out float z) => TransformUtil.GetUp(Of(go), out x, out y, out z);

    public static void GetLocalPosition(GameObject? go, out float x, out float y, out float z) => TransformUtil.GetLocalPosition(Of(go), out x, out y, out z);

    public static void GetLocalRotation(GameObject? go, out float x, out float y, out float z) => TransformUtil.GetLocalRotation(Of(go), out x, out y, out z);

    public static void GetLocalEulerAngles(GameObject? go, out float x, out float y, out float z) => TransformUtil.GetLocalEulerAngles(Of(go), out x, out y, out z);

    public static void GetLocalScale(GameObject? go, out float x, out float y, out float z) => TransformUtil.GetLocalScale(Of(go), out x, out y, out z);

    public static void SetPosition(GameObject? go, float x, float y, float z) => TransformUtil.SetPosition(Of(go), x, y, z);

    public static void SetRotation(GameObject? go, float x, float y, float z) => TransformUtil.SetRotation(Of(go), x, y, z);

    public static void SetPositionAndRotation(GameObject? go, float px, float py, float pz, float rx, float ry, float rz) =>
        TransformUtil.SetPositionAndRotation(Of(go), px, py, pz, rx, ry, rz);

    public static void SetEulerAngles(GameObject? go, float x, float y, float z) => TransformUtil.SetEulerAngles(Of(go), x, y, z);

    public static void SetForward(GameObject? go, float x, float y, float z) => TransformUtil.SetForward(Of(go), x, y, z);

    public static void SetRight(GameObject? go, float x, float y, float z) => TransformUtil.SetRight(Of(go), x, y, z);

    public static void SetUp(GameObject? go, float x, float y, float z) => TransformUtil.SetUp(Of(go), x, y, z);

    public static void SetLocalPosition(GameObject? go, float x, float y, float z) => TransformUtil.SetLocalPosition(Of(go), x, y, z);

    public static void SetLocalRotation(GameObject? go, float x, float y, float z) => TransformUtil.SetLocalRotation(Of(go), x, y, z);

    public static void SetLocalEulerAngles(GameObject? go, float x, float y, float z) => TransformUtil.SetLocalEulerAngles(Of(go), x, y, z);

    public static void SetLocalScale(GameObject? go, float x, float y, float z) => TransformUtil.SetLocalScale(Of(go), x, y, z);

    /// <summary>
    /// Destroys a scene object or a component at the end of the frame. Refuses, with a logged error, a transform,
    /// anything loaded from an asset (templates, their parts, data assets) and objects that are not scene objects or
    /// components (textures, materials ...).
    /// </summary>
    public static void Destroy(EngineObject? go)
    {
        if (EngineObject.IsNullOrDestroyed(go))
        {
            return;
        }
        if (go is Transform)
        {
            Logger.LogErrorFormat("Destroying transform component is not allowed. ({0})", go.name);
            return;
        }
        // A stored template's component counts as the template: destroying it would change every later copy.
        if (go!.isStoredAsset && go is GameObject or DataAsset or Component)
        {
            Logger.LogErrorFormat("Destroying an asset or prefab is not allowed. ({0})", go.name);
            return;
        }
        if (go is Component or GameObject)
        {
            EngineObject.Destroy(go);
            return;
        }
        Logger.LogError("Destroy type error :" + go.name + "==>" + go.GetType().Name);
    }

    /// <summary>The UI rectangle's size delta; (0, 0) for a missing object.</summary>
    /// <exception cref="InvalidCastException">The object has no UI rectangle.</exception>
    public static Vector2 GetRectSize(GameObject? go)
    {
        if (EngineObject.IsNullOrDestroyed(go))
        {
            return Vector2.zero;
        }
        return RectOf(go!).sizeDelta;
    }

    /// <summary>
    /// The centre of <paramref name="go"/>'s rectangle as a local point of <paramref name="target"/>'s rectangle
    /// (relative to its pivot), both seen through <paramref name="camera"/>; z is always 0, and x and y stay 0 when
    /// the screen point misses the target's plane. The corners are left in <see cref="corners"/>.
    /// </summary>
    /// <exception cref="InvalidCastException"><paramref name="go"/> or <paramref name="target"/> has no UI rectangle.</exception>
    public static void GetRectCenterPos(Camera? camera, GameObject? target, GameObject? go, out float x, out float y, out float z)
    {
        x = 0f;
        y = 0f;
        z = 0f;
        if (EngineObject.IsNullOrDestroyed(go))
        {
            return;
        }
        RectTransform rect = RectOf(go!);
        Scratch scratch = HostSlots.Require().Get<Scratch>();
        if (scratch.m_Corners is not { Length: >= 4 })
        {
            scratch.m_Corners = new Vector3[4];
        }
        Vector3[] four = scratch.m_Corners;
        rect.GetWorldCorners(four);
        Vector3 centre = Mean(four);
        if (EngineObject.IsNullOrDestroyed(target))
        {
            throw new InvalidCastException("[GameObjectUtil] GetRectCenterPos needs a target with a UI rectangle");
        }
        Vector2 screen = RectTransformUtility.WorldToScreenPoint(camera, centre);
        if (RectTransformUtility.ScreenPointToLocalPointInRectangle(RectOf(target!), screen, camera, out Vector2 local))
        {
            x = local.x;
            y = local.y;
        }
    }

    /// <summary>The object's transform when it is a UI rectangle, else null.</summary>
    public static RectTransform? GetRectTransform(GameObject? go)
    {
        return EngineObject.IsNullOrDestroyed(go) ? null : go!.transform as RectTransform;
    }

    /// <summary>Every renderer of the object and of its active descendants; empty for a missing object.</summary>
    public static Renderer[] GetRenderComponent(GameObject? go)
    {
        return EngineObject.IsNullOrDestroyed(go) ? Array.Empty<Renderer>() : go!.GetComponentsInChildren<Renderer>(false);
    }

    /// <summary>The mean of the four world corners of the object's UI rectangle; (0, 0, 0) for a missing object.</summary>
    /// <exception cref="InvalidCastException">The object has no UI rectangle.</exception>
    public static void GetRectCenterWorldPos(GameObject? go, out float x, out float y, out float z)
    {
        x = 0f;
        y = 0f;
        z = 0f;
        if (EngineObject.IsNullOrDestroyed(go))
        {
            return;
        }
        var four = new Vector3[4];
        RectOf(go!).GetWorldCorners(four);
        Vector3 centre = Mean(four);
        x = centre.x;
        y = centre.y;
        z = centre.z;
    }

    /// <summary>Sets the layer of the object and of every descendant, inactive ones too; nothing for a missing object.</summary>
    public static void SetEntireLayer(GameObject? go, int layer)
    {
        if (!EngineObject.IsNullOrDestroyed(go))
        {
            SetLayer(go!.transform, layer);
        }
    }

    private static void SetLayer(Transform t, int layer)
    {
        t.gameObject.layer = layer;
        for (int i = 0; i < t.childCount; i++)
        {
            SetLayer(t.GetChild(i), layer);
        }
    }

    private static Transform? Of(GameObject? go) => EngineObject.IsNullOrDestroyed(go) ? null : go!.transform;

    private static RectTransform RectOf(GameObject go)
    {
        return go.transform as RectTransform
            ?? throw new InvalidCastException("[GameObjectUtil] " + go.name + " has no UI rectangle");
    }

    private static Vector3 Mean(Vector3[] four) => (four[0] + four[1] + four[2] + four[3]) * 0.25f;

    // The corners' array of one host, made with it.
    private sealed class Scratch
    {
        public Vector3[] m_Corners = new Vector3[4];
    }
}
