namespace Nemora.OcclusionCulling;

/// <summary>Reads baked visibility files: a version byte, then the FlatBuffers buffer.</summary>
public static class PVSSerializer
{
    /// <summary>The decoded source, or none for an empty array or another version (logged).</summary>
    public static PVSRuntimeSourceHelper? DeserializeSource(byte[] data, byte versionId)
    {
        if (data == null || data.Length == 0)
        {
            return null;
        }
        if (data[0] != versionId)
        {
            Logger.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "PVS source version id mismatch: data is {0}, code is {1}!", data[0], versionId));
            return null;
        }
        return new PVSRuntimeSourceHelper(data);
    }
}
