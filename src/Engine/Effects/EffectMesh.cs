namespace Engine.Effects;

/// <summary>Scratch vertex data of a camera-facing effect mesh, grown as needed and uploaded per draw.</summary>
internal sealed class EffectMesh
{
    public readonly Mesh Mesh = new() { name = "Effect" };
    public Vector3[] Vertices = System.Array.Empty<Vector3>();
    public Color[] Colors = System.Array.Empty<Color>();
    public Vector2[] Uv = System.Array.Empty<Vector2>();
    private int m_Quads = -1;

    public EffectMesh()
    {
        Mesh.MarkDynamic();
    }

    /// <summary>Room for <paramref name="quads"/> quads; unused quads stay degenerate.</summary>
    public void Reserve(int quads)
    {
        if (quads <= m_Quads)
        {
            System.Array.Clear(Vertices);
            return;
        }
        int n = System.Math.Max(4, quads);
        Vertices = new Vector3[n * 4];
        Colors = new Color[n * 4];
        Uv = new Vector2[n * 4];
        var tris = new int[n * 6];
        for (int q = 0; q < n; q++)
        {
            int v = q * 4;
            int t = q * 6;
            tris[t] = v;
            tris[t + 1] = v + 1;
            tris[t + 2] = v + 2;
            tris[t + 3] = v;
            tris[t + 4] = v + 2;
            tris[t + 5] = v + 3;
            Uv[v] = new Vector2(0f, 0f);
            Uv[v + 1] = new Vector2(0f, 1f);
            Uv[v + 2] = new Vector2(1f, 1f);
            Uv[v + 3] = new Vector2(1f, 0f);
        }
        Mesh.Clear();
        Mesh.vertices = Vertices;
        Mesh.triangles = tris;
        m_Quads = n;
    }

    public void Upload()
    {
        Mesh.vertices = Vertices;
        Mesh.colors = Colors;
        Mesh.uv = Uv;
    }
}
