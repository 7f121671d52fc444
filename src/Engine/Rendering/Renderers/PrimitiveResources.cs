using System;

namespace Engine.Rendering;

/// <summary>A host's built-in primitive meshes and the default material, made on first use and shared by every primitive.</summary>
internal sealed class PrimitiveResources : IDisposable
{
    private readonly Mesh?[] m_Meshes = new Mesh?[(int)PrimitiveType.Quad + 1];
    private Material? m_DefaultMaterial;

    /// <summary>The white material of the lit shader that primitives draw with.</summary>
    public Material DefaultMaterial
    {
        get
        {
            if (m_DefaultMaterial is null || m_DefaultMaterial.IsDestroyed)
            {
                Shader shader = Shader.Find(ShaderLibrary.LIT) ?? throw new InvalidOperationException($"the built-in shader {ShaderLibrary.LIT} is missing");
                m_DefaultMaterial = new Material(shader) { name = "Default-Material" };
            }

            return m_DefaultMaterial;
        }
    }

    public Mesh MeshOf(PrimitiveType type)
    {
        if ((uint)type >= (uint)m_Meshes.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(type), type, "not a primitive type");
        }

        Mesh? mesh = m_Meshes[(int)type];
        if (mesh is null || mesh.IsDestroyed)
        {
            mesh = type switch
            {
                PrimitiveType.Sphere => Primitives.CreateSphere(),
                PrimitiveType.Capsule => Primitives.CreateCapsule(),
                PrimitiveType.Cylinder => Primitives.CreateCylinder(),
                PrimitiveType.Cube => Primitives.CreateCube(),
                PrimitiveType.Plane => Primitives.CreatePlane(),
                _ => Primitives.CreateQuad(),
            };
            m_Meshes[(int)type] = mesh;
        }

        return mesh;
    }

    public void Dispose()
    {
        foreach (Mesh? mesh in m_Meshes)
        {
            Object.DestroyImmediate(mesh);
        }

        Array.Clear(m_Meshes);
        Object.DestroyImmediate(m_DefaultMaterial);
        m_DefaultMaterial = null;
    }
}
