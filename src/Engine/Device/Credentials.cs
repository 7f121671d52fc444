using System;
using System.IO;

namespace Engine.Device;

/// <summary>
/// The host's credential store: the desktop's owner-only file under the persistent data folder unless a test or
/// platform layer puts another in place.
/// </summary>
public static class Credentials
{
    /// <summary>The store in use (made on first use).</summary>
    public static ICredentialStore store
    {
        get
        {
            State state = HostSlots.Require().Get<State>();
            // File modes are what keeps the file private; where there are none, nothing outlives the run.
            state.Store ??= OperatingSystem.IsWindows()
                ? new MemoryCredentialStore()
                : new FileCredentialStore(Path.Combine(Application.persistentDataPath, FileCredentialStore.FILE_NAME));
            return state.Store;
        }
    }

    /// <summary>Puts <paramref name="store"/> in place for the host's life.</summary>
    public static void Use(ICredentialStore store) => HostSlots.Require().Get<State>().Store = store;

    private sealed class State
    {
        public ICredentialStore? Store;
    }
}
