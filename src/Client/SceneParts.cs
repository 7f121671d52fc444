using Engine;
using Engine.UI;

namespace Nemora.Client;

/// <summary>What the test scenes build alike: the main camera, the framework's scaled canvas, children placed on it.</summary>
internal static class SceneParts
{
    /// <summary>The dark grey most test scenes clear to.</summary>
    public static readonly Color BACKGROUND = new(0.1f, 0.11f, 0.14f, 1f);

    /// <summary>The camera tagged as the main one, clearing to <see cref="BACKGROUND"/>.</summary>
    public static Camera MainCamera() => MainCamera(BACKGROUND);

    /// <summary>The camera tagged as the main one, clearing to <paramref name="background"/>.</summary>
    public static Camera MainCamera(Color background)
    {
        var cameraObject = new GameObject("Main Camera") { tag = "MainCamera" };
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = background;
        return camera;
    }

    /// <summary>An event system with the framework's input module, and a canvas scaled from 1280x720 with a raycaster.</summary>
    public static Transform ScaledCanvas()
    {
        var es = new GameObject("EventSystem");
        es.AddComponent<Engine.EventSystems.EventSystem>();
        es.AddComponent<CustomInputModule>();
        var canvasObject = new GameObject("Canvas", typeof(RectTransform));
        canvasObject.AddComponent<Canvas>();
        CanvasScaler scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1280f, 720f);
        canvasObject.AddComponent<GraphicRaycaster>();
        return canvasObject.transform;
    }

    /// <summary>A child centred on a point of its parent measured from the parent's lower left corner.</summary>
    public static T Place<T>(Transform parent, string name, Vector2 centre, Vector2 size)
        where T : Component, new()
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.anchorMin = rt.anchorMax = Vector2.zero;
        rt.sizeDelta = size;
        rt.anchoredPosition = centre;
        return typeof(T) == typeof(RectTransform) ? (T)(Component)rt : go.AddComponent<T>();
    }
}
