using System;
using System.Collections.Generic;
using System.Text.Json;

namespace Engine.Assets.Serialization;

/// <summary>Turns bundle payloads into assets, by the asset's type.</summary>
internal static class AssetCodecs
{
    private static readonly Dictionary<Type, Func<AssetBundle, BundleEntry, byte[], Object>> s_Decoders = new();

    /// <summary>Lets an area decode a type its own way (object templates, say).</summary>
    public static void Register(Type type, Func<AssetBundle, BundleEntry, byte[], Object> decoder)
    {
        lock (s_Decoders)
        {
            s_Decoders[type] = decoder;
        }
    }

    public static Object Decode(AssetBundle bundle, BundleEntry entry, object payload)
    {
        Type type = AssetTypes.Resolve(entry.TypeName)
            ?? throw new InvalidOperationException($"asset type {entry.TypeName} is not known to this program");
        if (payload is NativeTextRecord record)
        {
            TextAsset text = TextAsset.FromRecord(record);
            text.name = AssetBundle.Stem(entry.Name);
            return text;
        }

        var bytes = (byte[])payload;
        if (type == typeof(GameObject))
        {
            return TemplateStore.Read(bundle, bytes);
        }

        Func<AssetBundle, BundleEntry, byte[], Object>? decoder;
        lock (s_Decoders)
        {
            s_Decoders.TryGetValue(type, out decoder);
        }

        if (decoder != null)
        {
            return decoder(bundle, entry, bytes);
        }

        if (!typeof(Asset).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new InvalidOperationException($"{entry.TypeName} is not an asset type");
        }

        return DecodeRecord(type, bytes, new AssetReferences(bundle), entry.Name);
    }

    /// <summary>Makes an asset of <paramref name="type"/> from a record payload (fields as JSON, then binary).</summary>
    public static Asset DecodeRecord(Type type, byte[] payload, IObjectReferenceContext references, string name)
    {
        AssetPayload.Split(payload, out ReadOnlyMemory<byte> json, out ReadOnlyMemory<byte> blob);
        var asset = (Asset)Activator.CreateInstance(type, nonPublic: true)!;
        // Named before the fields are read, so a type may take its name from its own data.
        asset.name = AssetBundle.Stem(name);
        try
        {
            using JsonDocument document = JsonDocument.Parse(json, JsonOptions.Document);
            FieldSerializer.ReadFields(document.RootElement, asset, references, AssetBundle.Stem(name));
            if (asset is IBinaryAsset binary)
            {
                binary.SetBinary(blob);
            }
        }
        catch
        {
            Object.DestroyImmediate(asset);
            throw;
        }

        return asset;
    }

    /// <summary>The record payload of <paramref name="asset"/>: its fields as JSON and its binary block.</summary>
    public static byte[] EncodeRecord(Asset asset, IObjectReferenceContext references)
    {
        byte[] json = JsonOptions.Write(writer =>
        {
            writer.WriteStartObject();
            FieldSerializer.WriteFields(writer, asset, references);
            writer.WriteEndObject();
        }, false);
        ReadOnlyMemory<byte> blob = asset is IBinaryAsset binary ? binary.GetBinary() : ReadOnlyMemory<byte>.Empty;
        return AssetPayload.Compose(json, blob.Span);
    }
}
