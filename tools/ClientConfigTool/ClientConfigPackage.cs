using System;
using System.IO;
using System.Text;
using Engine.Assets.Build;
using Nemora;

namespace ClientConfigTool;

/// <summary>Scrambles a plain "cc.json" with the client's own routine and packs it into the archive "cc.pkg".</summary>
public static class ClientConfigPackage
{
    /// <summary>The bytes of "cc.json" as the client expects them inside the archive.</summary>
    public static byte[] Scramble(string json, string productCode, string projectId)
    {
        ArgumentNullException.ThrowIfNull(json);
        byte[] plain = Encoding.UTF8.GetBytes(json);
        byte[] scrambled = AppConfigManager.Decrypt(plain, ClientConfigKey.Build(productCode, projectId));
        // The routine appends a closing zero that belongs to the reader's text, not to the file.
        return scrambled.Length > plain.Length ? scrambled[..plain.Length] : scrambled;
    }

    /// <summary>The archive bytes holding the scrambled "cc.json".</summary>
    public static byte[] Pack(string json, string productCode, string projectId)
    {
        using var output = new MemoryStream();
        using (var zip = new ZipWriter(output, leaveOpen: true))
        {
            zip.AddEntry(AppConfigManager.clientConfigJsonName, Scramble(json, productCode, projectId));
        }
        return output.ToArray();
    }
}
