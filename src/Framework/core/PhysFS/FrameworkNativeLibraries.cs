using System;
using System.Collections.Generic;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Nemora;

/// <summary>
/// Maps the short library names of the framework's native imports to the file names installed on the system.
/// One resolver per assembly is all the runtime allows, so every native binding of the framework registers here.
/// </summary>
internal static class FrameworkNativeLibraries
{
    private static readonly object s_Lock = new();
    private static readonly Dictionary<string, string[]> s_FileNames = new(StringComparer.Ordinal);
    private static bool s_Installed;

    /// <summary>Adds the file names tried, in order, for the import name; then the default search applies.</summary>
    public static void Register(string libraryName, params string[] fileNames)
    {
        lock (s_Lock)
        {
            s_FileNames[libraryName] = fileNames;
            if (!s_Installed)
            {
                NativeLibrary.SetDllImportResolver(typeof(FrameworkNativeLibraries).Assembly, Resolve);
                s_Installed = true;
            }
        }
    }

    private static IntPtr Resolve(string libraryName, Assembly assembly, DllImportSearchPath? searchPath)
    {
        string[]? fileNames;
        lock (s_Lock)
        {
            s_FileNames.TryGetValue(libraryName, out fileNames);
        }
        if (fileNames != null)
        {
            foreach (string fileName in fileNames)
            {
                if (NativeLibrary.TryLoad(fileName, assembly, searchPath, out IntPtr handle))
                {
                    return handle;
                }
            }
        }
        return IntPtr.Zero;
    }
}
