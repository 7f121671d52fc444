using System;
using System.Collections;
using System.Collections.Generic;
using System.Runtime.InteropServices;
using Engine;
using Engine.Scripting;
using Engine.Scripting.Modules;
using EngineObject = Engine.Object;
using LuaBehaviourList = System.Collections.Generic.List<Nemora.LuaBehaviour>;

namespace Nemora;

/// <summary>
/// The Lua host: starts and stops the VM, installs the native modules and functions that scripts expect, and
/// drives the scripts once per frame (the <see cref="update"/> event, the script behaviours in ascending
/// <see cref="LuaBehaviour.updateOrder"/>, the VM's tick) from a hidden host object under the persistent root. The
/// VM and the lists belong to the engine host (its slot store) and go with it.
/// </summary>
public sealed class LuaManager : GameBehaviour
{
    private const string HOST_NAME = "LuaManager";
    private const string PRELUDE = "if jit then jit.off() jit.flush() end";
    private const int LIST_CAPACITY = 10;

    // A listed behaviour's slot state: active and enabled, destroyed, functions the slot cannot hold.
    internal const int PASS_LIVE = 1;
    internal const int PASS_GONE = 2;
    internal const int PASS_DIRECT = 4;

    /// <summary>Raised once per frame, before the script behaviours run.</summary>
    public static event Action? update
    {
        add => HostSlots.Require().Get<State>().Update += value;
        remove
        {
            if (Find() is { } state)
            {
                state.Update -= value;
            }
        }
    }

    /// <summary>The VM environment; null before <see cref="Initialize"/> and after <see cref="Deinitialize"/>.</summary>
    public static LuaEnvEx? LuaEnv => Find()?.LuaEnv;

    /// <summary>The host component, or null.</summary>
    public static LuaManager? instance => Find()?.Instance;

    /// <summary>Kilobytes in use by the VM, as its collector counts them; 0 without a VM.</summary>
    public static int TotalUsedMemory => LuaEnv is { IsDisposed: false } env ? env.GetCollectorCount() : 0;

    /// <summary>
    /// The native library's figure of memory it has applied for, in kilobytes. Our VM library allocates through the
    /// collector alone, so this is the collector's count.
    /// </summary>
    public static int TotalAppliedMemory => TotalUsedMemory;

    /// <summary>Behaviours in the update list (live or not yet removed), for diagnostics and tests.</summary>
    internal static int UpdateBehaviourCount => Find()?.UpdateBehaviours.Count ?? 0;

    /// <summary>Starts the VM and the host object; returns at once when the host object exists.</summary>
    public static void Initialize()
    {
        State state = HostSlots.Require().Get<State>();
        if (!EngineObject.IsNullOrDestroyed(state.GameObject))
        {
            return;
        }
        var env = new LuaEnvEx();
        state.LuaEnv = env;
        state.ClearUpdateList();
        state.PassSlots = new LuaCallSlots(env);
        env.DoString(PRELUDE, "chunk");
        NativeModules.RegisterAll(env);
        LuaNatives.Register(env);
        // The classes that the exposure lists of every subsystem name, then those the host's composition adds.
        global::Framework.Generated.LuaExposure.Register(env.Binder);
        foreach (Action<LuaBinder> exposure in state.Exposures)
        {
            exposure(env.Binder);
        }
        ResourceManager.ScriptChunkRunner = RunChunk;

        var go = new GameObject(HOST_NAME);
        state.GameObject = go;
        go.AddComponent<LuaManager>();
        DontDestroyOnLoadRoot.Add(go);
    }

    /// <summary>
    /// Adds an exposure list to every VM this host starts, a restart's too, after the framework's own and in the
    /// order added: how an application gives its scripts its own classes (the generated
    /// <c>{AssemblyName}.Generated.LuaExposure.Register</c> of its assembly). A VM already running gets it at once;
    /// adding the same list again changes nothing.
    /// </summary>
    public static void AddExposure(Action<LuaBinder> register)
    {
        ArgumentNullException.ThrowIfNull(register);
        State state = HostSlots.Require().Get<State>();
        if (state.Exposures.Contains(register))
        {
            return;
        }
        state.Exposures.Add(register);
        if (state.LuaEnv is { IsDisposed: false } env)
        {
            register(env.Binder);
        }
    }

    /// <summary>Stops everything: forgets the cached chunks, the behaviour lists and the handlers, destroys the host and closes the VM.</summary>
    public static void Deinitialize()
    {
        LuaBehaviour.ClearCachedChunks();
        if (Find() is not { } state)
        {
            return;
        }
        state.PendingUpdateBehaviours.Clear();
        state.ClearUpdateList();
        state.Update = null;
        state.Instance = null;
        if (state.GameObject is not null)
        {
            GameObject go = state.GameObject;
            state.GameObject = null;
            if (!go.IsDestroyed)
            {
                EngineObject.Destroy(go);
            }
        }
        state.CloseVM();
    }

    /// <summary>Appends a loader of the older form; it is asked after the loaders added before it.</summary>
    public static void AddLoader(CustomLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        AddLuaLoader((L, name) =>
        {
            string chunkName = name;
            byte[]? bytes = loader(ref chunkName);
            return bytes == null ? -1 : LuaStack.LoadBuffer(L, bytes, "@" + chunkName);
        });
    }

    /// <summary>Appends a module loader; loaders are asked in the order added.</summary>
    public static void AddLuaLoader(CustomLuaLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        LuaEnv?.AddLoader(new LuaModuleLoader(loader));
    }

    /// <summary>Drops the binding's cached references to destroyed engine objects.</summary>
    public static void ClearNullObjects() => LuaEnv?.ClearNullObjects();

    /// <summary>Queues a behaviour for the update list; it joins at the next update pass.</summary>
    public static void RegisterForUpdate(LuaBehaviour lua)
    {
        HostSlots.Require().Get<State>().PendingUpdateBehaviours.Add(lua);
    }

    /// <summary>
    /// Inserts before the first live entry whose order is at least <paramref name="lua"/>'s, so equal orders run
    /// the newest first; appends when there is none.
    /// </summary>
    internal static void AddUpdateBehaviour(LuaBehaviour lua)
    {
        int order = lua.updateOrder;
        State state = HostSlots.Require().Get<State>();
        // Without a VM there is nothing to call.
        if (state.PassSlots is not { } slots)
        {
            return;
        }
        LuaBehaviourList list = state.UpdateBehaviours;
        int at = list.Count;
        for (int i = 0; i < list.Count; i++)
        {
            LuaBehaviour entry = list[i];
            if (!EngineObject.IsNullOrDestroyed(entry) && entry.updateOrder >= order)
            {
                at = i;
                break;
            }
        }
        list.Insert(at, lua);
        state.UpdateSlots.Insert(at, lua.JoinPass(slots));
    }

    /// <summary>Moves the live pending behaviours into the update list, in registration order.</summary>
    internal static void FlushPendingUpdateBehaviours()
    {
        if (Find() is not { } state || state.PendingUpdateBehaviours is not { Count: > 0 } pending)
        {
            return;
        }
        for (int i = 0; i < pending.Count; i++)
        {
            LuaBehaviour lua = pending[i];
            if (!EngineObject.IsNullOrDestroyed(lua))
            {
                AddUpdateBehaviour(lua);
            }
        }
        pending.Clear();
    }

    /// <summary>
    /// One pass over the update list: destroyed entries are removed as the pass reaches them. The pass reads each
    /// behaviour's slot, not the behaviour (see <see cref="LuaBehaviour.JoinPass"/>).
    /// </summary>
    internal static void UpdateBehaviours(bool isLateUpdate)
    {
        if (Find() is not { } state || state.UpdateBehaviours.Count == 0)
        {
            return;
        }
        LuaBehaviourList list = state.UpdateBehaviours;
        List<int> ids = state.UpdateSlots;
        int index = isLateUpdate ? 1 : 0;
        // The pass's calls share one protected-call set-up; without a VM each call fails as it would alone.
        using LuaCallRun run = state.LuaEnv is { } env ? env.BeginCallRun() : default;
        int i = 0;
        while (true)
        {
            // A failing call is logged against its behaviour, and the pass goes on with the next one.
            try
            {
                while (i < list.Count)
                {
                    // Read each time: a script may stop and start the VM mid-pass.
                    LuaCallSlots slots = state.PassSlots!;
                    run.CallEach(slots, CollectionsMarshal.AsSpan(ids), ref i, index, PASS_LIVE, PASS_GONE | PASS_DIRECT);
                    if (i >= list.Count || !ReferenceEquals(slots, state.PassSlots))
                    {
                        continue;
                    }
                    int flags = slots.GetState(ids[i]);
                    if ((flags & PASS_GONE) != 0)
                    {
                        state.RemoveUpdateEntry(i);
                        continue;
                    }
                    LuaBehaviour lua = list[i++];
                    if ((flags & PASS_LIVE) != 0 && lua.PassFunction(isLateUpdate) is { } f)
                    {
                        run.Call(f);
                    }
                }
                return;
            }
            catch (Exception e)
            {
                // The entry that failed is the one before i (gone with the list if the call stopped the VM).
                Logger.LogException(e, i > 0 && i <= list.Count ? list[i - 1] : null);
            }
        }
    }

    protected override void Awake()
    {
        HostSlots.Require().Get<State>().Instance = this;
    }

    // The resource manager's diagnostics run short chunks (a script traceback) through this while the VM exists.
    private static void RunChunk(string chunk, string chunkName) => LuaEnv?.DoString(chunk, chunkName);

    private static State? Find() => HostSlots.Current is { } slots && slots.TryGet(out State? state) ? state : null;

    protected override void Update()
    {
        if (Find() is not { LuaEnv: { } env } state)
        {
            return;
        }
        // A failing handler skips the rest of this frame's pass; the engine logs it.
        state.Update?.Invoke();
        FlushPendingUpdateBehaviours();
        UpdateBehaviours(false);
        env.Tick();
    }

    protected override void LateUpdate()
    {
        if (LuaEnv != null)
        {
            UpdateBehaviours(true);
        }
    }

    protected override void OnDestroy()
    {
        // A host destroyed after a new VM was started (stop and start in one frame) must not stop the new one.
        GameObject? current = Find()?.GameObject;
        if (current is null || current == gameObject)
        {
            Deinitialize();
        }
    }

    // The script host of one engine host: its VM, host object, update lists and handlers.
    private sealed class State : IDisposable
    {
        public readonly LuaBehaviourList PendingUpdateBehaviours = new(LIST_CAPACITY);
        public readonly LuaBehaviourList UpdateBehaviours = new(LIST_CAPACITY);

        // Each entry's slot in PassSlots, side by side with UpdateBehaviours.
        public readonly List<int> UpdateSlots = new(LIST_CAPACITY);

        // The composition's exposure lists: they outlive each VM, for the next start.
        public readonly List<Action<LuaBinder>> Exposures = new();
        public LuaCallSlots? PassSlots;
        public LuaEnvEx? LuaEnv;
        public GameObject? GameObject;
        public LuaManager? Instance;
        public Action? Update;

        public void RemoveUpdateEntry(int i)
        {
            LuaBehaviour lua = UpdateBehaviours[i];
            UpdateBehaviours.RemoveAt(i);
            UpdateSlots.RemoveAt(i);
            if (PassSlots is { } slots)
            {
                lua.LeavePass(slots);
            }
        }

        public void ClearUpdateList()
        {
            UpdateBehaviours.Clear();
            UpdateSlots.Clear();
            PassSlots?.Dispose();
            PassSlots = null;
        }

        public void CloseVM()
        {
            if (LuaEnv is not null)
            {
                LuaEnvEx env = LuaEnv;
                LuaEnv = null;
                ResourceManager.ScriptChunkRunner = null;
                env.ForceDispose();
                Logger.Log("[LuaManager] LuaEnv disposed");
            }
        }

        // The host goes without a Deinitialize (its objects went first): the VM must not outlive it.
        public void Dispose()
        {
            PendingUpdateBehaviours.Clear();
            ClearUpdateList();
            Update = null;
            Instance = null;
            GameObject = null;
            CloseVM();
        }
    }
}
