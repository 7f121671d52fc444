using System;
using System.Collections.Generic;
using System.IO;
using Engine.Assets.Build;
using Engine.Assets.Zip;

namespace BundlerTool;

/// <summary>Command line of the bundler: builds bundles, archives and the application package.</summary>
public static class Program
{
    private const string USAGE = """
        usage:
          bundler build <content-folder> <output-folder> [options]
              --archive NAME          main archive file name (default main.pkg)
              --deflate PATTERN       deflate the bundles matching PATTERN (repeatable)
              --split ARCHIVE=PATTERN put the bundles matching PATTERN into ARCHIVE instead (repeatable)
              --package NAME          also write the application package NAME holding main.pkg
              --resources FOLDER      also build the built-in bundle resources.bundle from FOLDER
          the content folder's own resources/ folder is no bundle: its files go into resources.bundle too
          bundler zip <folder> <output-file> [--deflate PATTERN]...
              a zip of the folder's files as they are (configuration, server list, sound banks)
          bundler package <archive> <output-file>
              an application package holding <archive> stored as main.pkg
        patterns: '*' within a path element, '**' across, '?' one character.
        """;

    public static int Main(string[] args)
    {
        try
        {
            return Run(args, Console.Out);
        }
        catch (BundlerException e)
        {
            Console.Error.WriteLine("bundler: " + e.Message);
            return 1;
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine("bundler: " + e.Message);
            Console.Error.WriteLine(USAGE);
            return 2;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("bundler: " + e.Message);
            return 1;
        }
    }

    internal static int Run(string[] args, TextWriter output)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
        {
            output.WriteLine(USAGE);
            return args.Length == 0 ? 2 : 0;
        }

        var positional = new List<string>();
        var options = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        for (int i = 1; i < args.Length; i++)
        {
            string a = args[i];
            if (a.StartsWith("--", StringComparison.Ordinal))
            {
                if (i + 1 >= args.Length)
                {
                    throw new UsageException($"{a} needs a value");
                }

                if (!options.TryGetValue(a, out List<string>? values))
                {
                    options[a] = values = new List<string>();
                }

                values.Add(args[++i]);
            }
            else
            {
                positional.Add(a);
            }
        }

        switch (args[0])
        {
            case "build":
                return Build(positional, options, output);
            case "zip":
                return Zip(positional, options, output);
            case "package":
                return Package(positional, options, output);
            default:
                throw new UsageException($"unknown command \"{args[0]}\"");
        }
    }

    private static int Build(List<string> positional, Dictionary<string, List<string>> options, TextWriter output)
    {
        Expect(positional, 2, options, "--archive", "--deflate", "--split", "--package", "--resources");
        var splits = new Dictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal);
        foreach (string split in Values(options, "--split"))
        {
            int eq = split.IndexOf('=');
            if (eq <= 0 || eq == split.Length - 1)
            {
                throw new UsageException($"--split wants ARCHIVE=PATTERN, not \"{split}\"");
            }

            string archive = split[..eq];
            if (!splits.TryGetValue(archive, out IReadOnlyList<string>? list))
            {
                splits[archive] = list = new List<string>();
            }

            ((List<string>)list).Add(split[(eq + 1)..]);
        }

        BundlerResult result = Bundler.Build(new BundlerOptions
        {
            ContentFolder = positional[0],
            OutputFolder = positional[1],
            ArchiveName = Single(options, "--archive") ?? "main.pkg",
            DeflatePatterns = Values(options, "--deflate"),
            SplitArchives = splits,
            PackageName = Single(options, "--package"),
            ResourcesFolder = Single(options, "--resources"),
        });
        output.WriteLine($"{result.Bundles.Count} bundles");
        foreach (string archive in result.Archives)
        {
            output.WriteLine(archive);
        }

        if (result.PackagePath != null)
        {
            output.WriteLine(result.PackagePath);
        }

        if (result.ResourcesBundlePath != null)
        {
            output.WriteLine(result.ResourcesBundlePath);
        }

        return 0;
    }

    private static int Zip(List<string> positional, Dictionary<string, List<string>> options, TextWriter output)
    {
        Expect(positional, 2, options, "--deflate");
        string folder = positional[0];
        if (!Directory.Exists(folder))
        {
            throw new BundlerException(folder, "folder does not exist");
        }

        var entries = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (string file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            entries[Path.GetRelativePath(folder, file).Replace('\\', '/')] = File.ReadAllBytes(file);
        }

        var patterns = new List<System.Text.RegularExpressions.Regex>();
        foreach (string p in Values(options, "--deflate"))
        {
            patterns.Add(Glob.Compile(p));
        }

        using (var stream = new FileStream(positional[1], FileMode.Create, FileAccess.Write))
        {
            ZipWriter.WriteSorted(stream, entries, n => patterns.Exists(r => r.IsMatch(n)) ? ZipCompression.Deflated : ZipCompression.Stored, PackageLayout.ALIGNMENT);
        }

        output.WriteLine($"{entries.Count} files -> {positional[1]}");
        return 0;
    }

    private static int Package(List<string> positional, Dictionary<string, List<string>> options, TextWriter output)
    {
        Expect(positional, 2, options);
        if (!File.Exists(positional[0]))
        {
            throw new BundlerException(positional[0], "archive does not exist");
        }

        ZipEntryInfo entry = PackageLayout.WriteFile(positional[1], File.ReadAllBytes(positional[0]));
        output.WriteLine($"{positional[1]}: {PackageLayout.MAIN_ARCHIVE} at offset {entry.DataOffset}, {entry.CompressedSize} bytes");
        return 0;
    }

    private static void Expect(List<string> positional, int count, Dictionary<string, List<string>> options, params string[] allowed)
    {
        if (positional.Count != count)
        {
            throw new UsageException($"expected {count} arguments, got {positional.Count}");
        }

        foreach (string key in options.Keys)
        {
            if (Array.IndexOf(allowed, key) < 0)
            {
                throw new UsageException($"unknown option {key}");
            }
        }
    }

    private static string? Single(Dictionary<string, List<string>> options, string key)
    {
        if (!options.TryGetValue(key, out List<string>? values))
        {
            return null;
        }

        if (values.Count > 1)
        {
            throw new UsageException($"{key} given more than once");
        }

        return values[0];
    }

    private static IReadOnlyList<string> Values(Dictionary<string, List<string>> options, string key)
    {
        return options.TryGetValue(key, out List<string>? values) ? values : Array.Empty<string>();
    }

    private sealed class UsageException : Exception
    {
        public UsageException(string message)
            : base(message)
        {
        }
    }
}
