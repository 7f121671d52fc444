namespace Engine.UI;

/// <summary>One vertex of a UI mesh: position, normal, tangent, colour and four texture coordinate sets.</summary>
public struct UIVertex
{
    /// <summary>Position in the graphic's local space.</summary>
    public Vector3 position;

    /// <summary>Normal.</summary>
    public Vector3 normal;

    /// <summary>Tangent (w is the handedness).</summary>
    public Vector4 tangent;

    /// <summary>Colour.</summary>
    public Color32 color;

    /// <summary>Main texture coordinates.</summary>
    public Vector4 uv0;

    /// <summary>Second texture coordinates.</summary>
    public Vector4 uv1;

    /// <summary>Third texture coordinates.</summary>
    public Vector4 uv2;

    /// <summary>Fourth texture coordinates.</summary>
    public Vector4 uv3;

    /// <summary>A white vertex at the origin facing the viewer.</summary>
    public static UIVertex simpleVert => new()
    {
        position = Vector3.zero,
        normal = new Vector3(0f, 0f, -1f),
        tangent = new Vector4(1f, 0f, 0f, -1f),
        color = new Color32(255, 255, 255, 255),
    };

    /// <inheritdoc/>
    public override readonly string ToString() => $"UIVertex(pos {position}, color {color}, uv0 {uv0})";
}
