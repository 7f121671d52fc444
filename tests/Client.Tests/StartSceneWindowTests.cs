using System;
using System.IO;
using System.IO.Compression;
using System.Text;
using ClientConfigTool;
using Engine;
using TestKit;
using Xunit;

namespace Nemora.Client.Tests;

/// <summary>
/// The built-in start scene in a real window against a configuration server of the test kit: a throttled patch
/// download, then the content line going away.
/// </summary>
[Collection("Engine")]
[Trait("Category", "Window")]
public sealed class StartSceneWindowTests
{
    private const string PATCH = "13.pkg";
    private const int PATCH_SIZE = 3 << 20;

    [Fact]
    public void ADownloadShowsItsBarSizeAndSpeedThenALostLineShowsTheRetryDialog()
    {
        using XTestPointer pointer = ClientWindow.Pointer();
        string folder = DemoContent.NewTempFolder();
        var server = HttpTestServer.Start();
        try
        {
            string data = Path.Combine(folder, "data");
            Serve(server, data);
            using var client = new RunningClient("--content", DemoContent.Folder, "--data", data, "--server", server.BaseUrl, "--scene", "start", "--frames", "6000");
            Assert.True(client.WaitFor("[UpdateManager] patch size:" + PATCH_SIZE + " " + PATCH), client.Output);
            (int x, int y) = ClientWindow.Find(pointer, client);

            // The bar fills from its start as the patch comes in at 200 KiB/s, with the size and the speed beside it;
            // the whole patch takes some 15 s.
            var filled = new Color(0.35f, 0.78f, 0.5f);
            WindowShot shot = ClientWindow.Until(pointer, client, x, y,
                s => ColorAssert.IsNear(filled, s.Pixel(70, 36)) && Bright(s, 60, 56, 600, 72) && Bright(s, 1040, 56, 1220, 72),
                s => $"no download shown: the bar's start reads {s.Pixel(70, 36)}");
            shot.Save(Path.Combine(folder, "downloading.png"));
            ColorAssert.Near(filled, shot.Pixel(70, 36), "the bar's filled start");
            ColorAssert.Near(new Color(0.1f, 0.12f, 0.18f), shot.Pixel(1200, 36), "the bar's empty end");
            Assert.True(Bright(shot, 60, 56, 600, 72), "the size line");
            Assert.True(Bright(shot, 1040, 56, 1220, 72), "the speed");

            // The line goes away: the silent errors switch it, and the restart's length request fails in sight.
            server.Dispose();
            WindowShot? dialog = null;
            Assert.True(RunningClient.Wait(() =>
            {
                dialog = WindowShot.Take(pointer, x, y, Path.Combine(folder, "retry.png"));
                return ColorAssert.IsNear(new Color(0.16f, 0.2f, 0.3f), dialog.Pixel(640, 470));
            }), client.Output);
            ColorAssert.Near(new Color(0.25f, 0.45f, 0.7f), dialog!.Pixel(560, 244), "the retry button");
            Assert.True(Bright(dialog!, 560, 230, 720, 258), "the retry caption");
        }
        finally
        {
            server.Dispose();
        }
    }

    // The remote configuration, version 12 on disk from an earlier start and patch 13 to fetch slowly.
    private static void Serve(HttpTestServer server, string data)
    {
        string json = "{\"cdn_list\":\"Line$" + server.BaseUrl + "\",\"res_url\":\"/res/\",\"res_version\":\"c1\",\"update_range\":\"0.1-0.1\","
            + "\"res_notify_mode\":\"0\",\"serverlist_group\":\"grp\",\"server_list_version\":\"1\"}";
        byte[] config = ClientConfigPackage.Pack(json, "nemora", "0");
        // The desktop SDK may give no channel code.
        server.AddFile("/version/nemora/client//1/cc.pkg", config);
        byte[] full = Zip("marker.txt", "12");
        byte[] patch = new byte[PATCH_SIZE];
        byte[] zipped = Zip("marker.txt", "13");
        zipped.CopyTo(patch, 0);
        foreach (string locale in new[] { "en", "cn" })
        {
            string dir = "/res/1.0/" + locale + "/";
            server.AddFile(dir + "Patches.json", Encoding.UTF8.GetBytes(
                "{\"MaxVersion\":\"13\",\"Package\":[],\"Patch\":[" + Entry("0_12.pkg", full) + "," + Entry(PATCH, patch) + "]}"));
            server.AddFile(dir + PATCH, patch);
            server.SetFault(dir + PATCH, HttpFault.Slow(200 * 1024));
            string patches = Path.Combine(data, "patches");
            Directory.CreateDirectory(Path.Combine(patches, "1.0", locale, "patches"));
            File.WriteAllBytes(Path.Combine(patches, "1.0", locale, "patches", "0_12.pkg"), full);
            File.WriteAllText(Path.Combine(patches, locale + "_cache"),
                "{\"LastAppVersion\":\"1.0\",\"PatchesResVersion\":\"c1\",\"LocalResVersion\":12,\"MaxResVersionFirstDownload\":12}");
        }
    }

    private static string Entry(string name, byte[] bytes) =>
        "{\"Name\":\"" + name + "\",\"Size\":\"" + bytes.Length + "\",\"Crc\":\"" + System.IO.Hashing.Crc32.HashToUInt32(bytes) + "\"}";

    private static byte[] Zip(string name, string text)
    {
        using var stream = new MemoryStream();
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, true))
        {
            using Stream entry = zip.CreateEntry(name, CompressionLevel.NoCompression).Open();
            entry.Write(Encoding.UTF8.GetBytes(text));
        }
        return stream.ToArray();
    }

    // Some text drawn in the area: a pixel clearly brighter than the dark start screen.
    private static bool Bright(WindowShot shot, int x0, int y0, int x1, int y1) =>
        shot.Count(x0, y0, x1, y1, c => c.r > 0.6f && c.g > 0.6f && c.b > 0.6f) > 0;
}
