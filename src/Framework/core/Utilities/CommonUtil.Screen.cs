using System;
using System.Collections.Generic;
using Engine;
using Engine.Scripting;

namespace Nemora;

public static partial class CommonUtil
{
    private const float PATH_SECONDS = 1.5f;
    private const int PATH_POINTS_PER_SEGMENT = 10;

    // ---- Screen, camera and motion ----

    /// <summary>Every hit of the ray from the camera through a screen point, on the one layer <paramref name="intMask"/>; null without a camera.</summary>
    public static RaycastHit[]? CameraRaycastHit(Camera? camera, Vector2 position, int intMask, float maxDistance)
    {
        if (Missing(camera))
        {
            return null;
        }
        Ray ray = camera!.ViewportPointToRay(new Vector3(position.x / Screen.width, position.y / Screen.height, 0f));
        return Physics.RaycastAll(ray, maxDistance, 1 << (intMask & 31));
    }

    /// <summary>Places a UI element over a scene point (plus an offset) as the UI camera sees it.</summary>
    public static void FixUIPositionByScenePoistion(Camera? sCamera, Camera? uiCamera, Transform? sGoTransform, Transform? uiGoTransform,
        float offsetX, float offsetY, float offsetZ)
    {
        if (Missing(sCamera) || Missing(uiCamera) || Missing(sGoTransform) || Missing(uiGoTransform))
        {
            Debug.LogError("param has null");
            return;
        }
        Vector3 p = sGoTransform!.position + new Vector3(offsetX, offsetY, offsetZ);
        Vector3 v = sCamera!.WorldToViewportPoint(p);
        var s = new Vector2(v.x * Screen.width, v.y * Screen.height);
        if (!RectTransformUtility.ScreenPointToWorldPointInRectangle((RectTransform)uiGoTransform!, s, uiCamera, out Vector3 world))
        {
            Debug.LogError("ScreenPointToWorldPointInRectangle error");
            return;
        }
        uiGoTransform!.position = world;
    }

    /// <summary>Whether the transform lies in front of the camera and inside its viewport; true when either is missing.</summary>
    public static bool IsVisibleInViewportPoint(Camera? camera, Transform? transform)
    {
        if (Missing(camera) || Missing(transform))
        {
            return true;
        }
        Vector3 position = transform!.position;
        Transform eye = camera!.transform;
        if (Vector3.Dot(eye.forward, (position - eye.position).normalized) <= 0f)
        {
            return false;
        }
        Vector3 v = camera.WorldToViewportPoint(position);
        return v.x >= 0f && v.x <= 1f && v.y >= 0f && v.y <= 1f;
    }

    /// <summary>Whether the object's renderer (its own or its first descendant's) meets the camera's frustum; false when either is missing.</summary>
    public static bool IsGoVisibleInScene(GameObject? go, Camera? camera)
    {
        if (Missing(go) || Missing(camera))
        {
            return false;
        }
        Renderer? renderer = go!.GetComponent<Renderer>() ?? go.GetComponentInChildren<Renderer>();
        if (Missing(renderer))
        {
            Debug.LogError("[CommonUtil] IsVisibleInScene; No renderer in param go!");
            return false;
        }
        Plane[] planes = S.Planes;
        GeometryUtility.CalculateFrustumPlanes(camera!, planes);
        return GeometryUtility.TestPlanesAABB(planes, renderer!.bounds);
    }

    /// <summary>The rectangle's corners in the UI camera's clip space (not divided by w): bottom left, top left, bottom right, top right.</summary>
    public static Vector4[] GetUIProjectPos(RectTransform rectTransform, Camera uiCamera)
    {
        Vector3[] corners = new Vector3[4];
        rectTransform.GetWorldCorners(corners);
        Matrix4x4 m = uiCamera.projectionMatrix * uiCamera.worldToCameraMatrix;
        var result = new Vector4[4];
        for (int i = 0; i < 4; i++)
        {
            result[i] = m * new Vector4(corners[i].x, corners[i].y, corners[i].z, 1f);
        }
        // The corners come bottom left, top left, top right, bottom right; callers read the last two swapped.
        (result[2], result[3]) = (result[3], result[2]);
        return result;
    }

    /// <summary>The orthographic camera size for a screen: 3.9 up to an aspect of 1.78125, smaller beyond.</summary>
    public static float CalculateCameraSize(float width, float height) =>
        width / height > 1.78125f ? height / width * 3.3f / 0.45714286f : 3.9f;

    /// <summary>Cosine of the flat angle between the object's forward axis and the target, times 57.29578; 0 when either is missing.</summary>
    public static float CalculateDeltaAngle(GameObject? go, GameObject? target)
    {
        if (Missing(go) || Missing(target))
        {
            return 0f;
        }
        Transform t = go!.transform;
        Vector3 forward = t.forward;
        forward.y = 0f;
        Vector3 to = target!.transform.position - t.position;
        to.y = 0f;
        return Vector3.Dot(forward.normalized, to.normalized) * Mathf.Rad2Deg;
    }

    /// <summary>Turns the transform part of the way (<paramref name="lerpRate"/>, clamped to 0..1) toward looking along <paramref name="dir"/>.</summary>
    public static void RotateToTarget(Transform? transform, Vector3 dir, float lerpRate, bool isSlerp)
    {
        if (Missing(transform))
        {
            return;
        }
        Quaternion to = Quaternion.LookRotation(dir, Vector3.up);
        float t = Mathf.Clamp01(lerpRate);
        transform!.rotation = isSlerp ? Quaternion.Slerp(transform.rotation, to, t) : Quaternion.Lerp(transform.rotation, to, t);
    }

    /// <summary>Moves the transform part of the way (<paramref name="lerpRate"/>, clamped to 0..1) toward <paramref name="toPos"/>.</summary>
    public static void MoveToTarget(Transform? transform, Vector3 toPos, float lerpRate)
    {
        if (Missing(transform))
        {
            return;
        }
        transform!.position = Vector3.Lerp(transform.position, toPos, Mathf.Clamp01(lerpRate));
    }

    /// <summary>The 2D body's position; (0, 0) without one.</summary>
    public static void GetR2dPosition(Rigidbody2D? r2d, out float x, out float y)
    {
        x = y = 0f;
        if (Missing(r2d))
        {
            return;
        }
        Vector2 p = r2d!.position;
        x = p.x;
        y = p.y;
    }

    /// <summary>Sets the 2D body's position; nothing without one.</summary>
    public static void SetR2dPosition(Rigidbody2D? r2d, float x, float y)
    {
        if (!Missing(r2d))
        {
            r2d!.position = new Vector2(x, y);
        }
    }

    /// <summary>
    /// Moves the camera along a smooth path through the script's points in 1.5 s while it keeps turning toward
    /// <paramref name="pos"/>. <paramref name="duration"/> is not read: the scripts were written for the fixed time.
    /// </summary>
    public static void CameraRotate(Camera? camera, LuaTable? tggo, float duration, Vector3 pos)
    {
        if (tggo == null || Missing(camera))
        {
            return;
        }
        Vector3[] points = ChangeLuatableIntoVector3Array(tggo);
        Transform t = camera!.transform;
        var path = new CatmullRomPath(t.position, points, PATH_POINTS_PER_SEGMENT);
        FloatCTween move = FloatCTween.CreateFloatCTween(() => 0f, f => t.position = path.At(f), 1f, PATH_SECONDS);
        move.ComTarget = t;
        CSequence sequence = CTween.Sequence();
        sequence.ComTarget = t;
        sequence.Insert(0f, move);
        sequence.onUpdate = () =>
        {
            if (Missing(t))
            {
                return;
            }
            Quaternion look = Quaternion.LookRotation(pos - t.position, Vector3.up);
            CTween turn = CTween.To(() => t.rotation, r => t.rotation = r, look, PATH_SECONDS);
            turn.ComTarget = t;
        };
    }

    /// <summary>Tweens the camera's field of view to <paramref name="targetFov"/> over <paramref name="duration"/> seconds with the default ease.</summary>
    public static void CameraFovAnimation(Camera? camera, float targetFov, float duration)
    {
        if (Missing(camera))
        {
            return;
        }
        Camera cam = camera!;
        FloatCTween tween = CTween.To(() => cam.fieldOfView, v => cam.fieldOfView = v, targetFov, duration);
        tween.ComTarget = cam;
    }

    // ---- Anchoring to the parent's edges and pivots ----

    /// <summary>Pivot (<paramref name="left"/>, <paramref name="bottom"/>), placed that far from the parent's left and bottom edges.</summary>
    public static void SetLeftBottom(Transform transform, float left, float bottom) => Anchor(transform, left, bottom, false, false);

    /// <summary>Pivot (<paramref name="left"/>, <paramref name="top"/>), placed that far from the parent's left and top edges.</summary>
    public static void SetLeftTop(Transform transform, float left, float top) => Anchor(transform, left, top, false, true);

    /// <summary>Pivot (<paramref name="right"/>, <paramref name="bottom"/>), placed that far from the parent's right and bottom edges.</summary>
    public static void SetRightBottom(Transform transform, float right, float bottom) => Anchor(transform, right, bottom, true, false);

    /// <summary>Pivot (<paramref name="right"/>, <paramref name="top"/>), placed that far from the parent's right and top edges.</summary>
    public static void SetRightTop(Transform transform, float right, float top) => Anchor(transform, right, top, true, true);

    /// <summary>The offset from the rectangle's pivot to its point at normalised position <paramref name="setPivot"/>.</summary>
    public static Vector2 GetBoderLengthByPivot(Transform transform, Vector2 setPivot)
    {
        var rt = (RectTransform)transform;
        Rect r = rt.rect;
        Vector2 pivot = rt.pivot;
        return new Vector2(r.width * (setPivot.x - pivot.x), r.height * (setPivot.y - pivot.y));
    }

    /// <summary>The local position of the rectangle's point at normalised position <paramref name="pivot"/>.</summary>
    public static Vector3 GetLocalPosByPivot(Transform transform, Vector2 pivot)
    {
        Vector2 b = GetBoderLengthByPivot(transform, pivot);
        return transform.localPosition + new Vector3(b.x, b.y, 0f);
    }

    /// <summary>Puts <paramref name="follow"/>'s point <paramref name="followPivot"/> on <paramref name="target"/>'s point <paramref name="targetPivot"/>, in <paramref name="followArea"/>'s space.</summary>
    public static void SetRelativePosByTarget(Camera uiCamera, Transform follow, Vector2 followPivot, Transform followArea, Transform target, Vector2 targetPivot)
    {
        Vector2 s = RectTransformUtility.WorldToScreenPoint(uiCamera, target.position);
        RectTransformUtility.ScreenPointToLocalPointInRectangle((RectTransform)followArea, s, uiCamera, out Vector2 l);
        Vector2 b = GetBoderLengthByPivot(target, targetPivot);
        var rt = (RectTransform)follow;
        rt.pivot = followPivot;
        rt.anchoredPosition = l + b;
    }

    private static void Anchor(Transform transform, float h, float v, bool right, bool top)
    {
        var rt = (RectTransform)transform;
        Vector2 size = rt.rect.size;
        rt.pivot = new Vector2(h, v);
        float ex = right ? 1f : 0f;
        float ey = top ? 1f : 0f;
        rt.anchorMin = new Vector2(ex, ey);
        rt.anchorMax = new Vector2(ex, ey);
        rt.sizeDelta = size;
        float x = right ? -h - size.x * (1f - h) : h + size.x * h;
        float y = top ? -v - size.y * (1f - v) : v + size.y * v;
        rt.anchoredPosition = new Vector2(x, y);
    }

    /// <summary>A Catmull-Rom curve through the points, sampled into a polyline and walked at even speed.</summary>
    private sealed class CatmullRomPath
    {
        private readonly List<Vector3> m_Points = new();
        private readonly List<float> m_Lengths = new();

        public CatmullRomPath(Vector3 start, Vector3[] waypoints, int perSegment)
        {
            var control = new List<Vector3>(waypoints.Length + 1) { start };
            control.AddRange(waypoints);
            m_Points.Add(start);
            m_Lengths.Add(0f);
            for (int i = 0; i + 1 < control.Count; i++)
            {
                Vector3 p0 = control[Math.Max(i - 1, 0)];
                Vector3 p1 = control[i];
                Vector3 p2 = control[i + 1];
                Vector3 p3 = control[Math.Min(i + 2, control.Count - 1)];
                for (int k = 1; k <= perSegment; k++)
                {
                    Add(Point(p0, p1, p2, p3, (float)k / perSegment));
                }
            }
        }

        public Vector3 At(float f)
        {
            float total = m_Lengths[^1];
            if (m_Points.Count == 1 || total <= 0f)
            {
                return m_Points[^1];
            }
            float d = Mathf.Clamp01(f) * total;
            int i = m_Lengths.BinarySearch(d);
            if (i >= 0)
            {
                return m_Points[i];
            }
            i = ~i;
            float a = m_Lengths[i - 1];
            return Vector3.LerpUnclamped(m_Points[i - 1], m_Points[i], (d - a) / (m_Lengths[i] - a));
        }

        private void Add(Vector3 p)
        {
            float step = Vector3.Distance(m_Points[^1], p);
            if (step <= 0f)
            {
                return;
            }
            m_Points.Add(p);
            m_Lengths.Add(m_Lengths[^1] + step);
        }

        private static Vector3 Point(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
        {
            float t2 = t * t;
            float t3 = t2 * t;
            return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
        }
    }
}
