using System.Threading;
using Engine;

namespace Nemora;

/// <summary>
/// A component singleton: the first request finds the one <typeparamref name="T"/> in the loaded scenes or makes a
/// hidden object for it that survives scene loads. Once the singleton is destroyed, <see cref="Instance"/> returns
/// nothing for the rest of the engine host's run; a new host starts clear.
/// </summary>
public class CFSingleton<T> : GameBehaviour
    where T : GameBehaviour, new()
{
    // A lock holds no state: the instance and the quitting flag live in the host's slot store.
    private static readonly Lock s_Lock = new();

    /// <summary>The singleton, or nothing after it was destroyed.</summary>
    public static T? Instance
    {
        get
        {
            State state = HostSlots.Require().Get<State>();
            if (state.Quitting)
            {
                Debug.LogWarning("[CFSingleton] Instance '" + typeof(T).Name + "' already destroyed on application quit. Won't create again - returning null.");
                return null;
            }
            lock (s_Lock)
            {
                if (state.Instance is null || state.Instance.IsDestroyed)
                {
                    T[] found = FindObjectsOfType<T>();
                    state.Instance = found.Length > 0 ? found[0] : null;
                    if (found.Length > 1)
                    {
                        Debug.LogError("[CFSingleton] Something went really wrong  - there should never be more than 1 singleton! Reopenning the scene might fix it.");
                        return state.Instance;
                    }
                    if (state.Instance is null)
                    {
                        var singleton = new GameObject("(singleton) " + typeof(T).FullName);
                        state.Instance = singleton.AddComponent<T>();
                        DontDestroyOnLoad(singleton);
                    }
                }
                return state.Instance;
            }
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (HostSlots.Current is { } slots && slots.TryGet(out State? state) && ReferenceEquals(state.Instance, this))
        {
            state.Quitting = true;
            state.Instance = null;
        }
    }

    private sealed class State
    {
        public T? Instance;
        public bool Quitting;
    }
}
