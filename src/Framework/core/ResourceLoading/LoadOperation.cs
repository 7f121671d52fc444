using System;
using System.Collections;
using EngineObject = Engine.Object;

namespace Nemora;

/// <summary>
/// An asynchronous load handed out by <see cref="ResourceManager"/>: the manager's per-frame update advances it,
/// its callback fires once when it is done, and it keeps its bundle alive until <see cref="Unload"/>. A sequence
/// can yield it: as an enumerator it runs until the load is done.
/// </summary>
public abstract class LoadOperation : IEnumerator
{
    private protected string m_BundleName;
    private protected EngineObject? m_Asset;
    private protected LoadState m_State;
    private protected Action<EngineObject?>? m_Callback;
    private string? m_DebugName;

    private protected LoadOperation(string bundleName, LoadState state)
    {
        m_BundleName = bundleName;
        m_State = state;
    }

    /// <summary>The mapped name of the bundle being loaded.</summary>
    public string BundleName => m_BundleName;

    /// <summary>The name the resource manager's dumps show; the bundle name unless set.</summary>
    public string DebugName
    {
        get => m_DebugName ?? m_BundleName;
        set => m_DebugName = value;
    }

    public LoadState State => m_State;

    /// <summary>Always null: a waiting sequence just resumes next frame.</summary>
    public object? Current => null;

    /// <summary>Replaces the callback; null clears it.</summary>
    public void SetCallback(Action<EngineObject?>? callback) => m_Callback = callback;

    /// <summary>Calls the callback with the loaded asset (null for a scene or a failed load) once; a throwing callback is logged.</summary>
    public void FireCallback()
    {
        Action<EngineObject?>? callback = m_Callback;
        if (callback is null)
        {
            return;
        }

        // Cleared before the call, so a callback that fires its own operation again cannot run twice.
        m_Callback = null;
        try
        {
            callback(m_Asset);
        }
        catch (Exception e)
        {
            Logger.LogError(e.ToString() + "|" + m_BundleName);
        }
    }

    /// <summary>True until the load is done. It advances nothing: the resource manager does.</summary>
    public bool MoveNext() => m_State != LoadState.AllDone;

    public void Reset()
    {
    }

    public bool IsAllDone() => m_State == LoadState.AllDone;

    /// <summary>Lets go of the operation: its callback will not fire and its bundle may go at the next <see cref="ResourceManager.GC"/>.</summary>
    public void Unload() => ResourceManager.UnloadAsyncLoadedBundle(this);

    /// <summary>Keeps the operation's bundle and its dependencies through <see cref="ResourceManager.GC"/> and <see cref="ResourceManager.Clear"/>.</summary>
    public void Preserve() => ResourceManager.Preserve(m_BundleName);

    /// <summary>Advances one step; true when the callback is due (done, with a callback set).</summary>
    internal abstract bool Update();

    /// <summary>Ends the operation without an asset.</summary>
    internal void Fail() => m_State = LoadState.AllDone;

    private protected bool CallbackDue() => m_State == LoadState.AllDone && m_Callback != null;
}
