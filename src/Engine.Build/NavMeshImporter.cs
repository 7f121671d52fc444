/*
 * Turns a navigation source and the mesh files it names into one vertex list and one triangle
 * list, then has NavMeshBuilder build the asset from them. Bake resolves each mesh path inside the
 * source's folder and calls AddMesh, which appends the transformed vertices and renumbered
 * triangles to lists shared by all the meshes. Settings and blockers are read afterwards and
 * passed to the builder with the lists. The ReadVector and ReadFloat helpers give a fallback for a
 * missing property but throw for one of the wrong kind, and the display text names the source in
 * those errors.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;
using Engine.Assets.Serialization;

namespace Engine.Assets.Build;

/// <summary>
/// Bakes a navigation source (".navsource", JSON) into a <see cref="NavMeshData"/> asset:
/// <c>{"meshes": [{"path": "ground.mesh", "position": {...}, "rotation": {...}, "scale": {...}}],
/// "blockers": [{"center": {...}, "size": {...}}], "settings": {"maxSlope": 45, "agentRadius": 0.5,
/// "weldEpsilon": 0.01, "area": 0, "cellSize": 4}}</c>. Mesh paths are relative to the source's folder and stay
/// inside it; each names a ".mesh" file (its "vertices" and "triangles").
/// </summary>
internal static class NavMeshImporter
{
    public static NavMeshData Bake(byte[] file, string sourcePath, string display)
    {
        using JsonDocument document = JsonDocument.Parse(file, AssetEncoding.DocumentOptions);
        JsonElement root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("meshes", out JsonElement meshes) || meshes.ValueKind != JsonValueKind.Array)
        {
            throw new BundlerException(display, "a navigation source must be a JSON object with a \"meshes\" array");
        }

        // A bare file name has an empty directory part, so the current folder stands in for it.
        string folder = Path.GetDirectoryName(sourcePath) is { Length: > 0 } dir ? dir : ".";
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        foreach (JsonElement entry in meshes.EnumerateArray())
        {
            string path = entry.TryGetProperty("path", out JsonElement p) && p.ValueKind == JsonValueKind.String ? p.GetString()! : string.Empty;
            // Links are followed before the check, so a link beside the source cannot lead out of its folder.
            string? full = LocalFile.Inside(folder, path, mustExist: true, out LocalFileRefusal refusal);
            // Inside gives null for a refused path, and the refusal only selects the wording; a
            // reason without its own arm gets the "inside the source's folder" text.
            if (full is null)
            {
                string why = refusal switch
                {
                    LocalFileRefusal.Missing => "cannot be read: the file is missing",
                    LocalFileRefusal.NotRegular => "must name a regular file",
                    _ => "must name a file inside the source's folder",
                };
                throw new BundlerException(display, $"mesh path \"{path}\" {why}");
            }

            Vector3 position = ReadVector(entry, "position", Vector3.zero, display);
            // The file holds rotation as three Euler angles, not as a quaternion.
            Quaternion rotation = Quaternion.Euler(ReadVector(entry, "rotation", Vector3.zero, display));
            Vector3 scale = ReadVector(entry, "scale", Vector3.one, display);
            // The joined display text lets an error inside the mesh file name both the source and
            // the mesh.
            AddMesh(full, display + " -> " + path, position, rotation, scale, vertices, triangles);
        }

        var settings = new NavMeshBuildSettings();
        // Each setting falls back to the value the new settings object already has, so a source
        // may give just some of them. A "settings" value that is not an object is ignored, unlike
        // a bad "meshes" value.
        if (root.TryGetProperty("settings", out JsonElement s) && s.ValueKind == JsonValueKind.Object)
        {
            settings.maxSlope = ReadFloat(s, "maxSlope", settings.maxSlope, display);
            settings.agentRadius = ReadFloat(s, "agentRadius", settings.agentRadius, display);
            settings.weldEpsilon = ReadFloat(s, "weldEpsilon", settings.weldEpsilon, display);
            settings.cellSize = ReadFloat(s, "cellSize", settings.cellSize, display);
            // The cast drops any fraction, so 2.7 becomes area 2.
            settings.area = (int)ReadFloat(s, "area", settings.area, display);
        }

        if (root.TryGetProperty("blockers", out JsonElement blockers) && blockers.ValueKind == JsonValueKind.Array)
        {
            foreach (JsonElement b in blockers.EnumerateArray())
            {
                // Blockers are taken as written; no mesh's position, rotation or scale is applied
                // to them.
                settings.blockers.Add(new Bounds(ReadVector(b, "center", Vector3.zero, display), ReadVector(b, "size", Vector3.zero, display)));
            }
        }

        try
        {
            return NavMeshBuilder.Build(vertices.ToArray(), triangles.ToArray(), settings);
        }
        catch (ArgumentException e)
        {
            // Rethrown so that a builder complaint about the input names the source; the first
            // exception is kept as the cause.
            throw new BundlerException(display, e.Message, e);
        }
    }

    private static void AddMesh(string path, string display, Vector3 position, Quaternion rotation, Vector3 scale, List<Vector3> vertices, List<int> triangles)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BundlerException(display, $"cannot be read: {e.Message}", e);
        }

        using JsonDocument document = JsonDocument.Parse(bytes, AssetEncoding.DocumentOptions);
        JsonElement root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("vertices", out JsonElement verts) || verts.ValueKind != JsonValueKind.Array
            || !root.TryGetProperty("triangles", out JsonElement tris) || tris.ValueKind != JsonValueKind.Array)
        {
            throw new BundlerException(display, "a walkable mesh needs \"vertices\" and \"triangles\" arrays");
        }

        // Indices in a mesh file count from that mesh's own first vertex. If earlier meshes added
        // 4 vertices, index 2 here is stored as 4 + 2 = 6.
        int first = vertices.Count;
        int count = 0;
        foreach (JsonElement v in verts.EnumerateArray())
        {
            Vector3 local = ReadVector(v, display);
            // The order is scale, then rotate, then move; changing it would skew or displace
            // rotated meshes.
            vertices.Add(position + rotation * Vector3.Scale(local, scale));
            count++;
        }

        foreach (JsonElement t in tris.EnumerateArray())
        {
            // Checked against this mesh's own count before the shift, since a larger index could
            // otherwise land on a vertex of another mesh. TryGetInt32 needs a number, so the kind
            // is tested first.
            if (t.ValueKind != JsonValueKind.Number || !t.TryGetInt32(out int index) || index < 0 || index >= count)
            {
                throw new BundlerException(display, "a triangle index is not a vertex of the mesh");
            }

            triangles.Add(first + index);
        }

        // The list is shared, but earlier meshes passed this same test, so any remainder comes
        // from this one: 6 indices before plus 4 here gives 10, which is refused.
        if (triangles.Count % 3 != 0)
        {
            throw new BundlerException(display, "the triangle list must hold three indices per triangle");
        }
    }

    /// <summary>
    /// The fallback serves only a missing property; an explicit null reaches the other overload and
    /// throws.
    /// </summary>
    private static Vector3 ReadVector(JsonElement owner, string name, Vector3 fallback, string display) =>
        owner.TryGetProperty(name, out JsonElement e) ? ReadVector(e, display) : fallback;

    private static Vector3 ReadVector(JsonElement e, string display)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new BundlerException(display, "a vector must be an object with \"x\", \"y\" and \"z\"");
        }

        // A component left out is 0 whatever the vector is for, so a scale of {"x": 2} reads as
        // (2, 0, 0), while a missing scale is one on all axes.
        return new Vector3(ReadFloat(e, "x", 0f, display), ReadFloat(e, "y", 0f, display), ReadFloat(e, "z", 0f, display));
    }

    private static float ReadFloat(JsonElement owner, string name, float fallback, string display)
    {
        if (!owner.TryGetProperty(name, out JsonElement e))
        {
            return fallback;
        }

        // A number too large for a float can parse as infinity, which the finite test turns into
        // an error.
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out float value) || !float.IsFinite(value))
        {
            throw new BundlerException(display, $"\"{name}\" must be a number");
        }

        return value;
    }
}
