using System.Collections.Generic;
using Engine;

namespace Nemora;

/// <summary>
/// A polygon, with its triangles, in this object's local space, that cuts the pictures below it: when it wakes it
/// hands itself to the mesh images of its active children.
/// </summary>
public class UIMeshMask : GameBehaviour
{
    private const string LOG_PREFIX = "[UIMeshMask] ";

    public List<Vector2> vertices = new();

    public List<int> triangles = new();

    // Authoring settings only (a circle of len corners and radius radii).
    public int len = 50;

    public float radii = 50f;

    private UIImage? m_Image;
    private bool m_ReportedBadTriangles;

    /// <summary>The image on the same object, for authoring tools.</summary>
    public UIImage? image
    {
        get
        {
            if (m_Image is null || m_Image.IsDestroyed)
            {
                m_Image = GetComponent<UIImage>();
            }
            return m_Image;
        }
    }

    protected override void Awake()
    {
        base.Awake();
        foreach (UIImage child in GetComponentsInChildren<UIImage>())
        {
            if (child.gameObject == gameObject)
            {
                continue;
            }
            if (child.GetComponent<UIMeshImage>() is { } meshImage)
            {
                meshImage.mask = this;
            }
        }
        // Raw images are not images: their mesh effects are found through their own graphic.
        foreach (UIRawImage child in GetComponentsInChildren<UIRawImage>())
        {
            if (child.gameObject != gameObject && child.GetComponent<UIMeshRawImage>() is { } meshRawImage)
            {
                meshRawImage.mask = this;
            }
        }
    }

    /// <summary>
    /// Whether the authored triangles are whole index triples into the vertices; logs once while they are not, so a
    /// picture keeps its own quad instead of a broken mesh.
    /// </summary>
    internal bool CheckTriangles()
    {
        bool valid = vertices is not null && triangles is not null && triangles.Count % 3 == 0;
        if (valid)
        {
            for (int i = 0; i < triangles!.Count; i++)
            {
                if ((uint)triangles[i] >= (uint)vertices!.Count)
                {
                    valid = false;
                    break;
                }
            }
        }
        if (valid)
        {
            m_ReportedBadTriangles = false;
        }
        else if (!m_ReportedBadTriangles)
        {
            m_ReportedBadTriangles = true;
            Logger.LogError(LOG_PREFIX + "Triangles of mask " + name + " are not index triples into its " + (vertices?.Count ?? 0) + " vertices (" + (triangles?.Count ?? 0) + " indices)");
        }
        return valid;
    }
}
