using System;
using Engine;
using Engine.UI;

namespace Nemora;

/// <summary>
/// An image drawn as a regular polygon around its pivot: a fan of <see cref="miPolygonNum"/> corners, the sprite
/// mapped onto it as the circle inscribed in the sprite's texture rectangle.
/// </summary>
public class UIPolygonImage : UIImage
{
    /// <summary>Corners; under 3 draws the plain image, 100 or more is set back to 50.</summary>
    public int miPolygonNum = 40;

    /// <summary>Angle of the first corner, degrees counter-clockwise from +x.</summary>
    public float mfRotateAngle;

    /// <summary>Corner distance from the pivot, when above 0 and under half the shorter side (else that half side).</summary>
    public float mfRadius;

    protected override void OnPopulateMesh(VertexHelper toFill)
    {
        toFill.Clear();
        Sprite? s = overrideSprite;
        if (s is null)
        {
            return;
        }
        if (miPolygonNum < 3)
        {
            base.OnPopulateMesh(toFill);
            return;
        }
        if (miPolygonNum >= 100)
        {
            miPolygonNum = 50;
        }
        Vector4 outer = UISprites.OuterUV(s);
        float cu = (outer.x + outer.z) / 2f;
        float cv = (outer.y + outer.w) / 2f;
        float du = (outer.z - outer.x) * 0.5f;
        float dv = (outer.w - outer.y) * 0.5f;
        Rect r = GetPixelAdjustedRect();
        float radius = Math.Min(r.width, r.height) / 2f;
        if (mfRadius > 0f && mfRadius < radius)
        {
            radius = mfRadius;
        }
        Color32 c = color;
        int n = miPolygonNum;
        float a = mfRotateAngle * 0.017453292f;
        float step = 6.2831855f / n;
        for (int k = 0; k < n; k++)
        {
            float cos = MathF.Cos(a);
            float sin = MathF.Sin(a);
            toFill.AddVert(new Vector3(radius * cos, radius * sin, 0f), c, new Vector4(cu + du * cos, cv + dv * sin, 0f, 0f));
            a += step;
        }
        toFill.AddVert(Vector3.zero, c, new Vector4(cu, cv, 0f, 0f));
        for (int k = 1; k < n; k++)
        {
            toFill.AddTriangle(k - 1, n, k);
        }
        toFill.AddTriangle(n - 1, n, 0);
    }
}
