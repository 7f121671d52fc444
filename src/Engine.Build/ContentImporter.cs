/*
 * Converts one authored content file, chosen by its extension, into serialized records, and
 * gathers the names of the assets it mentions. Import reads the bytes, creates one Imported and
 * hands it to a helper, which adds assets, scenes and references to it; between calls only the
 * lookup tables are shared, and nothing writes to them. JSON records have their top-level keys
 * renamed to serialized field names, are checked when the type is known, and are then scanned for
 * references. Object trees keep their keys, and instead have their ids, references and component
 * fields checked. Helpers let JsonException and SerializationFailure escape, because Import turns
 * both into a BundlerException that carries the file's display name.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using System.Text.Json;
using Engine.Assets.Serialization;

namespace Engine.Assets.Build;

/// <summary>Turns one content file into the assets (or scene) of its bundle, and lists the assets it refers to.</summary>
internal static class ContentImporter
{
    /// <summary>
    /// Extensions whose file is one JSON record of a type known in advance, handled by
    /// ImportRecord. Keys are compared exactly, so the extension has to arrive in lower case with
    /// its dot; ".MAT" would miss and end up as a text asset. An entry here only takes effect while
    /// the switch in Import has no case for the same extension.
    /// </summary>
    private static readonly Dictionary<string, Type> s_JsonTypes = new(StringComparer.Ordinal)
    {
        [".mat"] = typeof(Material),
        [".mesh"] = typeof(Mesh),
        [".anim"] = typeof(AnimationClip),
        [".controller"] = typeof(AnimatorController),
        [".overridecontroller"] = typeof(AnimatorOverrideController),
        [".spriteatlas"] = typeof(SpriteAtlas),
    };

    /// <summary>
    /// Authored keys that the "m_" rule in MapName cannot turn into the right field: "shader" would
    /// become "m_Shader", but the value belongs in "m_ShaderName". MapName looks here first, so an
    /// alias wins over a field that has the authored name.
    /// </summary>
    private static readonly Dictionary<string, string> s_MaterialAliases = new(StringComparer.Ordinal)
    {
        ["shader"] = "m_ShaderName",
        ["properties"] = "m_SavedProperties",
        ["keywords"] = "m_SavedKeywords",
        ["renderQueue"] = "m_SavedRenderQueue",
    };

    /// <summary>
    /// The "m_" rule would give "m_SubMeshes" for this key. RewriteMeshTriangles writes the same
    /// target name as a literal, so the two must change together.
    /// </summary>
    private static readonly Dictionary<string, string> s_MeshAliases = new(StringComparer.Ordinal)
    {
        ["subMeshes"] = "m_SavedSubMeshes",
    };

    /// <summary>The file's kind by its extension (".lua" files are texts).</summary>
    public static bool IsSidecar(string fileName) => fileName.EndsWith(".meta", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// sourcePath is the file that is opened, while display only appears in error messages. The
    /// result is returned whole or not at all: it is local until the end, so an exception halfway
    /// leaves the caller with no partial import. limits matters to glTF files alone.
    /// </summary>
    public static Imported Import(string sourcePath, string display, string assetName, string bundleName, string extension, ImportLimits? limits = null)
    {
        byte[] file;
        try
        {
            // The whole file is read up front, so every importer below works on the same bytes.
            // Files beside it, such as an image's ".meta", are found through sourcePath.
            file = File.ReadAllBytes(sourcePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BundlerException(display, $"cannot be read: {e.Message}", e);
        }

        var result = new Imported();
        try
        {
            switch (extension)
            {
                case ".png":
                case ".jpg":
                case ".jpeg":
                    ImportImage(file, sourcePath, display, assetName, bundleName, result);
                    break;
                case ".ttf":
                case ".otf":
                    var font = Font.FromData(file, AssetEncoding.Stem(assetName));
                    result.Add(assetName, typeof(Font), AssetEncoding.EncodeRecord(font));
                    break;
                case ".ogg":
                case ".wav":
                    // A null clip means the bytes could not be read as audio, and is turned into a
                    // build error here instead of being stored.
                    AudioClip clip = AudioClip.FromFile(file, AssetEncoding.Stem(assetName))
                        ?? throw new BundlerException(display, "is not a readable OGG Vorbis or PCM WAV file");
                    result.Add(assetName, typeof(AudioClip), AssetEncoding.EncodeRecord(clip));
                    break;
                case ".shader":
                    Shader shader = AssetEncoding.SourceShader(AssetEncoding.Stem(assetName), DecodeText(file, display));
                    result.Add(assetName, typeof(Shader), AssetEncoding.EncodeRecord(shader));
                    break;
                case ".prefab":
                    result.Add(assetName, typeof(GameObject), ImportTree(file, display, "root", result));
                    break;
                case ".scene":
                    // A scene is kept apart from the assets and without a type name, although it
                    // passes through the same tree checks as a prefab. ImportTree runs before the
                    // entry is added, so a scene that fails its checks is never listed.
                    result.Scenes.Add((assetName, ImportTree(file, display, "roots", result)));
                    break;
                case ".asset":
                    ImportDataAsset(file, display, assetName, result);
                    break;
                case ".navsource":
                    NavMeshData navMesh = NavMeshImporter.Bake(file, sourcePath, display);
                    // The name is set before encoding, because the record is made from the object
                    // as it stands at that moment.
                    navMesh.name = AssetEncoding.Stem(assetName);
                    result.Add(assetName, typeof(NavMeshData), AssetEncoding.EncodeRecord(navMesh));
                    break;
                case ".gltf":
                case ".glb":
                    GltfImporter.Import(file, sourcePath, display, assetName, bundleName, result, limits);
                    break;
                default:
                    // Reached only by extensions without a case above: first the fixed JSON types,
                    // then the fallback that stores the bytes unparsed.
                    if (s_JsonTypes.TryGetValue(extension, out Type? type))
                    {
                        ImportRecord(file, display, assetName, type, result);
                    }
                    else
                    {
                        // Scripts, tables and any other file: its bytes as a text asset.
                        result.Add(assetName, typeof(TextAsset), file);
                    }

                    break;
            }
        }
        catch (JsonException e)
        {
            // Parse errors from every JSON helper end here, which is why none of them catches
            // JsonException itself.
            throw new BundlerException(display, $"is not valid JSON: {e.Message}", e);
        }
        catch (SerializationFailure e)
        {
            throw new BundlerException(display, e.Message, e);
        }

        return result;
    }

    /// <summary>
    /// One image yields a Texture2D and at least one Sprite. Only the header is read, for format
    /// and size; the texture is given the file's bytes still in their encoded form. The sprites
    /// come from the ".meta" sidecar, or from one default entry when it lists none.
    /// </summary>
    private static void ImportImage(byte[] file, string sourcePath, string display, string assetName, string bundleName, Imported result)
    {
        if (!ImageHeader.TryRead(file, out string format, out int width, out int height, out string error))
        {
            throw new BundlerException(display, $"is not a readable image: {error}");
        }

        Texture2D texture = AssetEncoding.EncodedTexture(AssetEncoding.Stem(assetName), file, format, width, height);
        // Must come before the sprites are encoded: as with the alpha textures below, the origin
        // is what lets a sprite's record refer to its texture by name.
        AssetEncoding.SetOrigin(texture, bundleName, assetName);
        result.Add(assetName, typeof(Texture2D), AssetEncoding.EncodeRecord(texture));

        SpriteMeta meta = ReadMeta(sourcePath + ".meta", display + ".meta");
        if (meta.sprites.Count == 0)
        {
            // The default sprite covers the full image, so a 64x32 file gets the rect (0, 0, 64,
            // 32), with the pivot and border set for the whole file. Its empty name is replaced by
            // assetName in the loop, so texture and sprite share a name and differ only by type.
            meta.sprites.Add(new SpriteMetaEntry { name = string.Empty, rect = new Rect(0, 0, width, height), pivot = meta.pivot, border = meta.border });
        }

        // Keyed by lower-case path, so that sprites of this image with the same alpha image share
        // one Texture2D and add one reference between them.
        var alphaTextures = new Dictionary<string, Texture2D>(StringComparer.Ordinal);

        foreach (SpriteMetaEntry entry in meta.sprites)
        {
            Rect r = entry.rect;
            // The rect may touch the image's edge but not cross it: in an image 64 wide, x = 32
            // with width 32 passes and width 33 fails. An empty or negative size is refused as
            // well.
            if (r.x < 0 || r.y < 0 || r.width <= 0 || r.height <= 0 || r.x + r.width > width || r.y + r.height > height)
            {
                throw new BundlerException(display + ".meta", $"sprite \"{entry.name}\" rect lies outside the {width}x{height} image");
            }

            string spriteName = string.IsNullOrEmpty(entry.name) ? assetName : entry.name;
            // The entry's own alpha path wins over the one for the whole file, and an empty result
            // means no alpha. The path is lowered because it serves as both asset name and bundle
            // name: "UI/Mask.png" refers to "ui/mask.png" in the bundle "ui/mask.png".
            string alphaPath = (string.IsNullOrEmpty(entry.alphaTexture) ? meta.alphaTexture : entry.alphaTexture)?.ToLowerInvariant() ?? string.Empty;
            Texture2D? alpha = null;
            // The length test comes first, so without a path the lookup is skipped and alpha stays
            // null. On a repeated path TryGetValue fills alpha and the block is skipped.
            if (alphaPath.Length > 0 && !alphaTextures.TryGetValue(alphaPath, out alpha))
            {
                // Stands for the other image's texture, so that the sprite refers to it by name and its bundle becomes a dependency.
                alpha = AssetEncoding.EncodedTexture(AssetEncoding.Stem(alphaPath), Array.Empty<byte>(), "png", 0, 0);
                AssetEncoding.SetOrigin(alpha, alphaPath, alphaPath);
                alphaTextures[alphaPath] = alpha;
                result.References.Add((alphaPath, alphaPath));
            }

            // Rect, pivot and border belong to the entry, while pixelsPerUnit holds for the whole
            // file.
            var sprite = Sprite.Create(texture, r, entry.pivot, meta.pixelsPerUnit, entry.border, alpha);
            sprite.name = AssetEncoding.Stem(spriteName);
            result.Add(spriteName, typeof(Sprite), AssetEncoding.EncodeRecord(sprite));
        }
    }

    /// <summary>
    /// The sidecar is optional: a missing file, or one that deserializes to null, gives a default
    /// SpriteMeta, which the caller completes with a full-image sprite.
    /// </summary>
    private static SpriteMeta ReadMeta(string path, string display)
    {
        if (!File.Exists(path))
        {
            return new SpriteMeta();
        }

        try
        {
            return RecordJson.FromJson<SpriteMeta>(File.ReadAllText(path, Encoding.UTF8)) ?? new SpriteMeta();
        }
        catch (ArgumentException e)
        {
            // Caught here and not in Import, because Import does not handle ArgumentException and
            // its display name is the image's, not the sidecar's.
            throw new BundlerException(display, e.Message, e);
        }
    }

    /// <summary>
    /// The file names its own record type in "$type". If that type resolves here, keys are mapped
    /// to its fields and the record is checked. If it does not, that is no error: the keys are kept
    /// exactly as authored, nothing is validated, and the type name is stored as written.
    /// </summary>
    private static void ImportDataAsset(byte[] file, string display, string assetName, Imported result)
    {
        using JsonDocument document = JsonDocument.Parse(file, AssetEncoding.DocumentOptions);
        JsonElement root = document.RootElement;
        // The kind is tested first because TryGetProperty throws on anything but an object.
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("$type", out JsonElement typeElement) || typeElement.ValueKind != JsonValueKind.String)
        {
            throw new BundlerException(display, "a data asset must be a JSON object with a \"$type\" (the record's full type name)");
        }

        string typeName = typeElement.GetString()!;
        Type? type = AssetEncoding.ResolveType(typeName);
        // Only a type that was found can be judged; a null type passes on purpose. A found one
        // must derive from Asset and be possible to instantiate.
        if (type != null && (!typeof(Asset).IsAssignableFrom(type) || type.IsAbstract))
        {
            throw new BundlerException(display, $"{typeName} is not a concrete asset type");
        }

        // "$type" is dropped because it is no field of the record: with a resolved type, Rewrite
        // would refuse it as unknown. The name travels beside the payload through AddNamed.
        byte[] json = type is null ? Rewrite(root, null, null, "$type") : Rewrite(root, type, null, "$type");
        if (type != null)
        {
            Validate(type, json, display);
        }

        result.AddNamed(assetName, typeName, AssetEncoding.ComposeRecord(json));
        CollectAssetReferences(root, result);
    }

    /// <summary>
    /// For files whose extension already decides the type, so no "$type" is looked for. The
    /// rewritten JSON is validated before it is composed and added, and references are gathered
    /// from the authored document.
    /// </summary>
    private static void ImportRecord(byte[] file, string display, string assetName, Type type, Imported result)
    {
        using JsonDocument document = JsonDocument.Parse(file, AssetEncoding.DocumentOptions);
        JsonElement root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new BundlerException(display, "must be a JSON object");
        }

        Dictionary<string, string>? aliases = type == typeof(Material) ? s_MaterialAliases : type == typeof(Mesh) ? s_MeshAliases : null;
        // A mesh with a top-level "triangles" key uses the short form for a single submesh and
        // needs its structure changed, not just its keys renamed.
        byte[] json = type == typeof(Mesh) && root.TryGetProperty("triangles", out JsonElement triangles)
            ? RewriteMeshTriangles(root, triangles)
            : Rewrite(root, type, aliases, null);
        Validate(type, json, display);
        result.Add(assetName, type, AssetEncoding.ComposeRecord(json));
        CollectAssetReferences(root, result);
    }

    /// <summary>
    /// Moves a flat triangle list into one submesh: {"vertices": V, "triangles": [0, 1, 2]} becomes
    /// {"m_Vertices": V, "m_SavedSubMeshes": [{"indices": [0, 1, 2]}]}. When the file has both
    /// "triangles" and "subMeshes", the triangles win and the authored submeshes are left out.
    /// </summary>
    private static byte[] RewriteMeshTriangles(JsonElement root, JsonElement triangles)
    {
        return AssetEncoding.WriteJson(writer =>
        {
            writer.WriteStartObject();
            foreach (JsonProperty p in root.EnumerateObject())
            {
                // "triangles" is written in its new place after the loop. "subMeshes" has to go
                // too, or "m_SavedSubMeshes" would appear twice in the object.
                if (p.Name == "triangles" || p.Name == "subMeshes")
                {
                    continue;
                }

                // Unlike Rewrite, an unknown key is not refused here but copied under its own
                // name, so it reaches Validate.
                writer.WritePropertyName(MapName(p.Name, typeof(Mesh), s_MeshAliases) ?? p.Name);
                p.Value.WriteTo(writer);
            }

            writer.WriteStartArray("m_SavedSubMeshes");
            writer.WriteStartObject();
            writer.WritePropertyName("indices");
            triangles.WriteTo(writer);
            writer.WriteEndObject();
            writer.WriteEndArray();
            writer.WriteEndObject();
        });
    }

    /// <summary>Re-writes an authored object with engine field names ("vertices" for "m_Vertices"), dropping one key.</summary>
    private static byte[] Rewrite(JsonElement root, Type? type, Dictionary<string, string>? aliases, string? drop)
    {
        return AssetEncoding.WriteJson(writer =>
        {
            writer.WriteStartObject();
            foreach (JsonProperty p in root.EnumerateObject())
            {
                // A null drop matches no key, so nothing is left out then. Only top-level keys are
                // compared.
                if (p.Name == drop)
                {
                    continue;
                }

                // The ?? binds tighter than the conditional, so the exception belongs to the typed
                // case alone: without a type each key passes unchanged, with one an unmatched key
                // stops the import.
                string name = type is null ? p.Name : MapName(p.Name, type, aliases)
                    ?? throw new SerializationFailure($"{type.Name} has no field \"{p.Name}\"");
                writer.WritePropertyName(name);
                // Values are copied as they are. Keys inside nested objects are not mapped, so
                // authors must use the serialized names there.
                p.Value.WriteTo(writer);
            }

            writer.WriteEndObject();
        });
    }

    /// <summary>
    /// Tries the alias, then the exact field name, then the "m_" form, and returns null when none
    /// fits. The caller decides whether null is an error.
    /// </summary>
    private static string? MapName(string name, Type type, Dictionary<string, string>? aliases)
    {
        if (aliases != null && aliases.TryGetValue(name, out string? alias))
        {
            return alias;
        }

        bool direct = false;
        bool prefixed = false;
        // "vertices" gives "m_Vertices". The length test guards name[0], since an empty string is
        // a legal JSON key.
        string candidate = name.Length > 0 ? "m_" + char.ToUpperInvariant(name[0]) + name[1..] : name;
        // Both matches are recorded over the whole list before choosing, so the exact name wins
        // wherever the two fields stand in it.
        foreach (string field in AssetEncoding.SerializedFieldNames(type))
        {
            direct |= field == name;
            prefixed |= field == candidate;
        }

        return direct ? name : prefixed ? candidate : null;
    }

    // Reads the record back as the runtime will, so type errors surface at build time with the field's path.
    private static void Validate(Type type, byte[] json, string display) => AssetEncoding.ValidateRecord(type, json, display);

    /// <summary>
    /// Checks a prefab ("root", one object) or a scene ("roots", an array) and returns the whole
    /// document as JSON, including keys beside the tree. The order matters: CollectIds must finish
    /// before CheckRefs, because a reference may point to an object further down, and it also
    /// proves that each node is an object, which CheckFields relies on.
    /// </summary>
    private static byte[] ImportTree(byte[] file, string display, string rootKey, Imported result)
    {
        using JsonDocument document = JsonDocument.Parse(file, AssetEncoding.DocumentOptions);
        JsonElement root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty(rootKey, out JsonElement top))
        {
            throw new BundlerException(display, rootKey == "root" ? "a template needs a \"root\" object" : "a scene needs a \"roots\" array");
        }

        // One set serves the whole file, so an id may not repeat even under different roots of a
        // scene.
        var ids = new HashSet<int>();
        if (rootKey == "root")
        {
            CollectIds(top, ids, display, "root");
        }
        else
        {
            if (top.ValueKind != JsonValueKind.Array)
            {
                throw new BundlerException(display, "\"roots\" must be an array");
            }

            int i = 0;
            foreach (JsonElement o in top.EnumerateArray())
            {
                CollectIds(o, ids, display, $"roots[{i++}]");
            }
        }

        // Starts at the tree, so keys beside it are not checked for object references; the asset
        // scan below starts at the document's root and does cover them.
        CheckRefs(top, ids, display, rootKey);
        if (rootKey == "root")
        {
            CheckFields(top, display, "root");
        }
        else
        {
            int i = 0;
            foreach (JsonElement o in top.EnumerateArray())
            {
                CheckFields(o, display, $"roots[{i++}]");
            }
        }

        CollectAssetReferences(root, result);
        return AssetEncoding.WriteJson(w => root.WriteTo(w));
    }

    // The runtime skips field names it does not know and fails the whole file on a value it cannot read: both are
    // authoring mistakes, so the engine's own components are read here as the runtime will.
    private static void CheckFields(JsonElement o, string display, string path)
    {
        // The name only makes messages easier to follow, giving paths such as
        // "roots[0](Player).transform". A missing name or one that is not a string leaves the path
        // as it was.
        if (o.TryGetProperty("name", out JsonElement name) && name.ValueKind == JsonValueKind.String)
        {
            path = path + "(" + name.GetString() + ")";
        }

        if (o.TryGetProperty("transform", out JsonElement t) && t.ValueKind == JsonValueKind.Object && t.TryGetProperty("fields", out JsonElement tf))
        {
            // A transform may leave out its type, and its fields are then checked as those of a
            // plain Transform.
            string typeName = t.TryGetProperty("type", out JsonElement tt) && tt.ValueKind == JsonValueKind.String ? tt.GetString()! : AssetEncoding.TypeName(typeof(Transform));
            AssetEncoding.ValidateEngineComponentFields(typeName, tf, path + ".transform");
        }

        if (o.TryGetProperty("components", out JsonElement cs) && cs.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (JsonElement c in cs.EnumerateArray())
            {
                // A component without a string "type" or without "fields" has nothing to check
                // here and is passed over.
                if (c.ValueKind == JsonValueKind.Object && c.TryGetProperty("type", out JsonElement ct) && ct.ValueKind == JsonValueKind.String
                    && c.TryGetProperty("fields", out JsonElement cf))
                {
                    AssetEncoding.ValidateEngineComponentFields(ct.GetString()!, cf, $"{path}.components[{i}]({ct.GetString()})");
                }

                // Counted for skipped entries too, so that the index in a message is the position
                // in the authored array.
                i++;
            }
        }

        if (o.TryGetProperty("children", out JsonElement children) && children.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (JsonElement child in children.EnumerateArray())
            {
                CheckFields(child, display, $"{path}.children[{i++}]");
            }
        }
    }

    /// <summary>
    /// Walks the tree depth first and records the id of each object, transform and component. Each
    /// node must be a JSON object, but "transform", "components" and "children" are optional and
    /// are ignored when they have another kind than expected.
    /// </summary>
    private static void CollectIds(JsonElement o, HashSet<int> ids, string display, string path)
    {
        if (o.ValueKind != JsonValueKind.Object)
        {
            throw new BundlerException(display, $"{path}: an object must be a JSON object");
        }

        AddId(o, ids, display, path);
        if (o.TryGetProperty("transform", out JsonElement t) && t.ValueKind == JsonValueKind.Object)
        {
            // Transforms and components share one id space with the objects, so a reference can
            // name any of them, and an object with id 3 cannot have a transform with id 3.
            AddId(t, ids, display, path + ".transform");
        }

        if (o.TryGetProperty("components", out JsonElement cs) && cs.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (JsonElement c in cs.EnumerateArray())
            {
                if (c.ValueKind == JsonValueKind.Object)
                {
                    AddId(c, ids, display, $"{path}.components[{i}]");
                }

                i++;
            }
        }

        if (o.TryGetProperty("children", out JsonElement children) && children.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (JsonElement child in children.EnumerateArray())
            {
                CollectIds(child, ids, display, $"{path}.children[{i++}]");
            }
        }
    }

    /// <summary>
    /// An id is optional; an object without one simply cannot be the target of a reference.
    /// </summary>
    private static void AddId(JsonElement o, HashSet<int> ids, string display, string path)
    {
        if (!o.TryGetProperty("id", out JsonElement id))
        {
            return;
        }

        // Zero, negative numbers, fractions such as 1.5 and values beyond the int range are
        // refused.
        if (!id.TryGetInt32(out int value) || value <= 0)
        {
            throw new BundlerException(display, $"{path}.id must be a positive integer");
        }

        if (!ids.Add(value))
        {
            throw new BundlerException(display, $"{path}: id {value} is used twice");
        }
    }

    /// <summary>
    /// Visits each nested value, since references can stand at any depth inside component fields.
    /// Strings, numbers and other plain values end the recursion, and path grows on the way to
    /// something like "root.children[0].components[1]".
    /// </summary>
    private static void CheckRefs(JsonElement e, HashSet<int> ids, string display, string path)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                if (e.TryGetProperty(AssetEncoding.REF_KEY, out JsonElement r))
                {
                    if (!r.TryGetInt32(out int id) || !ids.Contains(id))
                    {
                        throw new BundlerException(display, $"{path}: reference {r.GetRawText()} names no object of this file");
                    }
                }

                foreach (JsonProperty p in e.EnumerateObject())
                {
                    CheckRefs(p.Value, ids, display, path + "." + p.Name);
                }

                break;
            case JsonValueKind.Array:
                int i = 0;
                foreach (JsonElement item in e.EnumerateArray())
                {
                    CheckRefs(item, ids, display, $"{path}[{i++}]");
                }

                break;
        }
    }

    /// <summary>
    /// Gathers asset references at any depth, in document order. Repeats are kept, so an asset
    /// named twice is listed twice.
    /// </summary>
    private static void CollectAssetReferences(JsonElement e, Imported result)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                if (e.TryGetProperty(AssetEncoding.ASSET_KEY, out JsonElement a) && a.ValueKind == JsonValueKind.String)
                {
                    string name = a.GetString()!;
                    // A reference without a bundle name means the bundle is named like the asset:
                    // "ui/icon.png" alone gives ("ui/icon.png", "ui/icon.png").
                    string bundle = e.TryGetProperty(AssetEncoding.BUNDLE_KEY, out JsonElement b) && b.ValueKind == JsonValueKind.String ? b.GetString()! : name;
                    result.References.Add((name, bundle));
                }

                foreach (JsonProperty p in e.EnumerateObject())
                {
                    CollectAssetReferences(p.Value, result);
                }

                break;
            case JsonValueKind.Array:
                foreach (JsonElement item in e.EnumerateArray())
                {
                    CollectAssetReferences(item, result);
                }

                break;
        }
    }

    private static string DecodeText(byte[] file, string display)
    {
        try
        {
            // The second argument makes invalid bytes throw; the default decoder would replace
            // them silently and damaged source text would be stored.
            return new UTF8Encoding(false, true).GetString(file);
        }
        catch (DecoderFallbackException)
        {
            throw new BundlerException(display, "is not UTF-8 text");
        }
    }

    /// <summary>
    /// Collects the output of one import. The importers only append, so the lists keep the order in
    /// which things were found.
    /// </summary>
    internal sealed class Imported
    {
        /// <summary>
        /// A name alone does not identify an entry: an image's texture and its default sprite have
        /// the same name and differ in Type.
        /// </summary>
        public List<(string Name, string Type, byte[] Payload)> Assets { get; } = new();

        public List<(string Path, byte[] Json)> Scenes { get; } = new();

        /// <summary>
        /// Bundle is what makes another bundle a dependency of this one.
        /// </summary>
        public List<(string Name, string Bundle)> References { get; } = new();

        public void Add(string name, Type type, byte[] payload) => Assets.Add((name, AssetEncoding.TypeName(type), payload));

        /// <summary>
        /// Takes the type as text, for data assets whose type may not resolve during the build.
        /// </summary>
        public void AddNamed(string name, string typeName, byte[] payload) => Assets.Add((name, typeName, payload));
    }
}
