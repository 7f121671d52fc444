using System.Globalization;
using Engine;

namespace Nemora;

/// <summary>The boot's run-time configuration: storage layout and version helpers.</summary>
public class AppConfigManager : GameBehaviour
{
    /// <summary>The game cache folder, ending with "/": the persistent data folder + "/gamecache/".</summary>
    public static string GameCacheHomePath => Application.persistentDataPath + "/gamecache/";

    /// <summary>
    /// Compares two "a.b.c" versions part by part as integers: 1 when <paramref name="version1"/> is newer, -1
    /// when older, 0 when equal. Texts without exactly three parts, or with a part that is not a decimal
    /// integer, give 0.
    /// </summary>
    public static int CheckVersion(string version1, string version2)
    {
        if (version1 == null || version2 == null)
        {
            return 0;
        }
        string[] a = version1.Split('.');
        string[] b = version2.Split('.');
        if (a.Length != 3 || b.Length != 3)
        {
            return 0;
        }
        for (int i = 0; i < 3; i++)
        {
            if (!int.TryParse(a[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int x)
                || !int.TryParse(b[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int y))
            {
                return 0;
            }
            if (x > y)
            {
                return 1;
            }
            if (x < y)
            {
                return -1;
            }
        }
        return 0;
    }
}
