/*
 * Tests a credential store that keeps string values in one JSON file on Linux. The tests write
 * through one store instance and read through another on the same path, so a value passes only if
 * it went through the disk. They also check the file mode, the temporary file beside it, and what
 * happens when the content is unreadable or the write fails. Each test instance works in its own
 * randomly named folder, which Dispose deletes. Those that look at the log start an engine host
 * with a capturing sink, and such hosts are why the class joins the "Engine" collection.
 */
using System;
using System.IO;
using System.Runtime.Versioning;
using System.Text;
using Engine.Device;
using Xunit;

namespace Engine.Tests.Device;

[Collection("Engine")]
[SupportedOSPlatform("linux")]
public sealed class FileCredentialStoreTests : IDisposable
{
    private const UnixFileMode OWNER_ONLY = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "engine-credential-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// A test that fails before it creates the folder must not fail again here, hence the check.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(m_Folder))
        {
            Directory.Delete(m_Folder, true);
        }
    }

    [Fact]
    public void ValuesOutliveTheStoreInAnOwnerOnlyFileAndARemovalToo()
    {
        // The "sub" folder does not exist yet, so the first Set has to create the missing parents.
        string path = Path.Combine(m_Folder, "sub", FileCredentialStore.FILE_NAME);
        var store = new FileCredentialStore(path);

        Assert.Null(store.Get("passport"));
        // The quotes inside the value check that it is escaped on writing and restored on reading.
        Assert.True(store.Set("passport", "player \"one\""));
        Assert.True(store.Set("password", "pw"));
        // The removal goes through a fresh instance, so it must load the file first and must leave
        // "passport" in it.
        Assert.True(new FileCredentialStore(path).Delete("password"));

        var again = new FileCredentialStore(path);
        Assert.Equal("player \"one\"", again.Get("passport"));
        Assert.Null(again.Get("password"));
        Assert.Equal(OWNER_ONLY, File.GetUnixFileMode(path));
        Assert.False(File.Exists(path + LocalFile.TEMP_SUFFIX));
    }

    [Fact]
    public void AFileOthersCouldReadAndAStaleTemporaryAreBothWrittenOwnerOnly()
    {
        Directory.CreateDirectory(m_Folder);
        string path = Path.Combine(m_Folder, FileCredentialStore.FILE_NAME);
        // Owner read and write plus read for group and others, which is mode 0644.
        const UnixFileMode OPEN = OWNER_ONLY | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        File.WriteAllText(path, "{\"passport\":\"old\"}");
        File.SetUnixFileMode(path, OPEN);
        // If a write reused this leftover and moved it into place, its open mode would come along.
        // The mode check below would then fail.
        File.WriteAllText(path + LocalFile.TEMP_SUFFIX, "left by a killed write");
        File.SetUnixFileMode(path + LocalFile.TEMP_SUFFIX, OPEN);

        Assert.True(new FileCredentialStore(path).Set("password", "secret"));

        Assert.Equal(OWNER_ONLY, File.GetUnixFileMode(path));
        // Setting one key has to merge with what the file already holds; starting from an empty
        // set would drop "passport".
        Assert.Contains("\"passport\":\"old\"", File.ReadAllText(path));
    }

    /// <summary>
    /// Three ways to be unreadable: JSON cut off in the middle, valid JSON whose root is an array
    /// instead of an object, and two bytes that are not valid UTF-8.
    /// </summary>
    [Theory]
    [InlineData("{\"passport\":")]
    [InlineData("[\"passport\"]")]
    [InlineData("\u00ff\u00fe")]
    public void AFileThatDoesNotReadReadsAsEmptyWithoutQuotingIt(string content)
    {
        Directory.CreateDirectory(m_Folder);
        string path = Path.Combine(m_Folder, FileCredentialStore.FILE_NAME);
        // Latin-1 writes one byte per character, so the third case lands on disk as FF FE. UTF-8
        // would encode it as four valid bytes.
        File.WriteAllBytes(path, Encoding.Latin1.GetBytes(content));
        var log = new CaptureLogSink();
        using var host = new EngineHost(new EngineHostOptions { LogSinks = [log], PrefsStore = new MemoryPrefsStore() });

        Assert.Null(new FileCredentialStore(path).Get("passport"));
        Assert.True(log.Contains(LogType.Warning, "it reads as empty"));
        // The first two cases contain the word "passport", so a warning that echoed the content or
        // a parser message quoting it would be caught here.
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("passport", StringComparison.Ordinal));
    }

    [Fact]
    public void AStoreThatCannotWriteKeepsWhatIsOnDisk()
    {
        Directory.CreateDirectory(m_Folder);
        // A folder where the file should be: the write fails.
        string path = Path.Combine(m_Folder, "blocked");
        // Folders stand at both the temporary and the final path, so neither opening the temporary
        // file nor replacing the target can succeed.
        Directory.CreateDirectory(path + LocalFile.TEMP_SUFFIX);
        Directory.CreateDirectory(path);
        var log = new CaptureLogSink();
        using var host = new EngineHost(new EngineHostOptions { LogSinks = [log], PrefsStore = new MemoryPrefsStore() });
        var store = new FileCredentialStore(path);

        Assert.False(store.Set("password", "secret-value"));
        // After a failed Set the same instance must not serve the new value from memory, or it
        // would disagree with the disk.
        Assert.Null(store.Get("password"));
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("secret-value", StringComparison.Ordinal));
    }
}
