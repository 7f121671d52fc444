using System;
using System.Collections.Generic;
using System.IO;
using Engine;
using Engine.Scripting;
using EngineObject = Engine.Object;

namespace Nemora;

/// <summary>
/// A component that gives its object behaviour from a script: the chunk at <see cref="scriptPath"/> runs once in an
/// environment table of its own (with <c>self</c> and the <see cref="bindVariables"/> bound in it, globals falling
/// through to the VM's), and the functions it defines ("Awake", "Start", "Update", "LateUpdate", "OnDestroy") are
/// called on the object's life events. Chunks are compiled once per path and shared by every behaviour of that path.
/// </summary>
public class LuaBehaviour : GameBehaviour
{
    /// <summary>Asset path of the script chunk (an exact asset path, not a module name).</summary>
    public string? scriptPath;

    /// <summary>Authored reference to the script; dropped once the component has been created.</summary>
    public TextAsset? bindScript;

    /// <summary>Values bound into the script's environment, in order (a later entry of the same name wins).</summary>
    public Variable[]? bindVariables;

    /// <summary>The behaviour's environment table, made at creation.</summary>
    [NonSerialized]
    public LuaTable? scriptData;

    /// <summary>Position in the host's update list (ascending).</summary>
    public int updateOrder;

    [NonSerialized]
    protected LuaFunction? luaStart;

    [NonSerialized]
    private LuaFunction? m_LuaUpdate;

    [NonSerialized]
    private LuaFunction? m_LuaLateUpdate;

    // The host's update list reads this behaviour's functions and state from a slot of its own (kept in step by
    // the two properties and the engine's state hook), so its passes do not touch the behaviour.
    [NonSerialized]
    private LuaCallSlots? m_PassSlots;

    [NonSerialized]
    private int m_PassSlot;

    [NonSerialized]
    private int m_PassEntries;

    [NonSerialized]
    private bool m_PassDirect;

    [NonSerialized]
    protected LuaFunction? luaOnDestroy;

    /// <summary>The script's "Update" (the host's update pass calls it).</summary>
    protected LuaFunction? luaUpdate
    {
        get => m_LuaUpdate;
        set
        {
            m_LuaUpdate = value;
            SyncPassFunctions();
        }
    }

    /// <summary>The script's "LateUpdate" (the host's late pass calls it).</summary>
    protected LuaFunction? luaLateUpdate
    {
        get => m_LuaLateUpdate;
        set
        {
            m_LuaLateUpdate = value;
            SyncPassFunctions();
        }
    }

    // Set once the environment has been made; never cleared, so creation runs once per component.
    [NonSerialized]
    protected bool isAwake;

    /// <summary>Forgets every compiled chunk, so the next creation of each path compiles it again.</summary>
    public static void ClearCachedChunks() => HostSlots.Current?.Reset<ChunkCache>();

    /// <summary>Makes the environment, runs the chunk in it and binds its functions; then calls "Awake". Runs once.</summary>
    public virtual void DoAwake()
    {
        LuaEnv? env = LuaManager.LuaEnv;
        if (env == null || isAwake)
        {
            return;
        }
        isAwake = true;
        LuaTable data = env.NewTable();
        scriptData = data;
        using (LuaTable meta = env.NewTable())
        {
            meta.Set("__index", env.Global);
            data.SetMetatable(meta);
        }
        data.Set("self", this);
        if (bindVariables != null)
        {
            foreach (Variable? variable in bindVariables)
            {
                if (variable?.name != null)
                {
                    data.Set<object?>(variable.name, EngineObject.IsNullOrDestroyed(variable.value) ? null : variable.value);
                }
            }
        }
        if (string.IsNullOrEmpty(scriptPath))
        {
            return;
        }
        LuaFunction? chunk = GetChunk(scriptPath);
        if (chunk != null)
        {
            try
            {
                // The shared chunk gets this behaviour's environment for this call only; closures it makes keep it.
                chunk.SetEnvironment(data);
                chunk.Call();
            }
            catch (Exception e)
            {
                Logger.LogException(e, this);
            }
        }
        LuaFunction? awake = RawFunction(data, "Awake");
        Assign(ref luaStart, RawFunction(data, "Start"));
        SetPassFunctions(RawFunction(data, "Update"), RawFunction(data, "LateUpdate"));
        Assign(ref luaOnDestroy, RawFunction(data, "OnDestroy"));
        if (awake != null)
        {
            SafeInvoke(awake);
            awake.Dispose();
        }
    }

    /// <summary>Calls "OnDestroy" (once) and forgets the environment and the functions.</summary>
    public virtual void DoDestroy()
    {
        if (LuaManager.LuaEnv != null)
        {
            if (luaOnDestroy is { IsAlive: true } onDestroy)
            {
                SafeInvoke(onDestroy);
            }
            scriptData?.Dispose();
        }
        bindVariables = null;
        scriptData = null;
        Assign(ref luaStart, null);
        SetPassFunctions(null, null);
        Assign(ref luaOnDestroy, null);
    }

    /// <summary>Calls "Update" while the component is active and enabled, as the host's update pass does.</summary>
    public void OnUpdate()
    {
        if (PassFunction(false) is { } f)
        {
            SafeInvoke(f);
        }
    }

    /// <summary>Calls "LateUpdate" while the component is active and enabled, as the host's late pass does.</summary>
    public void OnLateUpdate()
    {
        if (PassFunction(true) is { } f)
        {
            SafeInvoke(f);
        }
    }

    // What the host's pass calls for this behaviour now (OnUpdate and OnLateUpdate call the same).
    internal LuaFunction? PassFunction(bool isLateUpdate)
    {
        LuaFunction? f = isLateUpdate ? luaLateUpdate : luaUpdate;
        return f != null && isActiveAndEnabled ? f : null;
    }

    /// <summary>The behaviour's slot in <paramref name="slots"/>, made on its first entry in the update list.</summary>
    internal int JoinPass(LuaCallSlots slots)
    {
        if (!ReferenceEquals(m_PassSlots, slots))
        {
            m_PassSlots = slots;
            m_PassSlot = slots.Add();
            m_PassEntries = 0;
            SyncPassFunctions();
        }
        m_PassEntries++;
        return m_PassSlot;
    }

    /// <summary>One entry left the update list; the slot goes with the last.</summary>
    internal void LeavePass(LuaCallSlots slots)
    {
        if (ReferenceEquals(m_PassSlots, slots) && --m_PassEntries == 0)
        {
            m_PassSlots = null;
            if (!slots.IsDisposed)
            {
                slots.Remove(m_PassSlot);
            }
        }
    }

    protected sealed override void OnLiveStateChanged() => SyncPassState();

    private void SyncPassState()
    {
        if (m_PassSlots is { IsDisposed: false } slots)
        {
            int state = (IsDestroyed ? LuaManager.PASS_GONE : 0) | (isActiveAndEnabled ? LuaManager.PASS_LIVE : 0);
            slots.SetState(m_PassSlot, m_PassDirect ? state | LuaManager.PASS_DIRECT : state);
        }
    }

    private void SyncPassFunctions()
    {
        if (m_PassSlots is { IsDisposed: false } slots)
        {
            m_PassDirect = !Hold(slots, 0, m_LuaUpdate) | !Hold(slots, 1, m_LuaLateUpdate);
            SyncPassState();
        }
    }

    // A function the slot cannot hold (released, or of another VM) leaves the call to the behaviour itself, so it
    // fails or runs as it would called directly.
    private bool Hold(LuaCallSlots slots, int index, LuaFunction? f)
    {
        bool held = f == null || f.IsAlive && f.Env == slots.Env;
        slots.SetFunction(m_PassSlot, index, held ? f : null);
        return held;
    }

    /// <summary>Calls a script function; a failure is logged and goes no further.</summary>
    protected void SafeInvoke(LuaFunction action)
    {
        try
        {
            action.Call();
        }
        catch (Exception e)
        {
            Logger.LogException(e, this);
        }
    }

    /// <summary>Replaces a held function, releasing the one it held.</summary>
    protected static void Assign(ref LuaFunction? field, LuaFunction? value)
    {
        LuaFunction? old = field;
        field = value;
        old?.Dispose();
    }

    // Assign for the two pass functions together: one slot update, then the old ones are released.
    private void SetPassFunctions(LuaFunction? update, LuaFunction? lateUpdate)
    {
        LuaFunction? oldUpdate = m_LuaUpdate;
        LuaFunction? oldLateUpdate = m_LuaLateUpdate;
        m_LuaUpdate = update;
        m_LuaLateUpdate = lateUpdate;
        SyncPassFunctions();
        if (!ReferenceEquals(oldUpdate, update))
        {
            oldUpdate?.Dispose();
        }
        if (!ReferenceEquals(oldLateUpdate, lateUpdate))
        {
            oldLateUpdate?.Dispose();
        }
    }

    /// <summary>A function the table itself holds under <paramref name="key"/> (no fall-through to globals).</summary>
    protected static LuaFunction? RawFunction(LuaTable table, string key) => AsFunction(table.Get<object>(key));

    /// <summary>A function read as the script would read <paramref name="key"/>, globals included.</summary>
    protected static LuaFunction? IndexedFunction(LuaTable table, string key) => AsFunction(table.Index<object>(key));

    protected override void Awake()
    {
        DoAwake();
        bindScript = null;
    }

    protected override void Start()
    {
        if (luaStart != null)
        {
            SafeInvoke(luaStart);
        }
        if (luaUpdate != null || luaLateUpdate != null)
        {
            LuaManager.RegisterForUpdate(this);
        }
    }

    protected override void OnDestroy()
    {
        DoDestroy();
    }

    private static LuaFunction? AsFunction(object? value)
    {
        if (value is LuaFunction f)
        {
            return f;
        }
        (value as IDisposable)?.Dispose();
        return null;
    }

    private LuaFunction? GetChunk(string path)
    {
        Dictionary<string, LuaFunction?> cache = HostSlots.Require().Get<ChunkCache>().Chunks;
        if (cache.TryGetValue(path, out LuaFunction? cached))
        {
            return cached;
        }
        LuaFunction? chunk = null;
        TextAsset? asset = null;
        try
        {
            if (ResourceDebugHelper.DebugAssets)
            {
                string local = ResourceDebugHelper.SyncAssets(path)
                    ?? throw new FileNotFoundException("[LuaBehaviour] script path refused: " + path, path);
                LuaEnv env = LuaManager.LuaEnv ?? throw new InvalidOperationException("the script VM is not running");
                chunk = env.Load(File.ReadAllBytes(local), path);
            }
            else
            {
                asset = ResourceManager.LoadAsset(path, typeof(TextAsset)) as TextAsset;
                if (asset is null)
                {
                    throw new FileNotFoundException("[LuaBehaviour] script not found: " + path, path);
                }
                chunk = LuaExtension.LoadTextAsset<LuaFunction>(asset, path);
            }
        }
        catch (Exception e)
        {
            Logger.LogException(e, this);
        }
        finally
        {
            if (asset is not null)
            {
                ResourceManager.UnloadSyncLoadedBundle(path);
            }
        }
        cache[path] = chunk;
        return chunk;
    }

    // Compiled chunks by script path, in the host's slot store; null records a path that failed, so it is not tried again.
    private sealed class ChunkCache : IDisposable
    {
        public readonly Dictionary<string, LuaFunction?> Chunks = new(StringComparer.Ordinal);

        public void Dispose()
        {
            foreach (LuaFunction? chunk in Chunks.Values)
            {
                chunk?.Dispose();
            }
            Chunks.Clear();
        }
    }
}
