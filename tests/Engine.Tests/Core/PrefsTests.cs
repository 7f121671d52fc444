/*
 * Tests Prefs together with the stores behind it, chiefly how FilePrefsStore keeps prefs.json
 * whole through restarts, failed saves and damaged files. A restart is played by disposing one
 * host, which saves, and creating another with a new store on the same path, so values read
 * afterwards must come from disk. Each test case has its own folder, deleted in Dispose.
 * FailingStream is put around the temporary file's stream to break a save at a chosen byte.
 */
using System;
using System.IO;
using System.Text;
using TestKit;
using Xunit;

namespace Engine.Tests.Core;

[Collection("Engine")]
public sealed class PrefsTests : IDisposable
{
    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "engine-tests", "prefs-" + Guid.NewGuid().ToString("N"));

    private string PrefsPath => Path.Combine(m_Folder, "prefs.json");

    /// <summary>
    /// Some tests never create the folder. The DirectoryNotFoundException that follows is an
    /// IOException, so it is swallowed here.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(m_Folder, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>A stream that fails after a number of bytes, as a disk that fills up or a process killed mid-write.</summary>
    private sealed class FailingStream : Stream
    {
        private readonly Stream m_Inner;
        /// <summary>
        /// Bytes that may still be written; it never drops below zero, as each write takes at most
        /// what is left.
        /// </summary>
        private int m_Left;

        public FailingStream(Stream inner, int bytes)
        {
            m_Inner = inner;
            m_Left = bytes;
        }

        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => m_Inner.Length;

        public override long Position { get => m_Inner.Position; set => throw new NotSupportedException(); }

        public override void Flush() => m_Inner.Flush();

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        /// <summary>
        /// Writes what still fits and then throws if that was not everything. With 20 bytes left, a
        /// write of 8 passes and leaves 12; a following write of 30 puts down 12 and fails. The
        /// flush makes the partial bytes reach the inner stream before the exception, as in a real
        /// interrupted write.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count)
        {
            int n = Math.Min(count, m_Left);
            m_Inner.Write(buffer, offset, n);
            m_Inner.Flush();
            m_Left -= n;
            if (n < count)
            {
                throw new IOException("simulated crash during write");
            }
        }
    }

    /// <summary>
    /// Each call makes a new store, so nothing is carried over in memory from an earlier host.
    /// </summary>
    private HeadlessHost NewHost() => new(new EngineHostOptions { PersistentDataPath = m_Folder, PrefsStore = new FilePrefsStore(PrefsPath) });

    [Fact]
    public void ValuesSurviveARestartWithTheirTypes()
    {
        using (NewHost())
        {
            Prefs.SetInt("i", -7);
            Prefs.SetFloat("f", 0.1f);
            // JSON has no number form for NaN or the infinities, so these values need their own
            // spelling in the file.
            Prefs.SetFloat("nan", float.NaN);
            Prefs.SetFloat("inf", float.NegativeInfinity);
            Prefs.SetString("s", "h\u00e9llo \"quoted\"\n");
            Prefs.SetString("empty", "");
        }
        // The host saves on quit.
        using (NewHost())
        {
            Assert.Equal(-7, Prefs.GetInt("i"));
            Assert.Equal(0.1f, Prefs.GetFloat("f"));
            Assert.True(float.IsNaN(Prefs.GetFloat("nan")));
            Assert.Equal(float.NegativeInfinity, Prefs.GetFloat("inf"));
            Assert.Equal("h\u00e9llo \"quoted\"\n", Prefs.GetString("s"));
            Assert.True(Prefs.HasKey("empty"));
            // A stored empty string counts as a value, so the default must not take its place.
            Assert.Equal("", Prefs.GetString("empty", "default"));
            // A value is read only as the type it was stored with.
            Assert.Equal(5, Prefs.GetInt("s", 5));
            Assert.Equal("d", Prefs.GetString("i", "d"));
            Assert.Equal(2.5f, Prefs.GetFloat("missing", 2.5f));
            Prefs.DeleteKey("i");
            Assert.False(Prefs.HasKey("i"));
            Prefs.Save();
        }
        using (NewHost())
        {
            Assert.False(Prefs.HasKey("i"));
            Prefs.DeleteAll();
            Prefs.Save();
        }
        using (NewHost())
        {
            Assert.False(Prefs.HasKey("s"));
        }
    }

    /// <summary>
    /// The file is deliberately invalid: had the constructor or Save read it, it would be set aside
    /// as corrupt, and had Save written, it would be replaced. Unchanged text rules out both.
    /// </summary>
    [Fact]
    public void NothingIsReadOrWrittenBeforeFirstUse()
    {
        Directory.CreateDirectory(m_Folder);
        File.WriteAllText(PrefsPath, "{ not json");
        var store = new FilePrefsStore(PrefsPath);
        Assert.True(File.Exists(PrefsPath));
        store.Save();
        Assert.Equal("{ not json", File.ReadAllText(PrefsPath));
    }

    /// <summary>
    /// The counts break the save before the first byte, after one, and further in. Each must stay
    /// below the size of the new file or the save would succeed; the 51-character name alone, with
    /// its key and the level, takes it past 60.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(20)]
    [InlineData(60)]
    public void FailedSaveLeavesTheOldFileWhole(int bytesWritten)
    {
        using (NewHost())
        {
            Prefs.SetString("name", "old");
            Prefs.SetInt("level", 3);
            Prefs.Save();
        }
        string before = File.ReadAllText(PrefsPath);

        var store = new FilePrefsStore(PrefsPath);
        using (var t = new HeadlessHost(new EngineHostOptions { PersistentDataPath = m_Folder, PrefsStore = store }))
        {
            Prefs.SetString("name", "new name that is long enough to need several writes");
            Prefs.SetInt("level", 4);
            // Set after the values are changed and before TrySave, so that only this save goes
            // through the failing stream.
            store.m_TempStreamWrapper = s => new FailingStream(s, bytesWritten);
            Assert.False(store.TrySave());
            Assert.True(t.Log.Contains(LogType.Error, "could not save"));
            Assert.Equal(before, File.ReadAllText(PrefsPath));
            Assert.False(File.Exists(PrefsPath + ".tmp"));

            // The change is still pending and the next save writes it.
            store.m_TempStreamWrapper = null;
            // Runs inside the host's lifetime, so success here shows that the failed attempt did
            // not mark the change as saved.
            Assert.True(store.TrySave());
        }
        using (NewHost())
        {
            Assert.Equal(4, Prefs.GetInt("level"));
        }
    }

    [Fact]
    public void TempFileLeftByAKilledSaveIsIgnored()
    {
        using (NewHost())
        {
            Prefs.SetInt("level", 3);
        }
        // What a process killed halfway through writing the temporary file leaves behind.
        File.WriteAllText(PrefsPath + ".tmp", "{\"int\":{\"level\":4");
        using (var t = NewHost())
        {
            // 3 comes from prefs.json; 4 would mean that the cut-off temporary had been read.
            // Loading also removes the temporary, without a warning.
            Assert.Equal(3, Prefs.GetInt("level"));
            Assert.False(File.Exists(PrefsPath + ".tmp"));
            Assert.Equal(0, t.Log.CountOf(LogType.Warning));
        }
    }

    /// <summary>
    /// The cases are cut-off JSON, an empty file, a root that is not an object, an int given as
    /// text, an int with a fraction, a section that is not an object, and bytes that are not JSON.
    /// One bad value condemns the whole file.
    /// </summary>
    [Theory]
    [InlineData("{\"int\":{\"level\":4")]
    [InlineData("")]
    [InlineData("[1,2]")]
    [InlineData("{\"int\":{\"level\":\"four\"}}")]
    [InlineData("{\"int\":{\"level\":1.5}}")]
    [InlineData("{\"string\":[]}")]
    [InlineData("\u0000\u0001garbage")]
    public void CorruptFileIsSetAsideAndTheStoreStartsEmpty(string content)
    {
        Directory.CreateDirectory(m_Folder);
        File.WriteAllBytes(PrefsPath, Encoding.UTF8.GetBytes(content));
        using (var t = NewHost())
        {
            // This first use triggers the load, so the checks for the warning and the moved file
            // have to come after it.
            Assert.False(Prefs.HasKey("level"));
            Assert.True(t.Log.Contains(LogType.Warning, "corrupt"));
            Assert.Equal(content, File.ReadAllText(PrefsPath + ".corrupt"));
            Assert.False(File.Exists(PrefsPath));
            Prefs.SetInt("level", 1);
        }
        // The level set above was saved when the first host closed, so the new prefs.json must
        // load without another warning.
        using (var t = NewHost())
        {
            Assert.Equal(1, Prefs.GetInt("level"));
            Assert.Equal(0, t.Log.CountOf(LogType.Warning));
        }
    }

    /// <summary>
    /// An unknown top-level entry such as "version" must neither spoil the known sections nor cause
    /// a warning. The infinity is written as a quoted string.
    /// </summary>
    [Fact]
    public void UnknownSectionsAreIgnored()
    {
        Directory.CreateDirectory(m_Folder);
        File.WriteAllText(PrefsPath, "{\"version\":2,\"int\":{\"a\":1},\"float\":{\"b\":\"Infinity\"}}");
        using var t = NewHost();
        Assert.Equal(1, Prefs.GetInt("a"));
        Assert.Equal(float.PositiveInfinity, Prefs.GetFloat("b"));
        Assert.Equal(0, t.Log.CountOf(LogType.Warning));
    }

    [Fact]
    public void PauseSavesAndMemoryStoreCountsSaves()
    {
        var memory = new MemoryPrefsStore();
        using (var t = new HeadlessHost(new EngineHostOptions { PrefsStore = memory }))
        {
            Prefs.SetInt("a", 1);
            t.Host.SetPaused(true);
            Assert.Equal(1, memory.saveCount);
        }
        // One save came from the pause and the second from closing the host, although no value
        // changed in between.
        Assert.Equal(2, memory.saveCount);
        Assert.True(memory.TryGetInt("a", out int a) && a == 1);
    }

    /// <summary>
    /// A null value is refused in the same way as a null key, unlike an empty string, which is
    /// stored.
    /// </summary>
    [Fact]
    public void NullKeyIsAnArgumentError()
    {
        using var t = new HeadlessHost();
        Assert.Throws<ArgumentNullException>(() => Prefs.SetInt(null!, 1));
        Assert.Throws<ArgumentNullException>(() => Prefs.SetString("k", null!));
    }
}
