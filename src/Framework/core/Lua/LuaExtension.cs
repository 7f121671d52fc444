using System;
using System.Collections;
using System.Linq.Expressions;
using System.Reflection;
using Engine;
using Engine.Scripting;
using EngineObject = Engine.Object;

namespace Nemora;

/// <summary>
/// Chunk loading straight out of a text asset's native storage, and the small extension calls that scripts make on
/// engine objects (null test, wait-then-callback, reading a file of the virtual file system).
/// </summary>
public static class LuaExtension
{
    private const string CACHED_PTR_FIELD = "m_CachedPtr";

    // The field reader is type metadata; whether access is on, and the offsets, belong to the engine host.
    private static Func<TextAsset, IntPtr>? s_CachedPtrField;

    /// <summary>Turns the direct access off again (tests of the copying fallback).</summary>
    internal static void DisableTextAssetHack() => HostSlots.Current?.Reset<TextAssetAccess>();

    /// <summary>
    /// Turns on direct access to a text asset's native text with the byte offsets of the native record: the
    /// pointer to the text's heap storage, the inline storage used when that pointer is 0, and the length.
    /// </summary>
    public static void EnableTextAssetHack(int offsetString1, int offsetString2, int offsetLength)
    {
        s_CachedPtrField ??= FindCachedPtrField();
        TextAssetAccess access = HostSlots.Require().Get<TextAssetAccess>();
        access.OffsetString1 = offsetString1;
        access.OffsetString2 = offsetString2;
        access.OffsetLength = offsetLength;
    }

    /// <summary>
    /// The address and length of a text asset's bytes in native memory, without a copy; false when the access is
    /// off or the asset has no native record. The bytes stay valid while the asset is loaded.
    /// </summary>
    public static unsafe bool GetTextAssetData(TextAsset? asset, out IntPtr pstr, out IntPtr plen)
    {
        pstr = IntPtr.Zero;
        plen = IntPtr.Zero;
        Func<TextAsset, IntPtr>? field = s_CachedPtrField;
        if (field == null || asset is null || HostSlots.Current is not { } slots || !slots.TryGet(out TextAssetAccess? access))
        {
            return false;
        }
        IntPtr address = field(asset);
        if (address == IntPtr.Zero)
        {
            return false;
        }
        byte* record = (byte*)address;
        IntPtr p = *(IntPtr*)(record + access.OffsetString1);
        if (p == IntPtr.Zero)
        {
            p = (IntPtr)(record + access.OffsetString2);
        }
        pstr = p;
        plen = *(IntPtr*)(record + access.OffsetLength);
        return true;
    }

    /// <summary>
    /// Compiles a text asset under <paramref name="chunkName"/>, from its native bytes when they can be reached and
    /// from a copy otherwise, leaving the function on the stack; returns the VM's load code.
    /// </summary>
    public static int RawLoadTextAsset(IntPtr L, TextAsset asset, string chunkName)
    {
        if (GetTextAssetData(asset, out IntPtr pstr, out IntPtr plen))
        {
            return LuaStack.LoadBuffer(L, pstr, (int)(long)plen, chunkName);
        }
        return LuaStack.LoadBuffer(L, asset.bytes, chunkName);
    }

    /// <summary>Compiles a whole byte array under <paramref name="chunkName"/>, leaving the function on the stack.</summary>
    public static int RawLoadBytes(IntPtr L, byte[] bytes, string chunkName) => LuaStack.LoadBuffer(L, bytes, chunkName);

    /// <summary>
    /// Compiles a text asset into a function bound to <paramref name="env"/> (the global table when null), from its
    /// native bytes when they can be reached. A syntax error throws a <see cref="LuaException"/>.
    /// </summary>
    [LuaHide]
    public static T LoadTextAsset<T>(TextAsset asset, string chunkName = "chunk", LuaTable? env = null)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(asset);
        LuaEnv luaEnv = LuaManager.LuaEnv ?? throw new InvalidOperationException("the script VM is not running");
        LuaFunction function = GetTextAssetData(asset, out IntPtr pstr, out IntPtr plen)
            ? luaEnv.Load(pstr, (int)(long)plen, chunkName, env)
            : luaEnv.Load(asset.bytes, chunkName, env);
        if (function is T result)
        {
            return result;
        }
        try
        {
            MethodInfo toDelegate = typeof(LuaFunction).GetMethod(nameof(LuaFunction.ToDelegate))!.MakeGenericMethod(typeof(T));
            return (T)toDelegate.Invoke(function, null)!;
        }
        finally
        {
            function.Dispose();
        }
    }

    /// <summary>True for no object and for an engine object that has been destroyed.</summary>
    public static bool IsNull(this EngineObject? o) => EngineObject.IsNullOrDestroyed(o);

    /// <summary>
    /// Waits on <paramref name="o"/> and then calls <paramref name="callback"/> once: a sequence given as
    /// <paramref name="to_yield"/> runs nested until it ends; anything else is yielded as it is (nothing: one
    /// frame). The callback runs unprotected, so its failure reaches the sequence runner.
    /// </summary>
    public static void YieldAndCallback(this GameBehaviour o, object? to_yield, Action callback)
    {
        ArgumentNullException.ThrowIfNull(o);
        ArgumentNullException.ThrowIfNull(callback);
        o.StartCoroutine(WaitThenCall(o, to_yield, callback));
    }

    /// <summary>The whole file at <paramref name="filePath"/> of the virtual file system, or null when it is missing, empty or unreadable.</summary>
    public static byte[]? LoadFileFromVFS(string? filePath)
    {
        if (filePath == null)
        {
            Logger.LogError("LoadFileFromVFS filePath is null");
            return null;
        }
        try
        {
            if (ResourceDebugHelper.DebugVFS)
            {
                ResourceDebugHelper.SyncVFS(filePath);
            }
            if (!PhysFS.Exists(filePath))
            {
                return null;
            }
            using var stream = new PhysFSFileStream(filePath, PhysFSFileMode.Read);
            long length = stream.Length;
            if (length < 1)
            {
                return null;
            }
            byte[] bytes = new byte[length];
            int read = stream.Read(bytes, 0, bytes.Length);
            return read == length ? bytes : null;
        }
        catch (Exception e)
        {
            Logger.LogException(e);
            return null;
        }
    }

    private static IEnumerator WaitThenCall(GameBehaviour owner, object? toYield, Action callback)
    {
        if (toYield is IEnumerator nested)
        {
            yield return owner.StartCoroutine(nested);
        }
        else
        {
            yield return toYield;
        }
        callback();
    }

    private static Func<TextAsset, IntPtr>? FindCachedPtrField()
    {
        FieldInfo? field = typeof(TextAsset).GetField(CACHED_PTR_FIELD, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        if (field == null || field.FieldType != typeof(IntPtr))
        {
            return null;
        }
        // A compiled reader: reading the field by reflection would box the address on every load.
        ParameterExpression asset = Expression.Parameter(typeof(TextAsset), "asset");
        return Expression.Lambda<Func<TextAsset, IntPtr>>(Expression.Field(asset, field), asset).Compile();
    }

    // Direct access is on while the host holds one of these.
    private sealed class TextAssetAccess
    {
        public int OffsetString1 = -1;
        public int OffsetString2 = -1;
        public int OffsetLength = -1;
    }
}
