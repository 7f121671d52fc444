/*
 * Parses each listed scene file as plain JSON, without loading it into the engine, and checks the
 * component types it names. Collect walks every root object's tree and adds the names to one
 * shared set, which the test then checks twice: against the expected list, and against the types
 * that really exist in two assemblies.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;
using Engine;
using Xunit;

namespace Nemora.Client.Tests;

/// <summary>The demo's scene files as authored in content/.</summary>
public sealed class DemoSceneTests
{
    [Theory]
    [InlineData("start.scene", new[] { "Engine.Camera", "Engine.UI.Canvas", "Engine.UI.GraphicRaycaster", "Engine.UI.Image", "Engine.UI.Text", "Nemora.UIText", "Engine.UI.Button", "Engine.EventSystems.EventSystem" })]
    [InlineData("world.scene", new[] { "Engine.Camera", "Nemora.CameraController", "Nemora.RoleController", "Nemora.RoleNavMesh", "Nemora.RoleAnimation", "Engine.NavMeshAgent", "Engine.NavMeshInstance", "Engine.BoxCollider", "Nemora.Joystick", "Nemora.CustomInputModule", "Engine.Light", "Engine.MeshFilter", "Engine.MeshRenderer" })]
    public void TheScenesCarryTheirObjectsAsComponentsOfKnownTypes(string file, string[] expected)
    {
        using JsonDocument scene = JsonDocument.Parse(File.ReadAllText(Path.Combine(DemoContent.Folder, "assets/game/scenes", file)));
        var types = new HashSet<string>();
        foreach (JsonElement root in scene.RootElement.GetProperty("roots").EnumerateArray())
        {
            Collect(root, types);
        }

        // The first argument is the required subset, so a scene may name further types; those are
        // still checked by the loop below.
        Assert.Superset(new HashSet<string>(expected), types);
        // An unknown type is only warned about when the scene loads, and the object goes without it.
        foreach (string name in types)
        {
            // GetType gives null for a name the assembly lacks, so the assembly holding
            // LuaBehaviour is searched only after the engine's.
            Type? type = typeof(Engine.Object).Assembly.GetType(name) ?? typeof(LuaBehaviour).Assembly.GetType(name);
            Assert.True(type is not null && typeof(Component).IsAssignableFrom(type), $"{file}: {name} is not a component type");
        }
    }

    /// <summary>
    /// Recurses depth first; a type used by several objects is kept once, and an object lacking
    /// either property simply adds nothing for it.
    /// </summary>
    private static void Collect(JsonElement o, HashSet<string> types)
    {
        if (o.TryGetProperty("components", out JsonElement components))
        {
            foreach (JsonElement c in components.EnumerateArray())
            {
                types.Add(c.GetProperty("type").GetString()!);
            }
        }

        if (o.TryGetProperty("children", out JsonElement children))
        {
            foreach (JsonElement child in children.EnumerateArray())
            {
                Collect(child, types);
            }
        }
    }
}
