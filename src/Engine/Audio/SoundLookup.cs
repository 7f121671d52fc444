/*
 * Finds sound files by name in an ordered list of folders and zip archives and returns their
 * bytes. Add checks a place before it joins the list, and Read asks each place in turn until one
 * answers with anything but FileNotFound. OpenZip serves both: it parses a zip's directory once
 * and caches it until the file's time or length changes, while file contents are read from disk at
 * each call. The list and the cache have no lock, so calls must not overlap.
 */
using System;
using System.Collections.Generic;
using System.IO;
using Engine.Assets.Zip;

namespace Engine.Audio;

/// <summary>
/// The file lookup: where bank and media files are found. The base path is tried first when it is a folder, then
/// each entry in order; in each place the current language's folder comes before the root.
/// </summary>
internal sealed class SoundLookup
{
    /// <summary>
    /// List order is search order: the first place that has the file wins.
    /// </summary>
    private readonly List<SoundLookupEntry> m_Entries = new();
    private readonly Dictionary<string, CachedZip> m_Zips = new(StringComparer.Ordinal);

    public IReadOnlyList<SoundLookupEntry> Entries => m_Entries;

    public string BasePath { get; set; } = string.Empty;

    public string Language { get; set; } = string.Empty;

    /// <summary>
    /// Accepts a folder, a zip file, a zip inside a zip, or a folder with a zip file in it. A place
    /// that fails its check is not added. With append false the entry goes to the front and is
    /// searched before the others.
    /// </summary>
    public SoundResult Add(string archive, string inner, string findPath, bool append)
    {
        if (string.IsNullOrEmpty(archive) || archive.Contains('\0') || inner is null || findPath is null || inner.Contains('\0') || findPath.Contains('\0'))
        {
            return SoundResult.InvalidParameter;
        }
        if (!Directory.Exists(archive))
        {
            if (!File.Exists(archive))
            {
                return SoundResult.FileNotFound;
            }
            // Opening the zip now reports a broken archive at once and leaves its directory in the
            // cache for the first Read.
            SoundResult r = OpenZip(archive, inner, out _);
            if (r != SoundResult.Success)
            {
                return r;
            }
        }
        else if (inner.Length > 0)
        {
            // For a folder, the inner path names a zip file below it, which is then opened as a
            // plain archive with no inner path.
            if (LocalFile.Inside(archive, inner, true) is not { } innerFile)
            {
                return SoundResult.FileNotFound;
            }
            SoundResult r = OpenZip(innerFile, string.Empty, out _);
            if (r != SoundResult.Success)
            {
                return r;
            }
        }
        var entry = new SoundLookupEntry(archive, inner, findPath);
        if (append)
        {
            m_Entries.Add(entry);
        }
        else
        {
            m_Entries.Insert(0, entry);
        }
        return SoundResult.Success;
    }

    public SoundResult Remove(string archive)
    {
        // Drops each entry with this exact path text, whatever its inner or find path; the same
        // place spelled another way does not match.
        int removed = m_Entries.RemoveAll(e => e.ArchivePath == archive);
        return removed > 0 ? SoundResult.Success : SoundResult.FileNotFound;
    }

    /// <summary>Finds <paramref name="fileName"/> and reads it, within <paramref name="budget"/> bytes.</summary>
    public SoundResult Read(string fileName, long budget, out byte[]? bytes, out SoundFileSource source)
    {
        bytes = null;
        source = default;
        if (string.IsNullOrEmpty(fileName) || fileName.Contains('\0'))
        {
            return SoundResult.InvalidParameter;
        }
        // Zip entry names use forward slashes, so the name is brought to that form once for
        // folders and zips alike.
        string name = fileName.Replace('\\', '/');
        if (BasePath.Length > 0 && Directory.Exists(BasePath))
        {
            SoundResult r = ReadFolder(BasePath, string.Empty, name, budget, true, out bytes, out source);
            // Only FileNotFound moves the search on. A file that is found but over budget ends it,
            // so a different copy from a later place is not quietly used instead.
            if (r != SoundResult.FileNotFound)
            {
                return r;
            }
        }
        foreach (SoundLookupEntry entry in m_Entries)
        {
            SoundResult r;
            // The kind of place is checked at each read, not stored; a folder that has since
            // vanished goes to ReadZip and ends as FileNotFound.
            if (Directory.Exists(entry.ArchivePath))
            {
                if (entry.InnerArchivePath.Length > 0)
                {
                    string? inner = LocalFile.Inside(entry.ArchivePath, entry.InnerArchivePath, true);
                    r = inner == null ? SoundResult.FileNotFound : ReadZip(inner, string.Empty, entry.FindPath, name, budget, out bytes, out source);
                }
                else
                {
                    r = ReadFolder(entry.ArchivePath, entry.FindPath, name, budget, false, out bytes, out source);
                }
            }
            else
            {
                r = ReadZip(entry.ArchivePath, entry.InnerArchivePath, entry.FindPath, name, budget, out bytes, out source);
            }
            if (r != SoundResult.FileNotFound)
            {
                return r;
            }
        }
        return SoundResult.FileNotFound;
    }

    private SoundResult ReadFolder(string root, string findPath, string name, long budget, bool fromBase, out byte[]? bytes, out SoundFileSource source)
    {
        bytes = null;
        source = default;
        string prefix = Prefix(findPath);
        foreach (bool language in Candidates())
        {
            // With find path "snd", language "en" and name "a.bnk", this tries "snd/en/a.bnk" and
            // then "snd/a.bnk".
            string relative = prefix + (language ? Language + "/" : string.Empty) + name;
            if (LocalFile.Inside(root, relative, true) is not { } path)
            {
                continue;
            }
            var info = new FileInfo(path);
            source = new SoundFileSource(path, info.LastWriteTimeUtc, language, fromBase);
            // The size is checked before reading, so an oversized file is never loaded; a file of
            // exactly the budget passes. The source is already set, so the caller can tell which
            // file was too big.
            if (info.Length > budget)
            {
                return SoundResult.BudgetExceeded;
            }
            try
            {
                bytes = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A file that cannot be read counts as missing, which lets Read go on to the next
                // place.
                return SoundResult.FileNotFound;
            }
            return SoundResult.Success;
        }
        return SoundResult.FileNotFound;
    }

    private SoundResult ReadZip(string archive, string inner, string findPath, string name, long budget, out byte[]? bytes, out SoundFileSource source)
    {
        bytes = null;
        source = default;
        SoundResult r = OpenZip(archive, inner, out CachedZip? zip);
        if (r != SoundResult.Success)
        {
            // A place that went away since it was added holds nothing; the next one is tried.
            return SoundResult.FileNotFound;
        }
        string prefix = Prefix(findPath);
        foreach (bool language in Candidates())
        {
            // OpenZip sets zip whenever it returns Success, so it is not null here.
            if (zip!.Directory.Find(prefix + (language ? Language + "/" : string.Empty) + name) is not { } entry)
            {
                continue;
            }
            try
            {
                using var file = new FileStream(archive, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                // Start is where the archive begins within the file: 0 for a plain zip, the nested
                // zip's data offset otherwise.
                r = ZipEntryBytes.Read(file, zip.Start, entry, budget, out bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return SoundResult.FileNotFound;
            }
            source = new SoundFileSource(archive, zip.LastWrite, language, false);
            return r;
        }
        return SoundResult.FileNotFound;
    }

    /// <summary>
    /// Yields true for the language folder, then false for the root; with no language set, only the
    /// root is tried.
    /// </summary>
    private IEnumerable<bool> Candidates()
    {
        if (Language.Length > 0)
        {
            yield return true;
        }
        yield return false;
    }

    /// <summary>
    /// Makes a find path ready to be put before a name: "\snd\en" becomes "snd/en/", while "" and
    /// "/" become "", meaning the root.
    /// </summary>
    private static string Prefix(string findPath)
    {
        string p = findPath.Replace('\\', '/').TrimStart('/');
        return p.Length == 0 || p.EndsWith('/') ? p : p + "/";
    }

    private SoundResult OpenZip(string archive, string inner, out CachedZip? zip)
    {
        zip = null;
        FileInfo info;
        try
        {
            info = new FileInfo(archive);
            if (!info.Exists)
            {
                return SoundResult.FileNotFound;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return SoundResult.FileNotFound;
        }
        // Add refuses NUL in paths, so as a separator it keeps "a" with "bc" apart from "ab" with
        // "c".
        string key = archive + "\0" + inner;
        // Both time and length must match; otherwise the zip is parsed again and replaces the
        // cached entry, as old offsets would point at wrong bytes.
        if (m_Zips.TryGetValue(key, out CachedZip? cached) && cached.LastWrite == info.LastWriteTimeUtc && cached.Length == info.Length)
        {
            zip = cached;
            return SoundResult.Success;
        }
        try
        {
            using Microsoft.Win32.SafeHandles.SafeFileHandle handle = File.OpenHandle(archive, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            long length = RandomAccess.GetLength(handle);
            ZipDirectory? directory = ZipDirectory.TryRead(handle, 0, length, out _);
            if (directory == null)
            {
                return SoundResult.InvalidFile;
            }
            long start = 0;
            if (inner.Length > 0)
            {
                if (directory.Find(inner.Replace('\\', '/')) is not { } innerEntry)
                {
                    return SoundResult.FileNotFound;
                }
                // A nested zip must be stored uncompressed, because its entries are read straight
                // from a range of the outer file.
                if (!innerEntry.IsStoredInPlace)
                {
                    return SoundResult.InvalidFile;
                }
                // With a data offset of 4096 and a size of 1000, the nested directory is read from
                // bytes 4096 to 5095 of the outer file.
                start = innerEntry.DataOffset;
                directory = ZipDirectory.TryRead(handle, start, innerEntry.CompressedSize, out _);
                if (directory == null)
                {
                    return SoundResult.InvalidFile;
                }
            }
            // The time and length were taken before the file was opened, so a change in between
            // shows as a mismatch on the next call.
            zip = new CachedZip(directory, start, info.LastWriteTimeUtc, info.Length);
            m_Zips[key] = zip;
            return SoundResult.Success;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return SoundResult.FileNotFound;
        }
    }

    /// <summary>
    /// LastWrite and Length describe the outer file, also for a nested zip.
    /// </summary>
    private sealed record CachedZip(ZipDirectory Directory, long Start, DateTime LastWrite, long Length);
}
