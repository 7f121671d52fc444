/*
 * Converts trees of game objects to JSON text and back. Writing takes two passes: AssignIds
 * numbers the objects and components, then WriteObject emits them, looking up the numbers in a
 * shared TreeReferences. Reading parses the text, lets Create build objects and components
 * recursively while registering their ids, then has Fill set poses and fields, and finally
 * switches the roots to their authored state. The list of Built entries carries each object's
 * pending JSON from Create to Fill, so the JsonDocument must stay open until Fill is done. Bad
 * input surfaces mostly as a SerializationFailure whose message starts with a path into the tree.
 */
using System;
using System.Collections.Generic;
using System.Text;
using System.Text.Json;

namespace Engine.Assets.Serialization;

/// <summary>
/// Object templates and scenes as JSON. A template is <c>{"root": object}</c>, a scene <c>{"roots": [object, ...]}</c>;
/// an object is
/// <code>
/// {"id": 1, "name": "Hero", "active": true, "tag": "Player", "layer": 0,
///  "transform": {"id": 2, "type": "Engine.Transform", "localPosition": {...}, "localRotation": {...},
///                "localEulerAngles": {...}, "localScale": {...}, "fields": {...}},
///  "components": [{"id": 3, "type": "Full.Type.Name", "enabled": true, "fields": {...}}],
///  "children": [object, ...]}
/// </code>
/// Everything but "name" may be left out; "enabled" belongs to components with an on/off switch (behaviours,
/// renderers, colliders). Field values follow the record serialiser; <c>{"$ref": id}</c> points
/// at an object, transform or component of the same file, <c>{"$asset": name, "$bundle": bundle}</c> at an asset.
/// Reading builds the whole tree inactive, fills every field, then applies the authored active states, so
/// creation and enable callbacks see finished objects.
/// </summary>
public static class ObjectTreeJson
{
    /// <summary>
    /// Serves as the property name, as the key by which Write picks the single-object form, and as
    /// the start of error paths such as "root(Hero).layer".
    /// </summary>
    private const string ROOT = "root";
    private const string ROOTS = "roots";

    /// <summary>The template text of <paramref name="root"/> and everything under it.</summary>
    public static string WriteTemplate(GameObject root, bool indented = true)
    {
        ArgumentNullException.ThrowIfNull(root);
        return Encoding.UTF8.GetString(Write(new[] { root }, ROOT, indented));
    }

    /// <summary>The scene text of <paramref name="roots"/> (each with everything under it).</summary>
    public static string WriteScene(IReadOnlyList<GameObject> roots, bool indented = true)
    {
        ArgumentNullException.ThrowIfNull(roots);
        return Encoding.UTF8.GetString(Write(roots, ROOTS, indented));
    }

    /// <summary>Builds the objects of a scene text into the scene being built (or the active scene).</summary>
    /// <exception cref="SerializationFailure">The text does not describe a scene (the message names the place).</exception>
    public static GameObject[] ReadScene(string json)
    {
        return ReadScene(Encoding.UTF8.GetBytes(json), null);
    }

    internal static GameObject[] ReadScene(ReadOnlyMemory<byte> utf8, AssetBundle? bundle)
    {
        using JsonDocument document = Parse(utf8);
        JsonElement root = document.RootElement;
        // The kind of the root is tested first because TryGetProperty throws on an array or a
        // plain value. An empty "roots" array passes and yields an empty result.
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty(ROOTS, out JsonElement roots) || roots.ValueKind != JsonValueKind.Array)
        {
            throw new SerializationFailure($"a scene needs a \"{ROOTS}\" array");
        }

        var references = new TreeReferences(bundle);
        // Create appends to this list parent before child, across the roots in file order; result
        // holds the roots alone.
        var built = new List<Built>();
        var result = new List<GameObject>();
        int index = 0;
        try
        {
            foreach (JsonElement element in roots.EnumerateArray())
            {
                // The index and the name build up the error path, for example
                // "roots[0](Hero).children[1](Sword)".
                result.Add(Create(element, null, references, built, $"roots[{index++}]"));
            }

            // Waits until every root exists, so a field in the first root can refer to an id that
            // appears only in the last.
            Fill(built, references);
        }
        catch
        {
            // Covers the roots that Create finished. A root that fails inside Create is not in
            // result yet and is destroyed there.
            foreach (GameObject go in result)
            {
                Object.DestroyImmediate(go);
            }

            throw;
        }

        // Only roots need this step: Create already gave children their own active flag, which has
        // no effect until the root above them is switched on. Starting after Fill means a callback
        // in the first root can already meet filled objects in the others.
        foreach (Built b in built)
        {
            if (b.IsRoot)
            {
                b.Object.SetActive(b.Active);
            }
        }

        return result.ToArray();
    }

    /// <summary>Builds a template's objects under <paramref name="parent"/> (which holds them inactive).</summary>
    internal static GameObject ReadTemplate(ReadOnlyMemory<byte> utf8, AssetBundle? bundle, Transform? parent)
    {
        using JsonDocument document = Parse(utf8);
        JsonElement root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty(ROOT, out JsonElement element))
        {
            throw new SerializationFailure($"a template needs a \"{ROOT}\" object");
        }

        var references = new TreeReferences(bundle);
        var built = new List<Built>();
        GameObject go = Create(element, parent, references, built, ROOT);
        try
        {
            Fill(built, references);
        }
        catch
        {
            Object.DestroyImmediate(go);
            throw;
        }

        // The first entry is the template's root, as Create adds an object before it descends into
        // the children.
        go.SetActive(built[0].Active);
        return go;
    }

    /// <summary>
    /// The document reads from the given bytes in place, so they must not change until the caller
    /// disposes it. Syntax errors are turned into SerializationFailure, which lets callers handle
    /// bad text and bad structure alike.
    /// </summary>
    private static JsonDocument Parse(ReadOnlyMemory<byte> utf8)
    {
        try
        {
            return JsonDocument.Parse(utf8, JsonOptions.Document);
        }
        catch (JsonException e)
        {
            throw new SerializationFailure($"not valid JSON: {e.Message}", e);
        }
    }

    private static byte[] Write(IReadOnlyList<GameObject> roots, string key, bool indented)
    {
        var references = new TreeReferences(null);
        int next = 1;
        // Numbering is complete before the first byte is written, because a field may point at an
        // object that comes later in the tree or under another root.
        foreach (GameObject root in roots)
        {
            AssignIds(root, references, ref next);
        }

        return JsonOptions.Write(writer =>
        {
            writer.WriteStartObject();
            if (key == ROOT)
            {
                writer.WritePropertyName(ROOT);
                WriteObject(writer, roots[0], references);
            }
            else
            {
                writer.WriteStartArray(ROOTS);
                foreach (GameObject root in roots)
                {
                    WriteObject(writer, root, references);
                }

                writer.WriteEndArray();
            }

            writer.WriteEndObject();
        }, indented);
    }

    /// <summary>
    /// Numbers an object, then its components including the transform, then its children. An object
    /// with two components gets 1, 2 and 3, and its first child gets 4. The counter is passed by
    /// reference so ids stay unique across roots.
    /// </summary>
    private static void AssignIds(GameObject go, TreeReferences references, ref int next)
    {
        references.Add(next++, go);
        foreach (Component c in go.GetComponents<Component>())
        {
            references.Add(next++, c);
        }

        Transform t = go.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            AssignIds(t.GetChild(i).gameObject, references, ref next);
        }
    }

    private static void WriteObject(Utf8JsonWriter writer, GameObject go, TreeReferences references)
    {
        writer.WriteStartObject();
        writer.WriteNumber("id", references.IdOf(go));
        writer.WriteString("name", go.name);
        writer.WriteBoolean("active", go.activeSelf);
        writer.WriteString("tag", go.tag);
        writer.WriteNumber("layer", go.layer);

        Transform t = go.transform;
        writer.WriteStartObject("transform");
        writer.WriteNumber("id", references.IdOf(t));
        // A plain Transform needs no type, since Create falls back to it when the entry is
        // missing.
        if (t.GetType() != typeof(Transform))
        {
            writer.WriteString("type", AssetTypes.NameOf(t.GetType()));
        }

        writer.WritePropertyName("localPosition");
        FieldSerializer.WriteValue(writer, t.localPosition, typeof(Vector3), null);
        writer.WritePropertyName("localRotation");
        FieldSerializer.WriteValue(writer, t.localRotation, typeof(Quaternion), null);
        writer.WritePropertyName("localScale");
        FieldSerializer.WriteValue(writer, t.localScale, typeof(Vector3), null);
        if (FieldSerializer.GetSerializedFields(t.GetType()).Count > 0)
        {
            writer.WriteStartObject("fields");
            FieldSerializer.WriteFields(writer, t, references);
            writer.WriteEndObject();
        }

        writer.WriteEndObject();

        writer.WriteStartArray("components");
        foreach (Component c in go.GetComponents<Component>())
        {
            // The transform has its own block above. Listed here as well, it would reach
            // AddComponent on reading, although the new object already has one.
            if (c is Transform)
            {
                continue;
            }

            writer.WriteStartObject();
            writer.WriteNumber("id", references.IdOf(c));
            writer.WriteString("type", AssetTypes.NameOf(c.GetType()));
            // EnabledOf returns null for a component without a switch, and the pattern then fails,
            // so "enabled" is left out.
            if (EnabledOf(c) is bool enabled)
            {
                writer.WriteBoolean("enabled", enabled);
            }

            writer.WriteStartObject("fields");
            FieldSerializer.WriteFields(writer, c, references);
            writer.WriteEndObject();
            writer.WriteEndObject();
        }

        writer.WriteEndArray();

        writer.WriteStartArray("children");
        for (int i = 0; i < t.childCount; i++)
        {
            WriteObject(writer, t.GetChild(i).gameObject, references);
        }

        writer.WriteEndArray();
        writer.WriteEndObject();
    }

    /// <summary>
    /// Builds one object and its subtree without reading poses or fields; those are queued in Parts
    /// for Fill. A null parent marks a root, which decides how the object is kept inactive and who
    /// cleans up after a failure.
    /// </summary>
    private static GameObject Create(JsonElement element, Transform? parent, TreeReferences references, List<Built> built, string path)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw new SerializationFailure($"{path}: expected an object");
        }

        string name = element.TryGetProperty("name", out JsonElement n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "GameObject";
        path = path + "(" + name + ")";
        // Only a literal false switches the object off; a missing entry, null or 0 counts as
        // active.
        bool active = !element.TryGetProperty("active", out JsonElement a) || a.ValueKind != JsonValueKind.False;

        Type? transformType = null;
        JsonElement transformElement = default;
        // A "transform" that is not an object is treated as absent: the new transform keeps its
        // default pose and registers no id.
        bool hasTransform = element.TryGetProperty("transform", out transformElement) && transformElement.ValueKind == JsonValueKind.Object;
        if (hasTransform && transformElement.TryGetProperty("type", out JsonElement tt) && tt.ValueKind == JsonValueKind.String)
        {
            // An unknown type comes back as null, and the object then gets a plain Transform that
            // still receives the pose and fields. A known component of another kind is an error
            // instead.
            transformType = ResolveComponent(tt.GetString()!, path + ".transform");
            if (transformType != null && !typeof(Transform).IsAssignableFrom(transformType))
            {
                throw new SerializationFailure($"{path}.transform: {tt.GetString()} is not a transform type");
            }
        }

        GameObject go = transformType is null || transformType == typeof(Transform) ? new GameObject(name) : new GameObject(name, transformType);
        // Nothing may wake while the tree is half built: a root is held inactive, children sit under it.
        if (parent is null)
        {
            go.SetActive(false);
        }
        else
        {
            // False keeps the local values instead of preserving the world pose. Parenting has to
            // come before the AddComponent calls below, so that components join an object already
            // under an inactive ancestor.
            go.transform.SetParent(parent, false);
            go.SetActive(active);
        }

        var entry = new Built(go, parent is null, active, path);
        built.Add(entry);
        try
        {
            if (element.TryGetProperty("tag", out JsonElement tag) && tag.ValueKind == JsonValueKind.String)
            {
                go.tag = tag.GetString()!;
            }

            if (element.TryGetProperty("layer", out JsonElement layer))
            {
                // Layers 0 and 31 pass; -1, 32 and 2.5 are rejected.
                go.layer = layer.TryGetInt32(out int l) && l >= 0 && l < 32 ? l : throw new SerializationFailure($"{path}.layer: expected 0 to 31");
            }

            if (element.TryGetProperty("id", out JsonElement id))
            {
                // Ids are registered while building, so the table is complete when Fill starts to
                // resolve references.
                references.Add(ReadId(id, path), go);
            }

            if (hasTransform)
            {
                if (transformElement.TryGetProperty("id", out JsonElement tid))
                {
                    references.Add(ReadId(tid, path + ".transform"), go.transform);
                }

                entry.Parts.Add((go.transform, transformElement, path + ".transform"));
            }

            if (element.TryGetProperty("components", out JsonElement components))
            {
                if (components.ValueKind != JsonValueKind.Array)
                {
                    throw new SerializationFailure($"{path}.components: expected an array");
                }

                int i = 0;
                foreach (JsonElement ce in components.EnumerateArray())
                {
                    string cpath = $"{path}.components[{i++}]";
                    if (ce.ValueKind != JsonValueKind.Object || !ce.TryGetProperty("type", out JsonElement ct) || ct.ValueKind != JsonValueKind.String)
                    {
                        throw new SerializationFailure($"{cpath}: a component needs a \"type\"");
                    }

                    Type? type = ResolveComponent(ct.GetString()!, cpath);
                    // The skipped component registers no id and queues no fields. The index has
                    // already advanced, so later paths still match positions in the file.
                    if (type is null)
                    {
                        continue;
                    }

                    Component c = go.AddComponent(type);
                    if (ce.TryGetProperty("id", out JsonElement cid))
                    {
                        references.Add(ReadId(cid, cpath), c);
                    }

                    if (ce.TryGetProperty("enabled", out JsonElement enabled))
                    {
                        // Set before the fields are filled and while the object is inactive. As
                        // with "active", only a literal false disables.
                        SetEnabled(c, enabled.ValueKind != JsonValueKind.False);
                    }

                    entry.Parts.Add((c, ce, cpath + "(" + type.Name + ")"));
                }
            }

            if (element.TryGetProperty("children", out JsonElement children))
            {
                if (children.ValueKind != JsonValueKind.Array)
                {
                    throw new SerializationFailure($"{path}.children: expected an array");
                }

                int i = 0;
                foreach (JsonElement child in children.EnumerateArray())
                {
                    // The returned child is not needed here: it hangs under this transform and has
                    // its own entry in built.
                    Create(child, go.transform, references, built, $"{path}.children[{i++}]");
                }
            }
        }
        catch when (parent is null)
        {
            // An exception from a child passes unhandled through the nested calls up to the root's
            // call, where destroying the root takes the half-built descendants with it.
            Object.DestroyImmediate(go);
            throw;
        }

        return go;
    }

    /// <summary>
    /// Needs the finished list and reference table from Create. Within an object, the transform
    /// comes first, then the components in file order.
    /// </summary>
    private static void Fill(List<Built> built, TreeReferences references)
    {
        foreach (Built b in built)
        {
            foreach ((Component component, JsonElement element, string path) in b.Parts)
            {
                // The pose is set before the "fields" block, so a field of a derived transform
                // type is applied on top of it.
                if (component is Transform t)
                {
                    ReadPose(t, element, path);
                }

                if (element.TryGetProperty("fields", out JsonElement fields))
                {
                    FieldSerializer.ReadFields(fields, component, references, path);
                }
            }
        }
    }

    /// <summary>
    /// Each part is optional, and one that is left out keeps the value the transform already has.
    /// </summary>
    private static void ReadPose(Transform t, JsonElement element, string path)
    {
        if (element.TryGetProperty("localPosition", out JsonElement p))
        {
            t.localPosition = (Vector3)FieldSerializer.ReadValue(p, typeof(Vector3), null, path + ".localPosition")!;
        }

        // The quaternion wins when both rotations are given; Euler angles are only an alternative
        // for authored files, as WriteObject emits the quaternion.
        if (element.TryGetProperty("localRotation", out JsonElement r))
        {
            t.localRotation = (Quaternion)FieldSerializer.ReadValue(r, typeof(Quaternion), null, path + ".localRotation")!;
        }
        else if (element.TryGetProperty("localEulerAngles", out JsonElement e))
        {
            t.localEulerAngles = (Vector3)FieldSerializer.ReadValue(e, typeof(Vector3), null, path + ".localEulerAngles")!;
        }

        if (element.TryGetProperty("localScale", out JsonElement s))
        {
            t.localScale = (Vector3)FieldSerializer.ReadValue(s, typeof(Vector3), null, path + ".localScale")!;
        }
    }

    // Behaviours, renderers and colliders have an on/off switch of their own.
    private static bool? EnabledOf(Component c) => c switch
    {
        Behaviour b => b.enabled,
        Renderer r => r.enabled,
        Collider col => col.enabled,
        Collider2D col => col.enabled,
        _ => null,
    };

    /// <summary>
    /// The cases must mirror EnabledOf, or a switch that was written would be dropped on reading.
    /// For other components the value is ignored.
    /// </summary>
    private static void SetEnabled(Component c, bool enabled)
    {
        switch (c)
        {
            case Behaviour b:
                b.enabled = enabled;
                break;
            case Renderer r:
                r.enabled = enabled;
                break;
            case Collider col:
                col.enabled = enabled;
                break;
            case Collider2D col:
                col.enabled = enabled;
                break;
        }
    }

    /// <summary>
    /// Accepts 1 up to int.MaxValue; 0, -4 and 1.5 raise a failure naming the place.
    /// </summary>
    private static int ReadId(JsonElement id, string path)
    {
        return id.TryGetInt32(out int value) && value > 0 ? value : throw new SerializationFailure($"{path}.id: expected a positive integer");
    }

    private static Type? ResolveComponent(string typeName, string path)
    {
        Type? type = AssetTypes.Resolve(typeName);
        // A name that resolves to a class outside Component, or to an abstract one that cannot be
        // instantiated, is handled like an unknown name: a warning and null, which both callers
        // must expect.
        if (type is null || !typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            // An unknown component is left out so the rest of the object still loads.
            Debug.LogWarning($"{path}: component type {typeName} is not known; it is left out");
            return null;
        }

        return type;
    }

    /// <summary>
    /// Carries what Create learned about one object to the later steps: the parts to Fill, the
    /// active flag to the final activation.
    /// </summary>
    private sealed class Built
    {
        public Built(GameObject obj, bool isRoot, bool active, string path)
        {
            Object = obj;
            IsRoot = isRoot;
            Active = active;
            Path = path;
        }

        public GameObject Object { get; }

        public bool IsRoot { get; }

        /// <summary>
        /// The authored state, kept apart because a root's real activeSelf is false until the
        /// fields are filled.
        /// </summary>
        public bool Active { get; }

        public string Path { get; }

        /// <summary>
        /// The elements are views into the parsed document and become unusable once it is disposed.
        /// An object without a "transform" block has no transform entry here.
        /// </summary>
        public List<(Component Component, JsonElement Element, string Path)> Parts { get; } = new();
    }
}
