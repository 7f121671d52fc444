using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Runtime.InteropServices;
using System.Text;

namespace Engine.Scripting;

/// <summary>
/// A Lua 5.4 VM environment with the host binding. Main thread only (finalisers of held references only queue).
/// Every call into the VM from C# is protected; a script error comes back as a <see cref="LuaException"/>.
/// </summary>
/// <remarks>
/// Values: nil, booleans, numbers (integers stay integers), strings (UTF-8; <c>byte[]</c> as raw strings), C# enums
/// as their integer values (strings with the member name are accepted back), host objects as userdata (one per
/// object; arrays, lists and dictionaries index by their C# keys, lists 0-based, with <c>#</c> for the count; Lua
/// tables convert into array, list and dictionary parameters), math structs as copied tables (see
/// <see cref="LuaBinder"/>), script functions as delegates of any type, tables and functions held from C# as
/// <see cref="LuaTable"/> and <see cref="LuaFunction"/>. A destroyed engine object reads as nil-like:
/// <c>Engine.IsNull(v)</c> is true for it, two destroyed objects compare equal, and reading a member raises a clear
/// error; <c>v == nil</c> stays false, as for any userdata.
/// </remarks>
public unsafe partial class LuaEnv : IDisposable
{
    private const int TICK_SCAN_BUDGET = 256;
    private const int DELEGATE_PRUNE_TICKS = 256;

    private static readonly void* s_TypeKey = NativeMemory.Alloc(1);

    private readonly KeraLua.Lua m_Lua;
    private readonly IntPtr m_L;
    private readonly List<GCHandle> m_Handles = new(1024);
    private readonly ConcurrentQueue<int> m_PendingUnrefs = new();
    private readonly List<LuaModuleLoader> m_Loaders = new();
    private LuaModuleLoader[]? m_LoaderSnapshot;
    private readonly LuaTable m_Global;
    private readonly IntPtr m_TranslatorHandle;
    private readonly int m_CellRef;
    private readonly int m_IndexRef;
    private readonly int m_HandlerRef;
    private readonly int m_TbStoreRef;
    private bool m_Disposed;
    private bool m_ClosePending;
    private int m_CallDepth;
    private int m_TickCount;

    /// <summary>Creates a VM with the standard libraries, UTF-8 strings and the binding's helpers.</summary>
    public LuaEnv()
    {
        m_Lua = new KeraLua.Lua(openLibs: true) { Encoding = Encoding.UTF8 };
        m_L = m_Lua.Handle;
        Translator = new ObjectTranslator(this);
        GCHandle translatorHandle = GCHandle.Alloc(Translator);
        m_Handles.Add(translatorHandle);
        m_TranslatorHandle = GCHandle.ToIntPtr(translatorHandle);
        Binder = new LuaBinder(this);
        PairsHandle = HandleOf(new PairsCallable(this));

        IntPtr L = m_L;
        Translator.Initialize(L);
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, LuaApi.LUA_RIDX_GLOBALS);
        m_Global = new LuaTable(this, LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX));

        byte[] prelude = Encoding.UTF8.GetBytes(LuaPrelude.SOURCE);
        if (LuaStack.LoadBuffer(L, prelude, "=[binding]") != LuaApi.LUA_OK)
        {
            throw new LuaException(LuaStack.ToString(L, -1) ?? "binding prelude failed to compile");
        }
        LuaApi.lua_pushlightuserdata(L, s_TypeKey);
        ProtectedCall(L, 1, 1);
        int helpers = LuaApi.lua_gettop(L);
        LuaStack.PushString(L, "raiser");
        LuaApi.lua_rawget(L, helpers);
        LuaApi.lua_rawsetp(L, LuaApi.LUA_REGISTRYINDEX, LuaStack.RaiserKey);
        StaticBuilderRef = RefField(L, helpers, "static");
        m_CellRef = RefField(L, helpers, "cell");
        m_IndexRef = RefField(L, helpers, "index");
        m_HandlerRef = RefField(L, helpers, "handler");
        m_TbStoreRef = RefField(L, helpers, "tbstore");

        LuaStack.PushString(L, "addsearcher");
        LuaApi.lua_rawget(L, helpers);
        PushCallable(L, new ModuleSearcher(this));
        ProtectedCall(L, 1, 0);
        LuaApi.lua_settop(L, 0);

        SetPath("Engine.IsNull", IsNullCallable.Instance);
    }

    /// <summary>The raw state of the main thread (for loaders and chunk loading).</summary>
    public IntPtr State
    {
        get
        {
            ThrowIfDisposed();
            return m_L;
        }
    }

    /// <summary>The class registration of this environment.</summary>
    public LuaBinder Binder { get; }

    /// <summary>The global table.</summary>
    public LuaTable Global => m_Global;

    /// <summary>True after <see cref="Dispose"/>.</summary>
    public bool IsDisposed => m_Disposed;

    /// <summary>The module loaders that <c>require</c> asks, in order.</summary>
    public IReadOnlyList<LuaModuleLoader> Loaders => m_Loaders;

    internal ObjectTranslator Translator { get; }

    internal IntPtr MainState => m_L;

    internal void* TypeKey => s_TypeKey;

    internal int StaticBuilderRef { get; }

    /// <summary>The handle of this environment's <c>__pairs</c> callable (it keeps a reference of its own).</summary>
    internal IntPtr PairsHandle { get; }

    // ---- running chunks -------------------------------------------------------------------------------------

    /// <summary>Runs a chunk and returns its results; an error throws a <see cref="LuaException"/> with the VM's message.</summary>
    public object?[] DoString(string chunk, string chunkName = "chunk", LuaTable? env = null)
    {
        ArgumentNullException.ThrowIfNull(chunk);
        IntPtr L = PrepareRun(chunk, chunkName, env, out int top);
        EnterCall();
        try
        {
            int status = LuaApi.lua_pcall(L, 0, LuaApi.LUA_MULTRET, top + 1);
            if (status != LuaApi.LUA_OK)
            {
                ThrowCallError(L, top);
            }
            return CollectResults(L, top);
        }
        finally
        {
            ExitCall();
        }
    }

    /// <summary>Runs a chunk and converts its first result.</summary>
    public T? DoString<T>(string chunk, string chunkName = "chunk", LuaTable? env = null)
    {
        ArgumentNullException.ThrowIfNull(chunk);
        IntPtr L = PrepareRun(chunk, chunkName, env, out int top);
        EnterCall();
        try
        {
            int status = LuaApi.lua_pcall(L, 0, 1, top + 1);
            if (status != LuaApi.LUA_OK)
            {
                ThrowCallError(L, top);
            }
            return Translator.ReadResult<T>(L, -1);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
            ExitCall();
        }
    }

    private IntPtr PrepareRun(string chunk, string chunkName, LuaTable? env, out int top)
    {
        ThrowIfDisposed();
        IntPtr L = m_L;
        top = LuaApi.lua_gettop(L);
        LuaApi.lua_checkstack(L, 8);
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, m_HandlerRef);
        byte[] bytes = Encoding.UTF8.GetBytes(chunk);
        if (LuaStack.LoadBuffer(L, bytes, chunkName) != LuaApi.LUA_OK)
        {
            string message = LuaStack.ToString(L, -1) ?? "chunk failed to compile";
            LuaApi.lua_settop(L, top);
            throw new LuaException(message);
        }
        if (env != null)
        {
            SetEnvironmentOnStack(L, LuaApi.lua_gettop(L), env, top);
        }
        return L;
    }

    /// <summary>Compiles a chunk into a function without running it; a syntax error throws.</summary>
    public LuaFunction LoadString(string chunk, string chunkName = "chunk", LuaTable? env = null)
    {
        ArgumentNullException.ThrowIfNull(chunk);
        return Load(Encoding.UTF8.GetBytes(chunk), chunkName, env);
    }

    /// <summary>Compiles chunk bytes into a function, bound to <paramref name="env"/> when given.</summary>
    public LuaFunction Load(ReadOnlySpan<byte> chunk, string chunkName, LuaTable? env = null)
    {
        fixed (byte* p = chunk)
        {
            return Load((IntPtr)p, chunk.Length, chunkName, env);
        }
    }

    /// <summary>Compiles a chunk straight from native memory (no copy is made).</summary>
    public LuaFunction Load(IntPtr data, nint length, string chunkName, LuaTable? env = null)
    {
        ThrowIfDisposed();
        IntPtr L = m_L;
        int top = LuaApi.lua_gettop(L);
        LuaApi.lua_checkstack(L, 6);
        if (LuaStack.LoadBuffer(L, data, length, chunkName) != LuaApi.LUA_OK)
        {
            string message = LuaStack.ToString(L, -1) ?? "chunk failed to compile";
            LuaApi.lua_settop(L, top);
            throw new LuaException(message);
        }
        try
        {
            if (env != null)
            {
                SetEnvironmentOnStack(L, LuaApi.lua_gettop(L), env, top);
            }
            return Translator.ReadFunctionRef(L, -1);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    internal void SetFunctionEnvironment(LuaFunction function, LuaTable? env)
    {
        IntPtr L = m_L;
        int top = LuaApi.lua_gettop(L);
        try
        {
            function.Push(L);
            SetEnvironmentOnStack(L, top + 1, env, top);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    /// <summary>Joins the function's <c>_ENV</c> upvalue to a fresh cell holding <paramref name="env"/>.</summary>
    private void SetEnvironmentOnStack(IntPtr L, int fn, LuaTable? env, int restoreTop)
    {
        int up = 0;
        for (int i = 1; ; i++)
        {
            byte* name = LuaApi.lua_getupvalue(L, fn, i);
            if (name == null)
            {
                break;
            }
            LuaApi.Pop(L, 1);
            if (name[0] == (byte)'_' && name[1] == (byte)'E' && name[2] == (byte)'N' && name[3] == (byte)'V' && name[4] == 0)
            {
                up = i;
                break;
            }
        }
        if (up == 0)
        {
            LuaApi.lua_settop(L, restoreTop);
            throw new LuaException("the function has no _ENV upvalue: it does not read globals");
        }
        LuaApi.lua_checkstack(L, 4);
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, m_CellRef);
        if (env != null)
        {
            env.Push(L);
        }
        else
        {
            LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, LuaApi.LUA_RIDX_GLOBALS);
        }
        ProtectedCall(L, 1, 1);
        LuaApi.lua_upvaluejoin(L, fn, up, -1, 1);
        LuaApi.Pop(L, 1);
    }

    // ---- modules --------------------------------------------------------------------------------------------

    /// <summary>Registers a native open function (a <c>lua_CFunction</c>) so that <c>require(name)</c> calls it.</summary>
    public void AddBuildin(string name, IntPtr openFunction)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (openFunction == IntPtr.Zero)
        {
            throw new ArgumentNullException(nameof(openFunction));
        }
        ThrowIfDisposed();
        IntPtr L = m_L;
        int top = LuaApi.lua_gettop(L);
        try
        {
            LuaApi.lua_pushcclosure(L, openFunction, 0);
            SetPreload(L, name);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    /// <summary>Registers a host open function so that <c>require(name)</c> calls it.</summary>
    public void AddBuildin(string name, LuaCallback openFunction)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(openFunction);
        ThrowIfDisposed();
        IntPtr L = m_L;
        int top = LuaApi.lua_gettop(L);
        try
        {
            PushCallable(L, new CallbackCallable(openFunction));
            SetPreload(L, name);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    private void SetPreload(IntPtr L, string name)
    {
        int fn = LuaApi.lua_gettop(L);
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, LuaApi.LUA_RIDX_GLOBALS);
        LuaStack.PushString(L, "package");
        if (LuaApi.lua_rawget(L, -2) != LuaApi.LUA_TTABLE)
        {
            throw new LuaException("the package library is not loaded");
        }
        LuaStack.PushString(L, "preload");
        if (LuaApi.lua_rawget(L, -2) != LuaApi.LUA_TTABLE)
        {
            throw new LuaException("package.preload is missing");
        }
        LuaStack.PushString(L, name);
        LuaApi.lua_pushvalue(L, fn);
        LuaApi.lua_rawset(L, -3);
    }

    /// <summary>Appends a module loader; loaders are asked in the order added.</summary>
    public void AddLoader(LuaModuleLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        m_Loaders.Add(loader);
        m_LoaderSnapshot = null;
    }

    /// <summary>Removes a module loader.</summary>
    public bool RemoveLoader(LuaModuleLoader loader)
    {
        m_LoaderSnapshot = null;
        return m_Loaders.Remove(loader);
    }

    internal LuaModuleLoader[] LoaderSnapshot() => m_LoaderSnapshot ??= m_Loaders.ToArray();

    // ---- collector and frame --------------------------------------------------------------------------------

    /// <summary>The collector's count of memory in use, in kilobytes.</summary>
    public int GetCollectorCount()
    {
        ThrowIfDisposed();
        return LuaApi.lua_gc(m_L, LuaApi.LUA_GCCOUNT, 0);
    }

    /// <summary>Memory in use by the VM, in bytes.</summary>
    public long GetTotalMemory()
    {
        ThrowIfDisposed();
        return (long)LuaApi.lua_gc(m_L, LuaApi.LUA_GCCOUNT, 0) * 1024 + LuaApi.lua_gc(m_L, LuaApi.LUA_GCCOUNTB, 0);
    }

    /// <summary>A full collection cycle of the VM.</summary>
    public void FullGc()
    {
        ThrowIfDisposed();
        EnterCall();
        try
        {
            // Script finalisers may run here.
            LuaApi.lua_gc(m_L, LuaApi.LUA_GCCOLLECT, 0);
        }
        finally
        {
            ExitCall();
        }
    }

    /// <summary>
    /// Per-frame work: releases references that finalisers queued and userdata the VM collected, and drops cached
    /// references to destroyed engine objects (a bounded share each frame). Allocates nothing.
    /// </summary>
    public void Tick()
    {
        if (m_Disposed)
        {
            CloseIfPending();
            return;
        }
        while (m_PendingUnrefs.TryDequeue(out int r))
        {
            LuaApi.luaL_unref(m_L, LuaApi.LUA_REGISTRYINDEX, r);
        }
        Translator.Tick(TICK_SCAN_BUDGET);
        if (++m_TickCount % DELEGATE_PRUNE_TICKS == 0)
        {
            Translator.PruneDelegates();
        }
    }

    /// <summary>Drops every cached reference to a destroyed engine object now.</summary>
    public void ClearNullObjects()
    {
        if (!m_Disposed)
        {
            Translator.Tick(int.MaxValue);
        }
    }

    /// <summary>
    /// Kills every delegate bridge and held reference first (a later call through one throws a
    /// <see cref="LuaException"/> saying the environment is gone), then closes the VM; from inside a script call,
    /// the VM closes once the script has returned.
    /// </summary>
    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (m_Disposed || !disposing)
        {
            return;
        }
        m_Disposed = true;
        Translator.DropDelegates();
        if (m_CallDepth > 0 || LuaCallable.InCallback)
        {
            // Disposed from inside a script call (a script asking for the VM to stop): everything fails from now on,
            // and the VM closes once no script code is running any more.
            m_ClosePending = true;
            return;
        }
        Close();
    }

    private void Close()
    {
        m_ClosePending = false;
        m_Lua.Close();
        foreach (GCHandle h in m_Handles)
        {
            h.Free();
        }
        m_Handles.Clear();
        m_Loaders.Clear();
        m_LoaderSnapshot = null;
        while (m_PendingUnrefs.TryDequeue(out _))
        {
        }
    }

    internal void ThrowIfDisposed()
    {
        if (m_Disposed)
        {
            CloseIfPending();
            throw new LuaException("the Lua environment has been disposed");
        }
    }

    private void CloseIfPending()
    {
        if (m_ClosePending && m_CallDepth == 0 && !LuaCallable.InCallback)
        {
            Close();
        }
    }

    internal void QueueUnref(int reference)
    {
        if (!m_Disposed)
        {
            m_PendingUnrefs.Enqueue(reference);
        }
    }

    internal void Unref(int reference)
    {
        LuaApi.luaL_unref(m_L, LuaApi.LUA_REGISTRYINDEX, reference);
    }

    private static int RefField(IntPtr L, int table, string key)
    {
        LuaStack.PushString(L, key);
        LuaApi.lua_rawget(L, table);
        return LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
    }
}
