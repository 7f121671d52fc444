/*
 * Turns glTF materials into Material assets, and the base colour textures they use into Texture2D
 * assets, on first request. MaterialAsset reads one material, sends its texture slots through
 * TextureInfo, and registers the result with AddMaterial; DefaultMaterial serves primitives that
 * name none. Both materials and textures are cached by glTF index, so repeated requests share one
 * asset. Many fields are read with the result dropped: those calls are there for the check alone.
 * A texture gets its origin and is added to the result before the material that refers to it is
 * encoded.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;
using Engine.Assets.Serialization;

namespace Engine.Assets.Build;

// Materials and the textures they use; the rest of the PBR model is checked but not kept.
internal static partial class GltfImporter
{
    private sealed partial class Reader
    {
        private readonly Dictionary<int, string> m_Materials = new();
        /// <summary>
        /// A null value is a real entry: the texture was looked up and names no image.
        /// </summary>
        private readonly Dictionary<int, Texture2D?> m_Textures = new();
        private string? m_DefaultMaterial;

        /// <summary>
        /// Made on the first call and reused afterwards, so a model whose primitives all name a
        /// material gets no default asset.
        /// </summary>
        private string DefaultMaterial()
        {
            if (m_DefaultMaterial != null)
            {
                return m_DefaultMaterial;
            }

            Material material = AssetEncoding.AuthoredMaterial("default", LIT, new List<MaterialProperty>());
            m_DefaultMaterial = AddMaterial(material, "default");
            return m_DefaultMaterial;
        }

        /// <summary>
        /// Returns the asset path for a glTF material. The cache is filled only at the end, once
        /// the material has been read and added.
        /// </summary>
        private string MaterialAsset(int index)
        {
            if (m_Materials.TryGetValue(index, out string? known))
            {
                return known;
            }

            string path = $"materials[{index}]";
            JsonElement m = m_Doc.Item("materials", index);
            string name = GltfJson.String(m, "name", path) ?? "material" + index;
            var properties = new List<MaterialProperty>();
            JsonElement pbr = GltfJson.Object(m, "pbrMetallicRoughness", path);
            // White and full roughness are the glTF defaults, used when the pbrMetallicRoughness
            // block or the factor itself is missing.
            Color color = Color.white;
            float roughness = 1f;
            if (pbr.ValueKind == JsonValueKind.Object)
            {
                string at = path + ".pbrMetallicRoughness";
                float[]? factor = GltfJson.Numbers(pbr, "baseColorFactor", at, 4);
                if (factor != null)
                {
                    color = new Color(factor[0], factor[1], factor[2], factor[3]);
                }

                roughness = GltfJson.Number(pbr, "roughnessFactor", at) ?? 1f;
                // Metallic is read for the check only; the value has no place among the properties
                // kept.
                GltfJson.Number(pbr, "metallicFactor", at);
                Texture2D? texture = TextureInfo(pbr, "baseColorTexture", at);
                if (texture != null)
                {
                    properties.Add(new MaterialProperty { name = "_MainTex", type = MaterialPropertyType.Texture, textureValue = texture });
                }

                TextureInfo(pbr, "metallicRoughnessTexture", at);
            }

            TextureInfo(m, "normalTexture", path);
            TextureInfo(m, "occlusionTexture", path);
            TextureInfo(m, "emissiveTexture", path);
            GltfJson.Numbers(m, "emissiveFactor", path, 3);
            string alpha = GltfJson.String(m, "alphaMode", path) ?? "OPAQUE";
            if (alpha is not ("OPAQUE" or "MASK" or "BLEND"))
            {
                throw new GltfException($"{path}.alphaMode \"{alpha}\" is not OPAQUE, MASK or BLEND");
            }

            GltfJson.Number(m, "alphaCutoff", path);
            GltfJson.Bool(m, "doubleSided", path);
            properties.Add(new MaterialProperty { name = "_Color", type = MaterialPropertyType.Color, colorValue = color });
            // Smoothness is the reverse of roughness: 0.25 becomes 0.75, and a missing factor
            // becomes 0. The clamp keeps an out-of-range roughness such as 1.5 at 0 instead of
            // -0.5.
            properties.Add(new MaterialProperty { name = "_Glossiness", type = MaterialPropertyType.Float, floatValue = Math.Clamp(1f - roughness, 0f, 1f) });
            Material material = AssetEncoding.AuthoredMaterial(name, LIT, properties);
            string asset = AddMaterial(material, name);
            m_Materials[index] = asset;
            return asset;
        }

        /// <summary>
        /// Shared by the default and the read materials. The origin needs the final unique path,
        /// and is set before encoding so that the record is made with it in place.
        /// </summary>
        private string AddMaterial(Material material, string name)
        {
            m_Made.Add(material);
            string asset = Unique(m_AssetName + "/" + Sanitize(name), ".mat");
            AssetEncoding.SetOrigin(material, m_Bundle, asset);
            m_Result.Add(asset, typeof(Material), AssetEncoding.EncodeRecord(material));
            return asset;
        }

        /// <summary>
        /// Checks a texture slot and returns its texture only for baseColorTexture. Null therefore
        /// means an absent slot, a slot that is not kept, or a texture without a source.
        /// </summary>
        private Texture2D? TextureInfo(JsonElement parent, string name, string path)
        {
            JsonElement info = GltfJson.Object(parent, name, path);
            if (info.ValueKind != JsonValueKind.Object)
            {
                return null;
            }

            string at = path + "." + name;
            int index = GltfJson.Index(info, "index", at, m_Doc.Count("textures"), "textures", required: true)!.Value;
            GltfJson.Int(info, "texCoord", at);
            GltfJson.Number(info, "scale", at);
            GltfJson.Number(info, "strength", at);
            // The other slots stop after the index check, so their images are neither opened nor
            // added to the result.
            return name == "baseColorTexture" ? Texture(index) : null;
        }

        /// <summary>
        /// Loads a texture by glTF index. The cache is per texture and not per image, so two
        /// textures with the same source give two assets.
        /// </summary>
        private Texture2D? Texture(int index)
        {
            if (m_Textures.TryGetValue(index, out Texture2D? known))
            {
                return known;
            }

            string path = $"textures[{index}]";
            JsonElement t = m_Doc.Item("textures", index);
            int? source = GltfJson.Index(t, "source", path, m_Doc.Count("images"), "images");
            GltfJson.Index(t, "sampler", path, m_Doc.Count("samplers"), "samplers");
            Texture2D? texture = null;
            if (source != null)
            {
                string at = $"images[{source}]";
                JsonElement image = m_Doc.Item("images", source.Value);
                string? uri = GltfJson.String(image, "uri", at);
                int? view = GltfJson.Index(image, "bufferView", at, m_Doc.Count("bufferViews"), "buffer views");
                // A uri wins over a buffer view when an image has both. The file size limit is
                // handed to ReadUri along with the folder.
                byte[] bytes = uri != null ? GltfDocument.ReadUri(uri, m_Folder, at, m_Doc.Limits.MaxFileBytes)
                    : view != null ? m_Doc.ViewBytes(view.Value, out _, at).ToArray()
                    : throw new GltfException($"{at} has neither a uri nor a buffer view");
                // Only the header is read, for the format and the size; the asset is given the
                // image bytes still encoded.
                if (!ImageHeader.TryRead(bytes, out string format, out int width, out int height, out string error))
                {
                    throw new GltfException($"{at} is not a readable image: {error}");
                }

                // Without a name of its own an image is called after its file, so "wood/oak.png"
                // gives "oak". A data URI or a buffer view has no file name and gives "image" plus
                // the index.
                string imageName = GltfJson.String(image, "name", at) ?? (uri != null && !uri.StartsWith("data:", StringComparison.Ordinal) ? Path.GetFileNameWithoutExtension(uri) : "image" + source);
                texture = AssetEncoding.EncodedTexture(imageName, bytes, format, width, height);
                m_Made.Add(texture);
                string asset = Unique(m_AssetName + "/" + Sanitize(imageName), "." + format);
                AssetEncoding.SetOrigin(texture, m_Bundle, asset);
                m_Result.Add(asset, typeof(Texture2D), AssetEncoding.EncodeRecord(texture));
            }

            // Stored even when null, so a texture without a source is not looked up again.
            m_Textures[index] = texture;
            return texture;
        }
    }
}
