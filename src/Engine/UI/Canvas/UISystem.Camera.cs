namespace Engine.UI;

internal sealed partial class UISystem
{
    /// <summary>Places a camera-mode root canvas in front of its camera; false when it has no camera (it then acts as an overlay).</summary>
    private static bool DriveCameraCanvas(Canvas canvas, RectTransform rt, float scale)
    {
        Camera? cam = canvas.worldCamera;
        if (cam is null || cam.IsDestroyed)
        {
            return false;
        }
        Rect pixels = cam.pixelRect;
        float distance = canvas.planeDistance;
        float worldHeight = cam.orthographic
            ? 2f * cam.orthographicSize
            : 2f * distance * System.MathF.Tan(cam.fieldOfView * 0.5f * Mathf.Deg2Rad);
        float unitsPerPixel = pixels.height > 0f ? worldHeight / pixels.height : 1f;
        rt.SetLayout(Vector2.zero, Vector2.zero, new Vector2(pixels.width / scale, pixels.height / scale), new Vector2(0.5f, 0.5f));
        float s = unitsPerPixel * scale;
        var scaleVector = new Vector3(s, s, s);
        if (!rt.localScale.Equals(scaleVector))
        {
            rt.localScale = scaleVector;
        }
        Transform camT = cam.transform;
        // The canvas centre sits on the view axis through the viewport centre.
        Vector3 position = camT.position + camT.rotation * new Vector3(0f, 0f, distance);
        Quaternion rotation = camT.rotation;
        if (!rt.position.Equals(position))
        {
            rt.position = position;
        }
        if (!rt.rotation.Equals(rotation))
        {
            rt.rotation = rotation;
        }
        return true;
    }

    private static bool TryCameraPixelRect(Canvas root, out Rect rect)
    {
        Camera? cam = root.worldCamera;
        if (cam is null || cam.IsDestroyed)
        {
            rect = default;
            return false;
        }
        rect = cam.pixelRect;
        return true;
    }
}
