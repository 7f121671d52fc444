using System.Collections.Generic;
using Engine;
using Engine.UI;

namespace Nemora;

/// <summary>
/// Lays a text out in columns, top to bottom and right to left: each generated line becomes a column, its
/// characters <see cref="spacing"/> font sizes apart. The last character of every line but the last (its line break
/// or wrapping space) stays where it was generated.
/// </summary>
public class TextVertical : BaseMeshEffect
{
    /// <summary>Distance between the characters of a column, in font sizes.</summary>
    public float spacing = 1f;

    public float lineSpacing;

    public float textSpacing;

    public float xOffset;

    public float yOffset;

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive() || GetComponent<Text>() is not { } text)
        {
            return;
        }
        int fontSize = text.fontSize;
        lineSpacing = text.lineSpacing * fontSize;
        textSpacing = spacing * fontSize;
        Vector2 size = text.rectTransform.sizeDelta;
        xOffset = size.x * 0.5f - fontSize / 2;
        yOffset = size.y * 0.5f - fontSize / 2;

        TextGenerator generator = text.cachedTextGenerator;
        IList<UILineInfo> lines = generator.lines;
        int vertexCount = vh.currentVertCount;
        for (int x = 0; x < lines.Count; x++)
        {
            int first = lines[x].startCharIdx;
            int end = x + 1 < lines.Count ? lines[x + 1].startCharIdx - 1 : generator.characterCountVisible;
            for (int i = first, y = 0; i < end; i++, y++)
            {
                if (4 * i + 3 >= vertexCount)
                {
                    return;
                }
                MoveCharacter(vh, i, new Vector2(xOffset - x * lineSpacing, yOffset - y * textSpacing));
            }
        }
    }

    // Moves the four vertices of character i so that the midpoint of its top-left and bottom-right corners lands on the target.
    private static void MoveCharacter(VertexHelper vh, int i, Vector2 target)
    {
        UIVertex v = default;
        vh.PopulateUIVertex(ref v, 4 * i);
        Vector3 topLeft = v.position;
        vh.PopulateUIVertex(ref v, 4 * i + 2);
        Vector3 centre = (topLeft + v.position) * 0.5f;
        var shift = new Vector3(target.x - centre.x, target.y - centre.y, 0f);
        for (int k = 4 * i; k < 4 * i + 4; k++)
        {
            vh.PopulateUIVertex(ref v, k);
            v.position += shift;
            vh.SetUIVertex(v, k);
        }
    }
}
