using System;
using Engine;

namespace Nemora;

/// <summary>Placement of a region grid: origin corner, cell side and cells along x (width) and z (height).</summary>
[Serializable]
public class MapRegionMetadataInternal
{
    public int version;
    public Vector3 origin;
    public float resolution;
    public int width;
    public int height;

    /// <summary>The cell index under the position, or -1 outside the grid.</summary>
    public int QueryIndex(Vector3 position)
    {
        if (!Cell(position, out int column, out int row))
        {
            return -1;
        }

        return column + row * width;
    }

    /// <summary>True with (column, row) inside the grid; false with (0, 0) outside.</summary>
    public bool QueryPixelCoord(Vector3 position, out Vector2 pixelCoordinates)
    {
        bool inside = Cell(position, out int column, out int row);
        pixelCoordinates = inside ? new Vector2(column, row) : Vector2.zero;
        return inside;
    }

    private bool Cell(Vector3 position, out int column, out int row)
    {
        float x = MathF.Floor((position.x - origin.x) / resolution);
        float z = MathF.Floor((position.z - origin.z) / resolution);
        column = 0;
        row = 0;
        if (!(x >= 0f) || !(z >= 0f) || x >= width || z >= height)
        {
            return false;
        }

        column = (int)x;
        row = (int)z;
        return true;
    }
}
