using System;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Assets.Serialization;

/// <summary>Maps the type names written in bundles and object files (full CLR names) back to types.</summary>
internal static class AssetTypes
{
    private static readonly ConcurrentDictionary<string, Type> s_Types = new(StringComparer.Ordinal);

    /// <summary>The name a type is written under.</summary>
    public static string NameOf(Type type) => type.FullName ?? type.Name;

    /// <summary>The type of that full name among the loaded assemblies, or null.</summary>
    public static Type? Resolve(string fullName)
    {
        if (s_Types.TryGetValue(fullName, out Type? known))
        {
            return known;
        }

        // Misses are not remembered: the assembly that defines the type may load later.
        Type? found = typeof(AssetTypes).Assembly.GetType(fullName, false);
        if (found is null)
        {
            foreach (Assembly assembly in AppDomain.CurrentDomain.GetAssemblies())
            {
                if (assembly.IsDynamic)
                {
                    continue;
                }

                found = assembly.GetType(fullName, false);
                if (found != null)
                {
                    break;
                }
            }
        }

        if (found != null)
        {
            s_Types[fullName] = found;
        }

        return found;
    }
}
