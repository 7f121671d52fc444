using System.Collections.Generic;
using Engine;
using Engine.UI;

namespace Nemora;

/// <summary>A vertical two-colour gradient over a whole text: its highest vertex <see cref="topColor"/>, its lowest <see cref="bottomColor"/>.</summary>
public class GradientText : BaseMeshEffect
{
    public Color32 topColor = new(255, 255, 255, 255);

    public Color32 bottomColor = new(0, 0, 0, 255);

    private readonly List<UIVertex> m_Stream = new();

    /// <summary>Shown at the text's next mesh rebuild.</summary>
    public Color32 TopColor
    {
        set => topColor = value;
    }

    /// <summary>Shown at the text's next mesh rebuild.</summary>
    public Color32 BottomColor
    {
        set => bottomColor = value;
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive())
        {
            return;
        }
        List<UIVertex> stream = m_Stream;
        vh.GetUIVertexStream(stream);
        if (stream.Count == 0)
        {
            return;
        }
        float lowest = stream[0].position.y, highest = lowest;
        for (int i = 1; i < stream.Count; i++)
        {
            float y = stream[i].position.y;
            if (y > highest)
            {
                highest = y;
            }
            else if (y < lowest)
            {
                lowest = y;
            }
        }
        float range = highest - lowest;
        for (int i = 0; i < stream.Count; i++)
        {
            UIVertex v = stream[i];
            // Every vertex at one height: all of it is the bottom.
            float t = range > 0f ? (v.position.y - lowest) / range : 0f;
            v.color = Color32.Lerp(bottomColor, topColor, t);
            stream[i] = v;
        }
        vh.Clear();
        vh.AddUIVertexTriangleStream(stream);
        stream.Clear();
    }
}
