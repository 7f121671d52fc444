using System.Collections.Generic;

namespace Engine.Rendering;

/// <summary>The engine-wide table of shader property names and their integer ids.</summary>
internal static class ShaderPropertyIds
{
    private static readonly Dictionary<string, int> s_Ids = new Dictionary<string, int>();
    private static readonly List<string> s_Names = new List<string>();
    private static readonly object s_Lock = new object();

    /// <summary>The id of a name; the same name always gives the same id.</summary>
    public static int ToId(string name)
    {
        lock (s_Lock)
        {
            if (!s_Ids.TryGetValue(name, out int id))
            {
                id = s_Names.Count;
                s_Names.Add(name);
                s_Ids.Add(name, id);
            }
            return id;
        }
    }

    /// <summary>The name of an id, or null when no name has it.</summary>
    public static string? NameOf(int id)
    {
        lock (s_Lock)
        {
            return id >= 0 && id < s_Names.Count ? s_Names[id] : null;
        }
    }
}
