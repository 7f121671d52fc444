using System;
using System.Collections.Generic;
using System.IO;
using Engine;
using Nemora.Tests.core;
using TestKit;
using Xunit;
using EngineObject = Engine.Object;

namespace Nemora.Tests.character;

/// <summary>The demo figure's body, bundled as a data asset and cut by sub-mesh into parts, combined again.</summary>
[Collection("Engine")]
public sealed class FigureCombineTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    // A bare copy of the figure's skeleton (its own renderer removed), posed the same way for every copy.
    private static GameObject PosedFigure(GameObject template)
    {
        GameObject figure = EngineObject.Instantiate(template);
        foreach (SkinnedMeshRenderer r in figure.GetComponentsInChildren<SkinnedMeshRenderer>())
        {
            EngineObject.DestroyImmediate(r.gameObject);
        }

        figure.GetComponent<Animator>()!.enabled = false;
        figure.transform.SetPositionAndRotation(new Vector3(1f, 0f, 2f), Quaternion.Euler(0f, 30f, 0f));
        figure.transform.Find("Hips/Spine")!.localRotation = Quaternion.Euler(15f, 20f, 0f);
        figure.transform.Find("Hips/Spine/Chest/LeftUpperArm")!.localRotation = Quaternion.Euler(0f, 0f, 70f);
        figure.transform.Find("Hips/RightUpperLeg/RightLowerLeg")!.localRotation = Quaternion.Euler(-40f, 0f, 0f);
        return figure;
    }

    private static Vector3[] Bake(SkinnedMeshRenderer renderer)
    {
        var baked = new Mesh();
        renderer.BakeMesh(baked);
        return baked.vertices;
    }

    [Fact]
    public void TheBundledBodyCutIntoParts_SkinsTheSameMergedAsPartByPart()
    {
        (GameObject template, _, SkinnedMeshData body) = AvatarParts.LoadFigure(m_Host.Folder);
        Assert.Equal(5, body.materials.Length);
        Assert.Equal(AvatarParts.FigurePaths, body.bonePaths);
        SkinnedMeshData[] parts = AvatarParts.Cut(body);

        GameObject byPart = PosedFigure(template);
        Assert.True(SkinnedMeshCombiner.Combine(byPart, parts, SkinnedMeshCombineMode.MultipleRenderers, out SkinnedMeshManifest? separate));
        var expected = new List<Vector3[]>();
        foreach (SkinnedMeshRenderer r in separate!.MeshRenderers)
        {
            expected.Add(Bake(r));
        }

        int total = 0;
        foreach (SkinnedMeshData part in parts)
        {
            total += part.mesh!.vertexCount;
        }

        Assert.Equal(body.mesh!.vertexCount, total);

        // Mode 0: the parts' vertices one after the other.
        GameObject merged = PosedFigure(template);
        Assert.True(SkinnedMeshCombiner.Combine(merged, parts, SkinnedMeshCombineMode.SingleRenderer, out SkinnedMeshManifest? single));
        Assert.Equal(AvatarParts.FigurePaths.Length, single!.MeshRenderer!.bones.Length);
        Vector3[] got = Bake(single.MeshRenderer);
        int first = 0;
        for (int p = 0; p < parts.Length; p++)
        {
            for (int v = 0; v < expected[p].Length; v++)
            {
                AssertNear(expected[p][v], got[first + v], $"mode 0, part {p}, vertex {v}");
            }

            first += expected[p].Length;
        }

        // Mode 2: each entry brings the vertices its sub-mesh uses (all of a cut part's) and its own bone list.
        GameObject engine = PosedFigure(template);
        Assert.True(SkinnedMeshCombiner.Combine(engine, parts, SkinnedMeshCombineMode.SingleRendererEngineImpl, out SkinnedMeshManifest? engineMade));
        Assert.Equal(AvatarParts.FigurePaths.Length * parts.Length, engineMade!.MeshRenderer!.bones.Length);
        Assert.Equal(total, engineMade.VertexCount);
        got = Bake(engineMade.MeshRenderer);
        first = 0;
        for (int p = 0; p < parts.Length; p++)
        {
            for (int v = 0; v < expected[p].Length; v++)
            {
                AssertNear(expected[p][v], got[first + v], $"mode 2, part {p}, vertex {v}");
            }

            first += expected[p].Length;
        }
    }

    [Fact]
    public void ScriptsCombinePartsAndReadTheManifest_AndDriveTheBindPoints()
    {
        (GameObject template, _, SkinnedMeshData body) = AvatarParts.LoadFigure(m_Host.Folder);
        SkinnedMeshData[] parts = AvatarParts.Cut(body);
        GameObject go = PosedFigure(template);
        using var env = new Engine.Scripting.LuaEnv();
        global::Framework.Generated.LuaExposure.Register(env.Binder);
        env.SetGlobal("go", go);
        env.SetGlobal("body", body);
        env.DoString("parts = {}");
        for (int i = 0; i < parts.Length; i++)
        {
            env.SetGlobal("part", parts[i]);
            env.DoString("parts[#parts + 1] = part");
        }

        env.DoString("""
            local ok, manifest = Nemora.SkinnedMeshCombiner.Combine(go, parts, 0)
            combined = ok
            vertices = manifest.VertexCount
            renderers = #manifest.MeshRenderers
            local merged = body:CloneWithSubMeshesMerging(body.materials[1])
            mergedPaths = #merged.bonePaths
            local helper = go:AddComponent(Nemora.SkeletonBindHelper)
            helper:Fill()
            hips = helper:FindBind("bp_transform_default") ~= nil
            local ok2, err = pcall(Nemora.SkinnedMeshCombiner.Combine, go, parts, -1)
            failed = tostring(err)
            """);

        Assert.True(env.GetGlobal<bool>("combined"));
        Assert.Equal((long)body.mesh!.vertexCount, env.GetGlobal<long>("vertices"));
        Assert.Equal(1L, env.GetGlobal<long>("renderers"));
        Assert.Equal((long)(AvatarParts.FigurePaths.Length * 5), env.GetGlobal<long>("mergedPaths"));
        Assert.True(env.GetGlobal<bool>("hips"));
        Assert.Contains("Mode is not supported: Invalid", env.GetGlobal<string>("failed"));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, string what)
    {
        Assert.True(MathF.Abs(expected.x - actual.x) <= 1e-4f && MathF.Abs(expected.y - actual.y) <= 1e-4f && MathF.Abs(expected.z - actual.z) <= 1e-4f,
            $"{what}: {expected} vs {actual}");
    }
}
