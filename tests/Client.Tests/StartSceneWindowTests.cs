using System;
using System.IO;
using System.IO.Compression;
using System.Text;
using System.Threading;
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
    public void ADownloadShowsItsBarSizeAndSpeed_ThenALostLineShowsTheRetryDialog()
    {
        using XTestPointer? pointer = XTestPointer.Open();
        Assert.True(pointer != null, "no X display");
        string folder = DemoContent.NewTempFolder();
        var server = HttpTestServer.Start();
        try
        {
            string data = Path.Combine(folder, "data");
            Serve(server, data);
            using var client = new RunningClient("--content", DemoContent.Folder, "--data", data, "--server", server.BaseUrl, "--scene", "start", "--frames", "6000");
            Assert.True(client.WaitFor("[UpdateManager] patch size:" + PATCH_SIZE + " " + PATCH), client.Output);
            int x = 0;
            int y = 0;
            Assert.True(RunningClient.Wait(() => pointer!.TryFindWindow("Nemora", out x, out y)), "the client's window was not found\n" + client.Output);

            // About a fifth of the patch after 3 s at 200 KiB/s.
            Thread.Sleep(3000);
            byte[] shot = Capture(pointer!, x, y, Path.Combine(folder, "downloading.png"));
            AssertNear(new Color(0.35f, 0.78f, 0.5f), Pixel(shot, 70, 36), "the bar's filled start");
            AssertNear(new Color(0.1f, 0.12f, 0.18f), Pixel(shot, 1200, 36), "the bar's empty end");
            Assert.True(Bright(shot, 60, 56, 600, 72), "the size line");
            Assert.True(Bright(shot, 1040, 56, 1220, 72), "the speed");

            // The line goes away: the silent errors switch it, and the restart's length request fails in sight.
            server.Dispose();
            byte[]? dialog = null;
            Assert.True(RunningClient.Wait(() =>
            {
                dialog = Capture(pointer!, x, y, Path.Combine(folder, "retry.png"));
                return IsNear(new Color(0.16f, 0.2f, 0.3f), Pixel(dialog, 640, 470));
            }), client.Output);
            AssertNear(new Color(0.25f, 0.45f, 0.7f), Pixel(dialog!, 560, 244), "the retry button");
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

    // The window's pixels, rows from the bottom; kept as a PNG beside the test's files to look at.
    private static byte[] Capture(XTestPointer pointer, int x, int y, string png)
    {
        byte[] rgb = pointer.Capture(x, y, 1280, 720) ?? throw new InvalidOperationException("the X server gives no 24-bit image");
        using var host = new EngineHost();
        var image = new Texture2D(1280, 720, TextureFormat.RGBA32, false);
        byte[] rgba = new byte[1280 * 720 * 4];
        for (int i = 0, o = 0; i < rgb.Length; i += 3, o += 4)
        {
            rgba[o] = rgb[i];
            rgba[o + 1] = rgb[i + 1];
            rgba[o + 2] = rgb[i + 2];
            rgba[o + 3] = 255;
        }
        image.LoadRawTextureData(rgba);
        File.WriteAllBytes(png, image.EncodeToPNG());
        Engine.Object.DestroyImmediate(image);
        return rgb;
    }

    private static Color Pixel(byte[] rgb, int x, int y)
    {
        int o = (y * 1280 + x) * 3;
        return new Color(rgb[o] / 255f, rgb[o + 1] / 255f, rgb[o + 2] / 255f);
    }

    // Some text drawn in the area: a pixel clearly brighter than the dark start screen.
    private static bool Bright(byte[] rgb, int x0, int y0, int x1, int y1)
    {
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                Color c = Pixel(rgb, x, y);
                if (c.r > 0.6f && c.g > 0.6f && c.b > 0.6f)
                {
                    return true;
                }
            }
        }
        return false;
    }

    private static bool IsNear(Color expected, Color actual)
    {
        const float TOLERANCE = 0.03f;
        return MathF.Abs(expected.r - actual.r) < TOLERANCE && MathF.Abs(expected.g - actual.g) < TOLERANCE && MathF.Abs(expected.b - actual.b) < TOLERANCE;
    }

    private static void AssertNear(Color expected, Color actual, string what) =>
        Assert.True(IsNear(expected, actual), $"{what}: expected {expected}, found {actual}");
}
