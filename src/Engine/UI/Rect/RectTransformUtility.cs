using System;
using Engine.UI;

namespace Engine;

/// <summary>Conversions between screen points and UI rectangles, and small rectangle helpers.</summary>
public static class RectTransformUtility
{
    [ThreadStatic]
    private static Vector3[]? s_Corners;

    /// <summary>
    /// The ray through a screen point: the camera's, or without one (screen-space overlay) a ray along +z from 100
    /// units in front of the screen plane.
    /// </summary>
    public static Ray ScreenPointToRay(Camera? cam, Vector2 screenPos)
    {
        if (cam is not null && !cam.IsDestroyed)
        {
            return cam.ScreenPointToRay(new Vector3(screenPos.x, screenPos.y, 0f));
        }
        return new Ray(new Vector3(screenPos.x, screenPos.y, -100f), Vector3.forward);
    }

    /// <summary>A world point in screen pixels; without a camera its x and y.</summary>
    public static Vector2 WorldToScreenPoint(Camera? cam, Vector3 worldPoint)
    {
        if (cam is null || cam.IsDestroyed)
        {
            return new Vector2(worldPoint.x, worldPoint.y);
        }
        Vector3 p = cam.WorldToScreenPoint(worldPoint);
        return new Vector2(p.x, p.y);
    }

    /// <summary>Where the ray through a screen point meets the plane of <paramref name="rect"/>, in world space.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector3 worldPoint)
    {
        worldPoint = Vector3.zero;
        if (rect is null)
        {
            return false;
        }
        Ray ray = ScreenPointToRay(cam, screenPoint);
        var plane = new Plane(rect.rotation * Vector3.back, rect.position);
        Vector3 normal = plane.normal;
        float denominator = Vector3.Dot(ray.direction, normal);
        if (MathF.Abs(denominator) < 1e-12f)
        {
            return false;
        }
        float distance = -(Vector3.Dot(ray.origin, normal) + plane.distance) / denominator;
        if (distance < 0f && cam is not null)
        {
            // Behind a camera: the point is not on screen.
            return false;
        }
        worldPoint = ray.GetPoint(distance);
        return true;
    }

    /// <summary>A screen point in the local space of <paramref name="rect"/> (on its plane).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector2 localPoint)
    {
        localPoint = Vector2.zero;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, cam, out Vector3 world))
        {
            return false;
        }
        Vector3 local = rect.InverseTransformPoint(world);
        localPoint = new Vector2(local.x, local.y);
        return true;
    }

    /// <summary>True when the screen point lies inside the rectangle.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint) =>
        RectangleContainsScreenPoint(rect, screenPoint, null, Vector4.zero);

    /// <summary>True when the screen point, seen through <paramref name="cam"/>, lies inside the rectangle.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam) =>
        RectangleContainsScreenPoint(rect, screenPoint, cam, Vector4.zero);

    /// <summary>
    /// True when the screen point lies inside the rectangle shrunk by <paramref name="offset"/> (left, bottom,
    /// right, top; negative values grow it).
    /// </summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam, Vector4 offset)
    {
        if (rect is null || !ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out Vector2 local))
        {
            return false;
        }
        Rect r = rect.rect;
        return local.x >= r.xMin + offset.x && local.x <= r.xMax - offset.z && local.y >= r.yMin + offset.y && local.y <= r.yMax - offset.w;
    }

    /// <summary>A local point of <paramref name="elementTransform"/> moved so that it falls on a whole screen pixel (pixel-perfect canvases only).</summary>
    public static Vector2 PixelAdjustPoint(Vector2 point, Transform elementTransform, Canvas? canvas)
    {
        if (canvas is null || elementTransform is null || !canvas.pixelPerfect || canvas.renderMode == RenderMode.WorldSpace || canvas.scaleFactor == 0f)
        {
            return point;
        }
        Camera? cam = canvas.renderMode == RenderMode.ScreenSpaceOverlay ? null : canvas.rootCanvas.worldCamera;
        Vector3 world = elementTransform.TransformPoint(new Vector3(point.x, point.y, 0f));
        Vector2 screen = WorldToScreenPoint(cam, world);
        screen = new Vector2(MathF.Round(screen.x), MathF.Round(screen.y));
        if (elementTransform is RectTransform rt && ScreenPointToLocalPointInRectangle(rt, screen, cam, out Vector2 local))
        {
            return local;
        }
        if (cam is null)
        {
            Vector3 back = elementTransform.InverseTransformPoint(new Vector3(screen.x, screen.y, world.z));
            return new Vector2(back.x, back.y);
        }
        return point;
    }

    /// <summary>The rectangle of <paramref name="rectTransform"/> with its corners moved to whole screen pixels (pixel-perfect canvases only).</summary>
    public static Rect PixelAdjustRect(RectTransform rectTransform, Canvas? canvas)
    {
        Rect r = rectTransform.rect;
        if (canvas is null || !canvas.pixelPerfect || canvas.renderMode == RenderMode.WorldSpace || canvas.scaleFactor == 0f)
        {
            return r;
        }
        Vector2 min = PixelAdjustPoint(r.min, rectTransform, canvas);
        Vector2 max = PixelAdjustPoint(r.max, rectTransform, canvas);
        return Rect.MinMaxRect(MathF.Min(min.x, max.x), MathF.Min(min.y, max.y), MathF.Max(min.x, max.x), MathF.Max(min.y, max.y));
    }

    /// <summary>Mirrors the layout of <paramref name="rect"/> on one axis (0: x, 1: y), optionally its position too and its children.</summary>
    public static void FlipLayoutOnAxis(RectTransform rect, int axis, bool keepPositioning, bool recursive)
    {
        if (rect is null)
        {
            return;
        }
        if (recursive)
        {
            for (int i = 0; i < rect.childCount; i++)
            {
                if (rect.GetChild(i) is RectTransform child)
                {
                    FlipLayoutOnAxis(child, axis, false, true);
                }
            }
        }
        Vector2 pivot = rect.pivot;
        pivot[axis] = 1f - pivot[axis];
        rect.pivot = pivot;
        if (keepPositioning)
        {
            return;
        }
        Vector2 position = rect.anchoredPosition;
        position[axis] = -position[axis];
        Vector2 min = rect.anchorMin;
        Vector2 max = rect.anchorMax;
        float t = min[axis];
        min[axis] = 1f - max[axis];
        max[axis] = 1f - t;
        rect.SetLayout(min, max, rect.sizeDelta, rect.pivot);
        rect.anchoredPosition = position;
    }

    /// <summary>Swaps the x and y layout of <paramref name="rect"/>, optionally its position too and its children.</summary>
    public static void FlipLayoutAxes(RectTransform rect, bool keepPositioning, bool recursive)
    {
        if (rect is null)
        {
            return;
        }
        if (recursive)
        {
            for (int i = 0; i < rect.childCount; i++)
            {
                if (rect.GetChild(i) is RectTransform child)
                {
                    FlipLayoutAxes(child, false, true);
                }
            }
        }
        rect.pivot = Swap(rect.pivot);
        rect.sizeDelta = Swap(rect.sizeDelta);
        if (keepPositioning)
        {
            return;
        }
        Vector2 position = Swap(rect.anchoredPosition);
        rect.SetLayout(Swap(rect.anchorMin), Swap(rect.anchorMax), rect.sizeDelta, rect.pivot);
        rect.anchoredPosition = position;
    }

    /// <summary>The box around <paramref name="child"/>'s rectangles (its subtree's), in <paramref name="root"/>'s local space.</summary>
    public static Bounds CalculateRelativeRectTransformBounds(Transform root, Transform child)
    {
        var min = new Vector3(float.MaxValue, float.MaxValue, float.MaxValue);
        var max = new Vector3(float.MinValue, float.MinValue, float.MinValue);
        bool any = false;
        Matrix4x4 toLocal = root.worldToLocalMatrix;
        Accumulate(child, toLocal, ref min, ref max, ref any);
        if (!any)
        {
            return new Bounds(Vector3.zero, Vector3.zero);
        }
        var b = new Bounds((min + max) * 0.5f, Vector3.zero);
        b.SetMinMax(min, max);
        return b;
    }

    /// <summary>The box around <paramref name="trans"/>'s subtree's rectangles in its own local space.</summary>
    public static Bounds CalculateRelativeRectTransformBounds(Transform trans) => CalculateRelativeRectTransformBounds(trans, trans);

    private static void Accumulate(Transform t, Matrix4x4 toLocal, ref Vector3 min, ref Vector3 max, ref bool any)
    {
        if (t is RectTransform rt)
        {
            Vector3[] corners = s_Corners ??= new Vector3[4];
            rt.GetWorldCorners(corners);
            for (int i = 0; i < 4; i++)
            {
                Vector3 p = toLocal.MultiplyPoint3x4(corners[i]);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            any = true;
        }
        for (int i = 0; i < t.childCount; i++)
        {
            Accumulate(t.GetChild(i), toLocal, ref min, ref max, ref any);
        }
    }

    private static Vector2 Swap(Vector2 v) => new(v.y, v.x);
}
