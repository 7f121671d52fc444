using Engine;

namespace Nemora;

/// <summary>
/// The hidden root object "DontDestroyOnLoadRoot" under which every manager's host object survives scene loads.
/// Built on first use; removed only by <see cref="Destroy"/> (a restart).
/// </summary>
public static class DontDestroyOnLoadRoot
{
    public const string NAME = "DontDestroyOnLoadRoot";

    private static GameObject? s_Root;

    /// <summary>The root object, created and kept across scene loads on first use.</summary>
    public static GameObject Root
    {
        get
        {
            // A root of a host that is gone (disposed, or the root destroyed from outside) is built again.
            if (Object.IsNullOrDestroyed(s_Root))
            {
                s_Root = new GameObject(NAME);
                Object.DontDestroyOnLoad(s_Root);
            }
            return s_Root!;
        }
    }

    /// <summary>Parents the object under the root, keeping its world pose; null is ignored.</summary>
    public static void Add(GameObject? go)
    {
        if (go is null)
        {
            return;
        }
        go.transform.SetParent(Root.transform, true);
    }

    /// <summary>Destroys the root with everything under it at the end of the frame and forgets it at once.</summary>
    public static void Destroy()
    {
        if (s_Root is not null)
        {
            Object.Destroy(s_Root);
            s_Root = null;
        }
    }
}
