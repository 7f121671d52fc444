using System;
using System.Collections;
using Engine;
using Engine.Scripting;
using Engine.Scripting.Modules;
using EngineObject = Engine.Object;
using LuaBehaviourList = System.Collections.Generic.List<Nemora.LuaBehaviour>;

namespace Nemora;

/// <summary>
/// The Lua host: starts and stops the VM, installs the native modules and functions that scripts expect, and
/// drives the scripts once per frame (the <see cref="update"/> event, the script behaviours in ascending
/// <see cref="LuaBehaviour.updateOrder"/>, the VM's tick) from a hidden host object under the persistent root.
/// </summary>
public sealed class LuaManager : GameBehaviour
{
    private const string HOST_NAME = "LuaManager";
    private const string PRELUDE = "if jit then jit.off() jit.flush() end";
    private const int LIST_CAPACITY = 10;

    private static LuaEnvEx? s_LuaEnv;
    private static GameObject? s_GameObject;
    private static LuaManager? s_Instance;
    private static readonly LuaBehaviourList s_PendingUpdateBehaviours = new(LIST_CAPACITY);
    private static readonly LuaBehaviourList s_UpdateBehaviours = new(LIST_CAPACITY);
    private static Action? s_Update;

    /// <summary>Raised once per frame, before the script behaviours run.</summary>
    public static event Action? update
    {
        add => s_Update += value;
        remove => s_Update -= value;
    }

    /// <summary>The VM environment; null before <see cref="Initialize"/> and after <see cref="Deinitialize"/>.</summary>
    public static LuaEnvEx? LuaEnv => s_LuaEnv;

    /// <summary>The host component, or null.</summary>
    public static LuaManager? instance => s_Instance;

    /// <summary>Kilobytes in use by the VM, as its collector counts them; 0 without a VM.</summary>
    public static int TotalUsedMemory => s_LuaEnv is { IsDisposed: false } env ? env.GetCollectorCount() : 0;

    /// <summary>
    /// The native library's figure of memory it has applied for, in kilobytes. Our VM library allocates through the
    /// collector alone, so this is the collector's count.
    /// </summary>
    public static int TotalAppliedMemory => TotalUsedMemory;

    /// <summary>Behaviours in the update list (live or not yet removed), for diagnostics and tests.</summary>
    internal static int UpdateBehaviourCount => s_UpdateBehaviours.Count;

    /// <summary>Starts the VM and the host object; returns at once when the host object exists.</summary>
    public static void Initialize()
    {
        if (!EngineObject.IsNullOrDestroyed(s_GameObject))
        {
            return;
        }
        var env = new LuaEnvEx();
        s_LuaEnv = env;
        env.DoString(PRELUDE, "chunk");
        NativeModules.RegisterAll(env);
        LuaNatives.Register(env);
        // The classes that the exposure lists of every subsystem name.
        global::Framework.Generated.LuaExposure.Register(env.Binder);
        ResourceManager.ScriptChunkRunner = RunChunk;

        var go = new GameObject(HOST_NAME);
        s_GameObject = go;
        go.AddComponent<LuaManager>();
        DontDestroyOnLoadRoot.Add(go);
    }

    /// <summary>Stops everything: forgets the cached chunks, the behaviour lists and the handlers, destroys the host and closes the VM.</summary>
    public static void Deinitialize()
    {
        LuaBehaviour.ClearCachedChunks();
        s_PendingUpdateBehaviours.Clear();
        s_UpdateBehaviours.Clear();
        s_Update = null;
        s_Instance = null;
        if (s_GameObject is not null)
        {
            GameObject go = s_GameObject;
            s_GameObject = null;
            if (!go.IsDestroyed)
            {
                EngineObject.Destroy(go);
            }
        }
        if (s_LuaEnv is not null)
        {
            LuaEnvEx env = s_LuaEnv;
            s_LuaEnv = null;
            ResourceManager.ScriptChunkRunner = null;
            env.ForceDispose();
            Logger.Log("[LuaManager] LuaEnv disposed");
        }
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
        s_LuaEnv?.AddLoader(new LuaModuleLoader(loader));
    }

    /// <summary>Drops the binding's cached references to destroyed engine objects.</summary>
    public static void ClearNullObjects() => s_LuaEnv?.ClearNullObjects();

    /// <summary>Queues a behaviour for the update list; it joins at the next update pass.</summary>
    public static void RegisterForUpdate(LuaBehaviour lua)
    {
        s_PendingUpdateBehaviours.Add(lua);
    }

    /// <summary>
    /// Inserts before the first live entry whose order is at least <paramref name="lua"/>'s, so equal orders run
    /// the newest first; appends when there is none.
    /// </summary>
    internal static void AddUpdateBehaviour(LuaBehaviour lua)
    {
        int order = lua.updateOrder;
        LuaBehaviourList list = s_UpdateBehaviours;
        for (int i = 0; i < list.Count; i++)
        {
            LuaBehaviour entry = list[i];
            if (!EngineObject.IsNullOrDestroyed(entry) && entry.updateOrder >= order)
            {
                list.Insert(i, lua);
                return;
            }
        }
        list.Add(lua);
    }

    /// <summary>Moves the live pending behaviours into the update list, in registration order.</summary>
    internal static void FlushPendingUpdateBehaviours()
    {
        LuaBehaviourList pending = s_PendingUpdateBehaviours;
        if (pending.Count == 0)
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

    /// <summary>One pass over the update list: destroyed entries are removed as the pass reaches them.</summary>
    internal static void UpdateBehaviours(bool isLateUpdate)
    {
        LuaBehaviourList list = s_UpdateBehaviours;
        int i = 0;
        while (i < list.Count)
        {
            LuaBehaviour lua = list[i];
            if (EngineObject.IsNullOrDestroyed(lua))
            {
                list.RemoveAt(i);
                continue;
            }
            if (isLateUpdate)
            {
                lua.OnLateUpdate();
            }
            else
            {
                lua.OnUpdate();
            }
            i++;
        }
    }

    protected override void Awake()
    {
        s_Instance = this;
    }

    // The resource manager's diagnostics run short chunks (a script traceback) through this while the VM exists.
    private static void RunChunk(string chunk, string chunkName) => s_LuaEnv?.DoString(chunk, chunkName);

    protected override void Update()
    {
        LuaEnvEx? env = s_LuaEnv;
        if (env == null)
        {
            return;
        }
        // A failing handler skips the rest of this frame's pass; the engine logs it.
        s_Update?.Invoke();
        FlushPendingUpdateBehaviours();
        UpdateBehaviours(false);
        env.Tick();
    }

    protected override void LateUpdate()
    {
        if (s_LuaEnv != null)
        {
            UpdateBehaviours(true);
        }
    }

    protected override void OnDestroy()
    {
        // A host destroyed after a new VM was started (stop and start in one frame) must not stop the new one.
        if (s_GameObject is null || s_GameObject == gameObject)
        {
            Deinitialize();
        }
    }
}
