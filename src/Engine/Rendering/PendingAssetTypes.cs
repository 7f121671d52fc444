// Stand-ins until the asset classes land; removed at that merge.
namespace Engine
{
    /// <summary>Texture filtering.</summary>
    public enum FilterMode
    {
        /// <summary>Nearest texel.</summary>
        Point = 0,
        /// <summary>Linear.</summary>
        Bilinear = 1,
        /// <summary>Linear between mip levels too.</summary>
        Trilinear = 2,
    }

    /// <summary>Texture wrapping.</summary>
    public enum TextureWrapMode
    {
        /// <summary>Tile.</summary>
        Repeat = 0,
        /// <summary>Clamp to the edge.</summary>
        Clamp = 1,
        /// <summary>Mirror every other tile.</summary>
        Mirror = 2,
        /// <summary>Mirror once, then clamp.</summary>
        MirrorOnce = 3,
    }

    /// <summary>Base of every texture.</summary>
    public abstract partial class Texture : Object
    {
    }

    /// <summary>A 2D image.</summary>
    public sealed partial class Texture2D : Texture
    {
    }

    /// <summary>A shader asset (GLSL source).</summary>
    public sealed partial class Shader : Object
    {
        internal string m_Source = string.Empty;
    }

    /// <summary>A material asset.</summary>
    public sealed partial class Material : Object
    {
    }

    /// <summary>How a sub-mesh's indices are read.</summary>
    public enum MeshTopology
    {
        /// <summary>Three indices a triangle.</summary>
        Triangles = 0,
        /// <summary>Four indices a quad.</summary>
        Quads = 2,
        /// <summary>Two indices a line.</summary>
        Lines = 3,
        /// <summary>A connected line.</summary>
        LineStrip = 4,
        /// <summary>Points.</summary>
        Points = 5,
    }

    /// <summary>Up to four bone influences of a vertex.</summary>
    public struct BoneWeight
    {
        public int boneIndex0;
        public int boneIndex1;
        public int boneIndex2;
        public int boneIndex3;
        public float weight0;
        public float weight1;
        public float weight2;
        public float weight3;
    }

    /// <summary>A mesh asset.</summary>
    public sealed partial class Mesh : Object
    {
        /// <summary>
        /// None of these arrays is null: they start empty, and the setters turn null into an empty
        /// array. The setters store a copy, so the caller keeps its own array.
        /// </summary>
        private Vector3[] m_Vertices = System.Array.Empty<Vector3>();
        private Vector3[] m_Normals = System.Array.Empty<Vector3>();
        private Vector4[] m_Tangents = System.Array.Empty<Vector4>();
        private Vector2[] m_Uv = System.Array.Empty<Vector2>();
        private Vector2[] m_Uv2 = System.Array.Empty<Vector2>();
        private Color[] m_Colors = System.Array.Empty<Color>();
        private BoneWeight[] m_BoneWeights = System.Array.Empty<BoneWeight>();
        private Matrix4x4[] m_Bindposes = System.Array.Empty<Matrix4x4>();
        /// <summary>
        /// This list and m_Topologies run in step, one entry per sub-mesh, and keep at least one
        /// entry between calls, so sub-mesh 0 can be relied on. Change them together.
        /// </summary>
        private readonly System.Collections.Generic.List<int[]> m_SubMeshes = new System.Collections.Generic.List<int[]> { System.Array.Empty<int>() };
        private readonly System.Collections.Generic.List<MeshTopology> m_Topologies = new System.Collections.Generic.List<MeshTopology> { MeshTopology.Triangles };
        private Bounds m_Bounds;
        /// <summary>
        /// Raised by changes to vertex or index data, so a reader can compare it with the number it
        /// last saw. Test for inequality, not for a step of 1: setting triangles raises it twice,
        /// once for the count and once for the indices.
        /// </summary>
        internal int m_Version;

        public Mesh()
        {
            name = string.Empty;
        }

        public int vertexCount => m_Vertices.Length;

        /// <summary>
        /// The getter hands out a copy, so writing to mesh.vertices[i] changes nothing in the mesh;
        /// edit the array and assign it back. Assigning also recomputes the bounds, replacing any
        /// set by hand before.
        /// </summary>
        public Vector3[] vertices { get => (Vector3[])m_Vertices.Clone(); set { m_Vertices = (Vector3[])(value ?? System.Array.Empty<Vector3>()).Clone(); RecalculateBounds(); m_Version++; } }
        public Vector3[] normals { get => (Vector3[])m_Normals.Clone(); set { m_Normals = (Vector3[])(value ?? System.Array.Empty<Vector3>()).Clone(); m_Version++; } }
        public Vector4[] tangents { get => (Vector4[])m_Tangents.Clone(); set { m_Tangents = (Vector4[])(value ?? System.Array.Empty<Vector4>()).Clone(); m_Version++; } }
        public Vector2[] uv { get => (Vector2[])m_Uv.Clone(); set { m_Uv = (Vector2[])(value ?? System.Array.Empty<Vector2>()).Clone(); m_Version++; } }
        public Vector2[] uv2 { get => (Vector2[])m_Uv2.Clone(); set { m_Uv2 = (Vector2[])(value ?? System.Array.Empty<Vector2>()).Clone(); m_Version++; } }
        public Color[] colors { get => (Color[])m_Colors.Clone(); set { m_Colors = (Color[])(value ?? System.Array.Empty<Color>()).Clone(); m_Version++; } }
        public BoneWeight[] boneWeights { get => (BoneWeight[])m_BoneWeights.Clone(); set { m_BoneWeights = (BoneWeight[])(value ?? System.Array.Empty<BoneWeight>()).Clone(); m_Version++; } }
        public Matrix4x4[] bindposes { get => (Matrix4x4[])m_Bindposes.Clone(); set { m_Bindposes = (Matrix4x4[])(value ?? System.Array.Empty<Matrix4x4>()).Clone(); m_Version++; } }
        /// <summary>
        /// The setter cuts the mesh to one sub-mesh first, so indices held by sub-meshes 1 and up
        /// are lost.
        /// </summary>
        public int[] triangles { get => GetTriangles(0); set { subMeshCount = 1; SetTriangles(value, 0); } }
        public Bounds bounds { get => m_Bounds; set => m_Bounds = value; }

        public int subMeshCount
        {
            get => m_SubMeshes.Count;
            set
            {
                // Zero and negative counts become 1. Going from 1 to 3 adds two empty triangle
                // sub-meshes; going back to 1 drops the last two and leaves sub-mesh 0 as it was.
                int n = System.Math.Max(1, value);
                while (m_SubMeshes.Count < n) { m_SubMeshes.Add(System.Array.Empty<int>()); m_Topologies.Add(MeshTopology.Triangles); }
                while (m_SubMeshes.Count > n) { m_SubMeshes.RemoveAt(m_SubMeshes.Count - 1); m_Topologies.RemoveAt(m_Topologies.Count - 1); }
                m_Version++;
            }
        }

        public void SetTriangles(int[] triangles, int submesh) => SetIndices(triangles, MeshTopology.Triangles, submesh);

        public void SetIndices(int[] indices, MeshTopology topology, int submesh)
        {
            // The lists are not grown here, so raise subMeshCount first: with a count of 2, only 0
            // and 1 are accepted.
            if (submesh < 0 || submesh >= m_SubMeshes.Count) { throw new System.ArgumentOutOfRangeException(nameof(submesh)); }
            m_SubMeshes[submesh] = (int[])(indices ?? System.Array.Empty<int>()).Clone();
            m_Topologies[submesh] = topology;
            m_Version++;
        }

        /// <summary>
        /// Copies the stored indices whatever their topology, just as GetIndices does; ask
        /// GetTopology how to read them.
        /// </summary>
        public int[] GetTriangles(int submesh) => (int[])m_SubMeshes[submesh].Clone();

        public int[] GetIndices(int submesh) => (int[])m_SubMeshes[submesh].Clone();

        public MeshTopology GetTopology(int submesh) => m_Topologies[submesh];

        public void MarkDynamic() => m_Dynamic = true;

        public void Clear()
        {
            m_Vertices = System.Array.Empty<Vector3>();
            m_Normals = System.Array.Empty<Vector3>();
            m_Tangents = System.Array.Empty<Vector4>();
            m_Uv = System.Array.Empty<Vector2>();
            m_Uv2 = System.Array.Empty<Vector2>();
            m_Colors = System.Array.Empty<Color>();
            m_SubMeshes.Clear();
            m_Topologies.Clear();
            // Put back at once so that both lists keep an entry and sub-mesh 0 can be filled right
            // after a clear.
            m_SubMeshes.Add(System.Array.Empty<int>());
            m_Topologies.Add(MeshTopology.Triangles);
            m_Bounds = default;
            m_Version++;
        }

        public void RecalculateBounds()
        {
            if (m_Vertices.Length == 0) { m_Bounds = default; return; }
            // Starts from the first vertex, not from zero, or the box would always reach the
            // origin: x values 2 and 6 give centre 4 and size 4, where a start at zero would give
            // 3 and 6.
            Vector3 min = m_Vertices[0], max = m_Vertices[0];
            foreach (Vector3 v in m_Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
            m_Bounds = new Bounds((min + max) * 0.5f, max - min);
        }

        public void RecalculateNormals()
        {
            // The sums go into a new array that replaces the old normals only at the end, so an
            // index outside the vertices throws and leaves the old ones in place.
            var n = new Vector3[m_Vertices.Length];
            for (int s = 0; s < m_SubMeshes.Count; s++)
            {
                if (m_Topologies[s] != MeshTopology.Triangles) { continue; }
                int[] t = m_SubMeshes[s];
                // Reads whole triangles only: of 7 indices it takes the groups starting at 0 and 3
                // and ignores the last index.
                for (int i = 0; i + 2 < t.Length; i += 3)
                {
                    Vector3 a = m_Vertices[t[i]], b = m_Vertices[t[i + 1]], c = m_Vertices[t[i + 2]];
                    // The length of the cross product is twice the triangle's area, so larger
                    // triangles weigh more in the sums below. Corners (0,0,0), (1,0,0) and (0,1,0)
                    // add (0,0,1) to each of their vertices.
                    Vector3 f = Vector3.Cross(b - a, c - a);
                    n[t[i]] += f; n[t[i + 1]] += f; n[t[i + 2]] += f;
                }
            }
            for (int i = 0; i < n.Length; i++) { n[i] = n[i].normalized; }
            m_Normals = n;
            m_Version++;
        }

        internal bool m_Dynamic;
        /// <summary>
        /// The Raw members give the live arrays without copying. Writing into one would change the
        /// mesh without raising m_Version or updating the bounds, and a setter puts a new array in
        /// place, so a reference kept across calls can go stale.
        /// </summary>
        internal Vector3[] RawVertices => m_Vertices;
        internal Vector3[] RawNormals => m_Normals;
        internal Vector4[] RawTangents => m_Tangents;
        internal Vector2[] RawUv => m_Uv;
        internal Vector2[] RawUv2 => m_Uv2;
        internal Color[] RawColors => m_Colors;
        internal BoneWeight[] RawBoneWeights => m_BoneWeights;
        internal Matrix4x4[] RawBindposes => m_Bindposes;
        internal int[] RawIndices(int submesh) => m_SubMeshes[submesh];
    }
}
