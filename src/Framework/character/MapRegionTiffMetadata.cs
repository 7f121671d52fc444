using Engine;

namespace Nemora;

/// <summary>The placement of a region grid stored as an image.</summary>
public class MapRegionTiffMetadata : DataAsset
{
    public MapRegionMetadataInternal metadata = new();

    public int version => metadata.version;

    public Vector3 origin => metadata.origin;

    public float resolution => metadata.resolution;

    public int width => metadata.width;

    public int height => metadata.height;

    public int QueryIndex(Vector3 position) => metadata.QueryIndex(position);

    public bool QueryPixelCoord(Vector3 position, out Vector2 pixelCoordinates) => metadata.QueryPixelCoord(position, out pixelCoordinates);
}
