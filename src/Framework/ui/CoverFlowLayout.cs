using System;
using Engine;

namespace Nemora;

/// <summary>The cover-flow layout: cells side by side, <see cref="m_width"/> apart, smaller away from the centre; it wraps.</summary>
public class CoverFlowLayout : ILayout
{
    /// <summary>Distance between neighbouring cells.</summary>
    public float m_width = 10f;

    /// <inheritdoc/>
    public override bool IndexWrap => true;

    /// <inheritdoc/>
    public override Vector3 Position(float indexOffset, int cellIndex) => new(TranslationX(indexOffset), TranslationY(indexOffset), TranslationZ(indexOffset));

    /// <inheritdoc/>
    public override Vector3 EulerAngle(float indexOffset, int cellIndex) => Vector3.zero;

    /// <inheritdoc/>
    public override Vector3 Scale(float indexOffset, int cellIndex)
    {
        float s = 1f - MathF.Abs(indexOffset) / 10f;
        return new Vector3(s, s, s);
    }

    /// <summary>x of a cell at <paramref name="indexOffset"/>.</summary>
    public float TranslationX(float indexOffset) => m_width * indexOffset;

    /// <summary>y of a cell (0).</summary>
    public float TranslationY(float indexOffset) => 0f;

    /// <summary>z of a cell (1).</summary>
    public float TranslationZ(float indexOffset) => 1f;
}
