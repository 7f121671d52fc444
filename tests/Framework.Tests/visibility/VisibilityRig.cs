using System;
using System.Collections.Generic;
using Engine;
using Engine.Assets.Build;
using Nemora.OcclusionCulling;

namespace Nemora.Tests.visibility;

/// <summary>Shared steps of the visibility tests: frustums, cube renderers with records, a culler at a pose.</summary>
internal static class VisibilityRig
{
    /// <summary>Six planes that every box passes.</summary>
    public static Plane[] Everything()
    {
        var planes = new Plane[6];
        for (int i = 0; i < 6; i++)
        {
            planes[i] = new Plane(Vector3.up, 1e9f);
        }
        return planes;
    }

    /// <summary>Planes of the box from <paramref name="min"/> to <paramref name="max"/>, normals inward.</summary>
    public static Plane[] Box(Vector3 min, Vector3 max) => new[]
    {
        new Plane(Vector3.right, -min.x), new Plane(Vector3.left, max.x),
        new Plane(Vector3.up, -min.y), new Plane(Vector3.down, max.y),
        new Plane(Vector3.forward, -min.z), new Plane(Vector3.back, max.z),
    };

    /// <summary>A culler over <paramref name="file"/>, its load's result in <paramref name="loaded"/>.</summary>
    public static PVSCulling Load(byte[] file, out bool loaded, bool tree = false)
    {
        var culling = new PVSCulling { m_BoundsOctree = tree };
        loaded = culling.LoadPVSSource(file);
        return culling;
    }

    /// <summary>Runs the pass at <paramref name="position"/> with <paramref name="planes"/> (everything when none).</summary>
    public static void CullAt(PVSCulling culling, Vector3 position, Plane[]? planes = null)
    {
        culling.SetPose(position, Vector3.zero, planes ?? Everything());
        culling.CullForThread();
    }

    /// <summary>A unit cube renderer at <paramref name="position"/> on <paramref name="layer"/> and its record.</summary>
    public static PVSRenderer Record(int pvsIndex, Vector3 position, int layer = 0)
    {
        var go = new GameObject("r" + pvsIndex) { layer = layer };
        go.transform.position = position;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.localBounds = new Bounds(Vector3.zero, Vector3.one);
        return new PVSRenderer { m_Renderer = renderer, m_PVSIndex = pvsIndex };
    }

    /// <summary>A one-bucket file whose cells all lie at the origin corner, each with its own data bytes.</summary>
    public static VisibilityBakeFile OneBucket(int dataLength, int level, params (Vector3 Min, byte[] Data)[] cells)
    {
        var header = new VisibilityBakeFile { CellsPerBucket = 1000, VisibilityDataLength = dataLength, CameraCullingLayer = 30 };
        return VisibilityFileWriter.Bake(header, cells, level);
    }

    public static HashSet<int> Indices(List<PVSRenderer> records)
    {
        var set = new HashSet<int>();
        foreach (PVSRenderer r in records)
        {
            set.Add(r.m_PVSIndex);
        }
        return set;
    }

    public static byte[] Bytes(VisibilityBakeFile file) => VisibilityFileWriter.Write(file);

    public static ArraySegment<byte> Segment(params byte[] bytes) => new(bytes);
}
