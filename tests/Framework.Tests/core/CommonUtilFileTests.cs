/*
 * Covers saving and loading of text, bytes and images through CommonUtil, along with image
 * rescaling and the album folder. Files go into a folder below the headless host's own, and
 * results are read back from disk and compared by byte, size or pixel. Picture makes a four-colour
 * test image whose known layout exposes swapped, flipped or cropped results. Failure cases check
 * both what is thrown or returned and what is left behind on disk or in the log.
 */
using System;
using System.IO;
using System.Text;
using Engine;
using Engine.UI;
using TestKit;
using Xunit;

namespace Nemora.Tests.core;

[Collection("Engine")]
public sealed class CommonUtilFileTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the album test replaces it with a host for another platform; Dispose
    /// then releases whichever one is current.
    /// </summary>
    private HeadlessHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    /// <summary>
    /// Creates the folder on demand but not the file itself. The method's name hides System.IO.File
    /// inside this class, which is why the tests write that type out in full.
    /// </summary>
    private string File(string name) => Path.Combine(Directory.CreateDirectory(Path.Combine(m_Host.Folder, "files")).FullName, name);

    /// <summary>A 4k × 2k picture of four solid 2k × k blocks, which JPEG keeps close inside each block.</summary>
    private static Texture2D Picture(int k = 1)
    {
        var t = new Texture2D(4 * k, 2 * k, TextureFormat.RGBA32, false);
        Color[] blocks = [Color.red, Color.green, Color.blue, Color.white];
        for (int y = 0; y < 2 * k; y++)
        {
            for (int x = 0; x < 4 * k; x++)
            {
                // Integer division picks the block: y / k is the row and x / (2 * k) the column.
                // With k = 8, pixel (27, 4) gives 0 * 2 + 1 = 1, green, and (0, 15) gives 1 * 2 +
                // 0 = 2, blue.
                t.SetPixel(x, y, blocks[(y / k * 2) + (x / (2 * k))]);
            }
        }
        t.Apply();
        return t;
    }

    [Fact]
    public void SaveToText_WritesUtf8WithoutAMark_AndAnInterruptedSaveKeepsTheOldFile()
    {
        string path = File("note.txt");
        CommonUtil.SaveToText(path, "old é");
        // GetBytes adds no byte order mark, so equality with the raw file proves that none was
        // written.
        Assert.Equal(Encoding.UTF8.GetBytes("old é"), System.IO.File.ReadAllBytes(path));

        // The writer fails after part of the new text has gone out, which imitates a disk filling
        // up during a save.
        IOException e = Assert.Throws<IOException>(() => LocalFile.WriteReplacing(path, s =>
        {
            s.Write("new, half"u8);
            throw new IOException("disk full");
        }));

        Assert.Equal("disk full", e.Message);
        Assert.Equal("old é", System.IO.File.ReadAllText(path));
        // The old file is the folder's sole content, so the failed save also left no temporary
        // file behind.
        Assert.Equal([path], Directory.GetFiles(Path.GetDirectoryName(path)!));

        CommonUtil.SaveToText(path, "new");
        Assert.Equal("new", System.IO.File.ReadAllText(path));
        // A missing folder is not created for the caller. ThrowsAny is needed because the exact
        // exception may be a subclass of IOException, such as DirectoryNotFoundException.
        Assert.ThrowsAny<IOException>(() => CommonUtil.SaveToText(Path.Combine(m_Host.Folder, "absent", "note.txt"), "x"));
    }

    [Fact]
    public void LoadLocalFileToBytes_ReadsReadOnlyAndHeldFiles_AndAnswersNullForNoFile()
    {
        string path = File("data.bin");
        System.IO.File.WriteAllBytes(path, [1, 2, 3]);
        System.IO.File.SetAttributes(path, FileAttributes.ReadOnly);
        // The read-only attribute rejects opening for writing, and the open stream shares reading
        // alone, so the load succeeds just when it asks for no more than read access.
        using (new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read))
        {
            Assert.Equal([1, 2, 3], CommonUtil.LoadLocalFileToBytes(path));
        }

        // A file that does not exist is an ordinary answer and logs nothing, whereas a null path
        // below is reported once; both return null.
        Assert.Null(CommonUtil.LoadLocalFileToBytes(File("absent.bin")));
        Assert.Empty(m_Host.Log.Entries);
        Assert.Null(CommonUtil.LoadLocalFileToBytes(null));
        Assert.Equal("LoadLocalFileToBytes filePath is null", Assert.Single(m_Host.Log.Entries).Message);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ImagesRoundTrip_ThroughTheSaveAndBothLoads(bool jpeg)
    {
        string path = File(jpeg ? "shot.jpg" : "shot.png");
        // Puts a file in the way first, so the save has to replace existing content completely.
        System.IO.File.WriteAllText(path, "an older file");
        // With k = 8 the picture is 32 by 16 and each colour covers 16 by 8 pixels, so no 8 by 8
        // JPEG block mixes two colours.
        CommonUtil.LocalSaveTexture2D(Picture(8), path, jpeg);

        Image image = new GameObject("Photo", typeof(RectTransform)).AddComponent<Image>();
        image.rectTransform.sizeDelta = new Vector2(64f, 32f);
        CommonUtil.LoadExternalImage(image, path);
        Texture2D shown = image.sprite!.texture!;
        Texture2D read = CommonUtil.ReadLocalImgToTexture2D(path);

        Assert.Equal(new Rect(0f, 0f, 32f, 16f), image.sprite.rect);
        // The pivot is in pixels and lies at the middle of the 32 by 16 sprite.
        Assert.Equal(new Vector2(16f, 8f), image.sprite.pivot);
        foreach (Texture2D t in new[] { shown, read })
        {
            Assert.Equal((32, 16), (t.width, t.height));
            // The bottom half is red then green, the top blue then white (JPEG within a few steps).
            float tolerance = jpeg ? 0.1f : 0f;
            Assert.True(Near(Color.red, t.GetPixel(4, 4), tolerance), t.GetPixel(4, 4).ToString());
            Assert.True(Near(Color.green, t.GetPixel(27, 0), tolerance), t.GetPixel(27, 0).ToString());
            Assert.True(Near(Color.blue, t.GetPixel(0, 15), tolerance), t.GetPixel(0, 15).ToString());
            Assert.True(Near(Color.white, t.GetPixel(27, 12), tolerance), t.GetPixel(27, 12).ToString());
        }
    }

    /// <summary>
    /// Compares red, green and blue and ignores alpha, which JPEG does not store.
    /// </summary>
    private static bool Near(Color a, Color b, float tolerance) =>
        MathF.Abs(a.r - b.r) <= tolerance && MathF.Abs(a.g - b.g) <= tolerance && MathF.Abs(a.b - b.b) <= tolerance;

    [Fact]
    public void AJunkImageFile_FailsEveryLoadClearly_AndAMissingOneToo()
    {
        string junk = File("junk.png");
        System.IO.File.WriteAllText(junk, "not a picture");
        Image image = new GameObject("Photo", typeof(RectTransform)).AddComponent<Image>();

        Assert.Contains(junk, Assert.Throws<InvalidDataException>(() => CommonUtil.LoadExternalImage(image, junk)).Message);
        // The failed load must not leave a sprite made from a broken texture on the image.
        Assert.Null(image.sprite);
        Assert.Contains(junk, Assert.Throws<InvalidDataException>(() => CommonUtil.ReadLocalImgToTexture2D(junk)).Message);
        // This call gets bytes and no path, so there is no file name to look for in its message.
        Assert.Throws<InvalidDataException>(() => CommonUtil.getScalePhotoToJPG(System.IO.File.ReadAllBytes(junk), 2, 2, FilterMode.Bilinear));
        Assert.Throws<FileNotFoundException>(() => CommonUtil.ReadLocalImgToTexture2D(File("absent.png")));
    }

    [Fact]
    public void Rescaling_GivesTheAskedSize_AndLeavesTheRenderTargetPoolUsable()
    {
        byte[] png = Picture().EncodeToPNG();

        // The 4 by 2 source becomes 3 by 5: the asked size is taken literally, without keeping the
        // proportions.
        byte[] jpeg = CommonUtil.getScalePhotoToJPG(png, 3, 5, FilterMode.Point);
        var decoded = new Texture2D(2, 2);
        Assert.True(decoded.LoadImage(jpeg));
        Assert.Equal((3, 5), (decoded.width, decoded.height));
        // LoadImage accepts PNG as well, so the first byte, 0xFF in a JPEG, is checked to confirm
        // the format.
        Assert.Equal(0xFF, jpeg[0]);

        Texture2D source = Picture();
        Texture2D scaled = tailor.ScaleTex(source, 8, 6, FilterMode.Bilinear);
        Assert.Equal((8, 6, TextureFormat.RGBA32, 1), (scaled.width, scaled.height, scaled.format, scaled.mipmapCount));
        Assert.Equal(FilterMode.Bilinear, source.filterMode);
        Assert.Null(RenderTexture.active);
        // Asks the pool for a target of the size just used. Had the scaling destroyed its
        // temporary target instead of releasing it, the pool could hand out a dead one here.
        Assert.False(RenderTexture.GetTemporary(8, 6, 32).IsDestroyed);
    }

    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer)]
    [InlineData(RuntimePlatform.IPhonePlayer)]
    public void AlbumSaves_GoIntoTheAlbumFolder(RuntimePlatform platform)
    {
        // The platform is fixed when a host is created, so the host from the field initialiser has
        // to go before another can take its place.
        m_Host.Dispose();
        m_Host = new HeadlessHost(new EngineHostOptions { Platform = platform });

        string path = CommonUtil.LocalAlbumSaveTexture2D(Picture(), "a.png", false);

        // On the iPhone the file lies directly in the persistent data folder; on the other
        // platform it goes into a myPhotos folder under the game cache.
        string expected = platform == RuntimePlatform.IPhonePlayer ? Application.persistentDataPath + "/a.png" : AppConfigManager.GameCacheHomePath + "myPhotos/a.png";
        Assert.Equal(expected, path);
        var back = new Texture2D(2, 2);
        Assert.True(back.LoadImage(System.IO.File.ReadAllBytes(path)));
        Assert.Equal((4, 2), (back.width, back.height));
    }
}
