using Engine;

namespace Nemora;

/// <summary>
/// The hidden root object "DontDestroyOnLoadRoot" under which every manager's host object survives scene loads.
/// Built on first use; removed only by <see cref="Destroy"/> (a restart). It belongs to the engine host.
/// </summary>
public static class DontDestroyOnLoadRoot
{
    public const string NAME = "DontDestroyOnLoadRoot";

    /// <summary>The root object, created and kept across scene loads on first use.</summary>
    public static GameObject Root
    {
        get
        {
            State state = HostSlots.Require().Get<State>();
            // A root destroyed from outside is built again.
            if (Object.IsNullOrDestroyed(state.Root))
            {
                state.Root = new GameObject(NAME);
                Object.DontDestroyOnLoad(state.Root);
            }
            return state.Root!;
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
        if (HostSlots.Current is { } slots && slots.TryGet(out State? state) && state.Root is not null)
        {
            Object.Destroy(state.Root);
            state.Root = null;
        }
    }

    // The host's root (its slot store).
    private sealed class State
    {
        public GameObject? Root;
    }
}
