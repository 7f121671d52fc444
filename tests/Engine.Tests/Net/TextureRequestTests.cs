/*
 * Checks texture downloads from HTTP and from local files: decoding, kept raw bytes, error kinds
 * and who owns the resulting texture. xUnit creates the class anew for each test, so every case
 * has its own server and headless host. A test prepares a picture or a bad body, sends the request
 * and steps frames through NetFrames until it is done, because requests finish while the host
 * steps. Results are read only after that.
 */
using System;
using System.IO;
using Engine.Net;
using Engine.Rendering;
using TestKit;
using Xunit;

namespace Engine.Tests.Net;

[Collection("Engine")]
public sealed class TextureRequestTests : IDisposable
{
    private readonly HttpTestServer m_Server = HttpTestServer.Start();
    private readonly HeadlessHost m_Host = new();

    public void Dispose()
    {
        m_Host.Dispose();
        m_Server.Dispose();
    }

    /// <summary>A 3x2 PNG whose bottom-left pixel is red and top-right pixel is blue (rows count from the bottom).</summary>
    private static byte[] Png()
    {
        var t = new Texture2D(3, 2, TextureFormat.RGBA32, false);
        t.SetPixel(0, 0, Color.red);
        t.SetPixel(2, 1, Color.blue);
        byte[] png = t.EncodeToPNG();
        // Destroyed at once so that this helper texture does not count among the live textures
        // that a test compares.
        Object.DestroyImmediate(t);
        return png;
    }

    private string WriteFile(string name, byte[] bytes)
    {
        string path = Path.Combine(m_Host.Folder, name);
        Directory.CreateDirectory(m_Host.Folder);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// The uneven 3 x 2 size exposes swapped dimensions, and the two coloured pixels in opposite
    /// corners expose a flipped picture. Pixels are read only from a readable texture, so the other
    /// case checks size and flag alone.
    /// </summary>
    private static Texture2D AssertPicture(WebRequest request, bool readable)
    {
        Assert.Equal(WebRequestResult.Success, request.result);
        Texture2D? texture = DownloadHandlerTexture.GetContent(request);
        Assert.NotNull(texture);
        Assert.Equal((3, 2), (texture.width, texture.height));
        Assert.Equal(readable, texture.isReadable);
        if (readable)
        {
            Assert.Equal(Color.red, texture.GetPixel(0, 0));
            Assert.Equal(Color.blue, texture.GetPixel(2, 1));
        }
        return texture;
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(true, false)]
    public void APictureFromTheNetworkOrAFileArrivesDecodedWithItsRawBytesKept(bool fromFile, bool readable)
    {
        byte[] png = Png();
        // Registered in the file cases too, so the request count of 0 below shows that the local
        // file was read without going to the server.
        m_Server.AddFile("/pic.png", png);
        using WebRequest request = fromFile
            ? WebRequest.GetTextureFromFile(WriteFile("pic.png", png), nonReadable: !readable)
            : WebRequest.GetTexture(m_Server.Url("/pic.png"), nonReadable: !readable);
        request.SendWebRequest();
        NetFrames.Run(request);

        AssertPicture(request, readable);
        Assert.Equal(png, request.data);
        Assert.Equal(fromFile ? 0 : 1, m_Server.RequestsFor("/pic.png").Count);
        Assert.Equal(fromFile, request.url.StartsWith("file://", StringComparison.Ordinal));
    }

    /// <summary>
    /// Failing to decode is not a transfer error: the request succeeds, the texture is null and the
    /// raw bytes stay available.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ABodyThatIsNoPictureSucceedsWithoutATexture(bool fromFile)
    {
        byte[] text = "not a picture"u8.ToArray();
        m_Server.AddFile("/bad.png", text);
        using WebRequest request = fromFile ? WebRequest.GetTextureFromFile(WriteFile("bad.png", text)) : WebRequest.GetTexture(m_Server.Url("/bad.png"));
        request.SendWebRequest();
        NetFrames.Run(request);

        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Null(DownloadHandlerTexture.GetContent(request));
        Assert.Equal(text, request.data);
    }

    /// <summary>
    /// The path holds a valid picture but answers 404, so the status alone must prevent decoding.
    /// The data is then empty, not null.
    /// </summary>
    [Fact]
    public void AnErrorPageIsNeitherDecodedNorKept()
    {
        m_Server.AddFile("/pic.png", Png());
        m_Server.SetFault("/pic.png", HttpFault.Status(404));
        using WebRequest request = WebRequest.GetTexture(m_Server.Url("/pic.png"));
        request.SendWebRequest();
        NetFrames.Run(request);

        Assert.Equal(WebRequestError.HttpStatus, request.errorKind);
        Assert.Null(DownloadHandlerTexture.GetContent(request));
        Assert.Empty(request.data!);
    }

    [Fact]
    public void AMissingLocalFileFailsWithFileNotFoundAfterAFrame()
    {
        using WebRequest request = WebRequest.GetTextureFromFile(Path.Combine(m_Host.Folder, "none", "x.png"));
        request.SendWebRequest();

        // The failure is not reported inside SendWebRequest; callers see it after stepping, as
        // with any other result.
        Assert.False(request.isDone);
        NetFrames.Run(request);
        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Equal(WebRequestError.FileNotFound, request.errorKind);
        Assert.Equal("file not found", request.error);
    }

    /// <summary>
    /// Both the plain and the texture request refuse these addresses, so reading a file takes
    /// GetTextureFromFile. The data may be null or empty here.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/hostname")]
    [InlineData("file://localhost/etc/hostname")]
    [InlineData("ftp://127.0.0.1/x.png")]
    public void OnlyTheLocalFileSourceReadsFilesAndAFileUrlElsewhereIsRefused(string url)
    {
        using WebRequest get = WebRequest.Get(url);
        using WebRequest texture = WebRequest.GetTexture(url);
        get.SendWebRequest();
        texture.SendWebRequest();
        NetFrames.RunUntil(() => get.isDone && texture.isDone);

        Assert.Equal(WebRequestError.InvalidUrl, get.errorKind);
        Assert.Equal(WebRequestError.InvalidUrl, texture.errorKind);
        Assert.Empty(get.data ?? []);
    }

    [Fact]
    public void ALocalFileSourceNeedsAnAbsolutePath()
    {
        using WebRequest request = WebRequest.GetTextureFromFile("relative/x.png");
        request.SendWebRequest();
        NetFrames.Run(request);

        Assert.Equal(WebRequestError.InvalidUrl, request.errorKind);
    }

    [Fact]
    public void ATextureNobodyTookGoesWithItsRequestAndOneThatWasTakenStays()
    {
        // The file is made before the live count is taken, so encoding the picture cannot disturb
        // the numbers below.
        string path = WriteFile("pic.png", Png());
        var device = (NullDevice)RenderSystem.Current.Device;
        int before = device.LiveTextures;
        // No using here, because disposing the two requests is the step under test.
        WebRequest untaken = WebRequest.GetTextureFromFile(path);
        WebRequest taken = WebRequest.GetTextureFromFile(path);
        untaken.SendWebRequest();
        taken.SendWebRequest();
        NetFrames.RunUntil(() => untaken.isDone && taken.isDone);
        // Calling GetContent is what takes the texture: from here it outlives its request, while
        // the untaken one belongs to the request that loaded it.
        Texture2D kept = DownloadHandlerTexture.GetContent(taken)!;
        Assert.Equal(before + 2, device.LiveTextures);

        untaken.Dispose();
        taken.Dispose();
        // The count is read after one more frame and must have dropped by one, from before + 2 to
        // before + 1.
        m_Host.Step();

        Assert.Equal(before + 1, device.LiveTextures);
        Assert.False(kept.IsDestroyed);
    }
}
