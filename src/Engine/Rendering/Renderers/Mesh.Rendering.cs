using System;
using Engine.Rendering;

namespace Engine;

public sealed partial class Mesh
{
    private int m_GpuMesh;
    private IGraphicsDevice? m_GpuDevice;
    private int m_GpuVersion = -1;
    private SubMeshRange[] m_Ranges = Array.Empty<SubMeshRange>();

    /// <summary>The device mesh, uploaded again when the arrays changed.</summary>
    internal int GetGpuMesh(RenderSystem system, out SubMeshRange[] ranges)
    {
        IGraphicsDevice device = system.Device;
        if (!ReferenceEquals(device, m_GpuDevice) || m_GpuMesh == 0)
        {
            m_GpuMesh = device.CreateMesh();
            m_GpuDevice = device;
            m_GpuVersion = -1;
            system.TrackMesh(this);
        }
        if (m_GpuVersion != m_Version)
        {
            system.MeshBuilder.Upload(device, m_GpuMesh, RawVertices, RawNormals, RawUv, RawUv2, RawColors, RawTangents, this, m_Dynamic, ref m_Ranges);
            m_GpuVersion = m_Version;
        }
        ranges = m_Ranges;
        return m_GpuMesh;
    }

    /// <summary>Sends the arrays to the device now.</summary>
    public void UploadMeshData(bool markNoLongerReadable)
    {
        if (RenderSystem.TryCurrent is { } system)
        {
            GetGpuMesh(system, out _);
        }
    }

    internal void ReleaseGpu()
    {
        if (m_GpuDevice != null && m_GpuMesh != 0)
        {
            m_GpuDevice.DestroyMesh(m_GpuMesh);
        }
        m_GpuMesh = 0;
        m_GpuDevice = null;
        m_GpuVersion = -1;
    }

    /// <inheritdoc/>
    protected override void OnObjectDestroyed()
    {
        ReleaseGpu();
        base.OnObjectDestroyed();
    }
}
