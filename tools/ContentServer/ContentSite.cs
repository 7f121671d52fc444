using System;
using System.Collections.Generic;
using System.IO;
using System.IO.Hashing;
using System.Text;
using System.Text.Json;
using ClientConfigTool;
using Engine.Assets.Build;

namespace ContentServer;

/// <summary>
/// The files the local content server hands out, built from the demo content: the patch "0_1.pkg" (every bundle of
/// the content with the patch folder laid over it, the full archive of resource version 1), its manifest
/// "Patches.json", the server list archive and, per product, the remote configuration "cc.pkg" whose one content
/// line points back at the server.
/// </summary>
public sealed class ContentSite
{
    /// <summary>The patch: the full archive of the untyped resources at <see cref="RESOURCE_VERSION"/>.</summary>
    public const string PATCH_NAME = "0_1.pkg";

    /// <summary>The resource version the content servers are at.</summary>
    public const int RESOURCE_VERSION = 1;

    /// <summary>The resource folder on the content line (the configuration's <c>res_url</c>).</summary>
    public const string RES_PATH = "/res/";

    /// <summary>The server list's version (the configuration's <c>server_list_version</c>).</summary>
    public const string SERVER_LIST_VERSION = "1";

    public const string MANIFEST_NAME = "Patches.json";
    public const string CONFIG_NAME = "cc.pkg";
    public const string SERVER_LIST_NAME = "server_list.pkg";

    // The generated figure the content's scripts load when the content brings none (as the client's build does).
    private const string CHARACTER = "assets/game/characters/hero.glb";

    private ContentSite(byte[] patch)
    {
        Patch = patch;
        PatchCrc = Crc32.HashToUInt32(patch);
        string manifest = JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["MaxVersion"] = RESOURCE_VERSION.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["Package"] = Array.Empty<object>(),
            ["Patch"] = new[]
            {
                new Dictionary<string, string>
                {
                    ["Name"] = PATCH_NAME,
                    ["Size"] = patch.Length.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    ["Crc"] = PatchCrc.ToString(System.Globalization.CultureInfo.InvariantCulture),
                },
            },
        });
        PatchesJson = Encoding.UTF8.GetBytes(manifest);
        using var output = new MemoryStream();
        using (var zip = new ZipWriter(output, leaveOpen: true))
        {
            zip.AddEntry("serverlist.json", Encoding.UTF8.GetBytes("[{\"id\": \"1\", \"name\": \"Nemora local\", \"state\": \"1\"}]"));
        }
        ServerList = output.ToArray();
    }

    /// <summary>The bytes of <see cref="PATCH_NAME"/>.</summary>
    public byte[] Patch { get; }

    /// <summary>The patch's CRC-32, as the manifest gives it.</summary>
    public uint PatchCrc { get; }

    /// <summary>The bytes of "Patches.json".</summary>
    public byte[] PatchesJson { get; }

    /// <summary>The bytes of "server_list.pkg".</summary>
    public byte[] ServerList { get; }

    /// <summary>Builds the patch from <paramref name="contentFolder"/> with <paramref name="patchFolder"/> laid over it.</summary>
    /// <exception cref="BundlerException">Bad content; the message names the file.</exception>
    public static ContentSite Build(string contentFolder, string patchFolder)
    {
        ArgumentNullException.ThrowIfNull(contentFolder);
        ArgumentNullException.ThrowIfNull(patchFolder);
        if (!Directory.Exists(contentFolder))
        {
            throw new BundlerException(contentFolder, "content folder does not exist");
        }
        if (!Directory.Exists(patchFolder))
        {
            throw new BundlerException(patchFolder, "patch folder does not exist");
        }

        string staging = Path.Combine(Path.GetTempPath(), "nemora-contentserver", Guid.NewGuid().ToString("N"));
        try
        {
            Copy(contentFolder, staging);
            Copy(patchFolder, staging);
            DemoCharacter.WriteIfMissing(staging, CHARACTER);
            return new ContentSite(Bundler.PackArchive(Bundler.BuildBundles(staging)));
        }
        finally
        {
            if (Directory.Exists(staging))
            {
                Directory.Delete(staging, true);
            }
        }
    }

    /// <summary>The plain "cc.json": one content line at <paramref name="baseUrl"/>, no download prompt, no forced update.</summary>
    public static string ClientConfigJson(string baseUrl)
    {
        ArgumentNullException.ThrowIfNull(baseUrl);
        return JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["cdn_list"] = "local$" + baseUrl,
            ["res_url"] = RES_PATH,
            ["res_version"] = RESOURCE_VERSION.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["server_list_version"] = SERVER_LIST_VERSION,
            ["update_range"] = "0.0.0-0.0.0",
            ["res_notify_mode"] = "0",
            ["res_notify_type"] = "0",
            ["open_https"] = "0",
            ["func_open"] = "0",
        });
    }

    /// <summary>The archive "cc.pkg" for <paramref name="productCode"/>, scrambled with its key.</summary>
    public static byte[] ClientConfig(string baseUrl, string productCode, string projectId) =>
        ClientConfigPackage.Pack(ClientConfigJson(baseUrl), productCode, projectId);

    private static void Copy(string from, string to)
    {
        string root = Path.GetFullPath(from);
        foreach (string file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(root, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
    }
}
