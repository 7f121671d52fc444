using System;
using System.Collections.Generic;
using System.IO;
using Engine.Assets.Zip;

namespace Engine.Assets.Build;

/// <summary>
/// The application package the client ships: a zip that holds the main resource archive as a stored,
/// aligned entry, so the archive can be mounted as a byte range of the package file.
/// </summary>
public static class PackageLayout
{
    /// <summary>Entry name of the main resource archive inside the package.</summary>
    public const string MAIN_ARCHIVE = "main.pkg";

    /// <summary>Alignment of stored entries in the package, so mapped reads start on a word boundary.</summary>
    public const int ALIGNMENT = 4;

    /// <summary>
    /// Writes a package holding <paramref name="mainArchive"/> as "main.pkg" (stored) plus any other entries
    /// (stored unless <paramref name="compressionOf"/> says otherwise), all in ordinal name order.
    /// Returns the "main.pkg" entry.
    /// </summary>
    public static ZipEntryInfo Write(
        Stream output,
        byte[] mainArchive,
        IEnumerable<KeyValuePair<string, byte[]>>? otherEntries = null,
        Func<string, ZipCompression>? compressionOf = null)
    {
        ArgumentNullException.ThrowIfNull(mainArchive);
        var entries = new List<KeyValuePair<string, byte[]>> { new(MAIN_ARCHIVE, mainArchive) };
        if (otherEntries != null)
        {
            foreach (KeyValuePair<string, byte[]> entry in otherEntries)
            {
                if (entry.Key == MAIN_ARCHIVE)
                {
                    throw new ArgumentException($"The package already holds \"{MAIN_ARCHIVE}\".", nameof(otherEntries));
                }

                entries.Add(entry);
            }
        }

        // The main archive is always stored: the client mounts it in place.
        ZipCompression Choose(string name) => name == MAIN_ARCHIVE ? ZipCompression.Stored : compressionOf?.Invoke(name) ?? ZipCompression.Stored;
        IReadOnlyList<ZipEntryInfo> written = ZipWriter.WriteSorted(output, entries, Choose, ALIGNMENT);
        return ZipDirectory.Find(written, MAIN_ARCHIVE)!.Value;
    }

    /// <summary>Writes a package file at <paramref name="path"/>; see <see cref="Write(Stream, byte[], IEnumerable{KeyValuePair{string, byte[]}}?, Func{string, ZipCompression}?)"/>.</summary>
    public static ZipEntryInfo WriteFile(
        string path,
        byte[] mainArchive,
        IEnumerable<KeyValuePair<string, byte[]>>? otherEntries = null,
        Func<string, ZipCompression>? compressionOf = null)
    {
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        return Write(stream, mainArchive, otherEntries, compressionOf);
    }

    /// <summary>Offset and length of the stored "main.pkg" inside the package file, or null when absent or compressed.</summary>
    public static (long Offset, long Length)? FindMainArchive(string packagePath)
    {
        ZipEntryInfo? entry = ZipDirectory.Read(packagePath).Find(MAIN_ARCHIVE);
        if (entry is not { IsStoredInPlace: true } e)
        {
            return null;
        }

        return (e.DataOffset, e.CompressedSize);
    }
}
