using System;

namespace Engine;

// Stand-in until the rendering layer's camera is merged; same members, same conventions. Removed at that merge.

/// <summary>A view into the scene (stand-in).</summary>
public sealed class Camera : Behaviour
{
    private float m_FieldOfView = 60f;
    private Rect m_Rect = new(0f, 0f, 1f, 1f);

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView
    {
        get => m_FieldOfView;
        set => m_FieldOfView = Math.Clamp(value, 0.00001f, 179f);
    }

    /// <summary>Near clip distance.</summary>
    public float nearClipPlane { get; set; } = 0.3f;

    /// <summary>Far clip distance.</summary>
    public float farClipPlane { get; set; } = 1000f;

    /// <summary>Orthographic instead of perspective.</summary>
    public bool orthographic { get; set; }

    /// <summary>Half the vertical size of the orthographic view.</summary>
    public float orthographicSize { get; set; } = 5f;

    /// <summary>Drawing order.</summary>
    public float depth { get; set; }

    /// <summary>Layers drawn.</summary>
    public int cullingMask { get; set; } = -1;

    /// <summary>Viewport in normalised coordinates.</summary>
    public Rect rect
    {
        get => m_Rect;
        set => m_Rect = value;
    }

    /// <summary>Viewport in pixels.</summary>
    public Rect pixelRect
    {
        get
        {
            float w = Screen.width, h = Screen.height;
            return new Rect(m_Rect.x * w, m_Rect.y * h, m_Rect.width * w, m_Rect.height * h);
        }
    }

    /// <summary>Width over height.</summary>
    public float aspect
    {
        get
        {
            Rect p = pixelRect;
            return p.height > 0f ? p.width / p.height : 1f;
        }
    }

    /// <summary>A world point in screen pixels; z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 position)
    {
        Vector3 c = Quaternion.Inverse(transform.rotation) * (position - transform.position);
        float nx, ny;
        if (orthographic)
        {
            nx = c.x / (orthographicSize * aspect);
            ny = c.y / orthographicSize;
        }
        else
        {
            float t = MathF.Tan(m_FieldOfView * 0.5f * Mathf.Deg2Rad);
            float z = MathF.Abs(c.z) < 1e-20f ? 1e-20f : c.z;
            nx = c.x / (z * t * aspect);
            ny = c.y / (z * t);
        }
        Rect p = pixelRect;
        return new Vector3(p.x + (nx + 1f) * 0.5f * p.width, p.y + (ny + 1f) * 0.5f * p.height, c.z);
    }

    /// <summary>The ray from the near plane through a screen point.</summary>
    public Ray ScreenPointToRay(Vector3 position)
    {
        Rect p = pixelRect;
        float nx = (position.x - p.x) / p.width * 2f - 1f;
        float ny = (position.y - p.y) / p.height * 2f - 1f;
        Vector3 origin, direction;
        if (orthographic)
        {
            origin = new Vector3(nx * orthographicSize * aspect, ny * orthographicSize, nearClipPlane);
            direction = Vector3.forward;
        }
        else
        {
            float t = MathF.Tan(m_FieldOfView * 0.5f * Mathf.Deg2Rad);
            direction = new Vector3(nx * t * aspect, ny * t, 1f).normalized;
            origin = direction * (nearClipPlane / direction.z);
        }
        Quaternion r = transform.rotation;
        return new Ray(transform.position + r * origin, r * direction);
    }
}
