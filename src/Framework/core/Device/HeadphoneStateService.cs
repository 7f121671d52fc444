using System;
using Engine;
using Engine.Device;
using Engine.Scripting;
using EngineObject = Engine.Object;

namespace Nemora.Headphone;

/// <summary>
/// The headphone state from the core library's headphone service. While started, its receiver object
/// "HeadPhoneStateListener_0001" passes the Java side's state messages to the callback given to
/// <see cref="Start"/>. The receiver is kept across scene loads on its own, so a restart of the client leaves it
/// and the service running. Java errors reach the caller. Main thread only.
/// </summary>
public static class HeadphoneStateService
{
    internal const string JAVA_CLASS = "com.nemora.core.headphone.HeadphoneStateService";

    /// <summary>Name of the receiver object that the Java side sends its messages to.</summary>
    [LuaHide]
    public const string GLOBALLISTENERNAME = "HeadPhoneStateListener_0001";

    /// <summary>Whether headphones are plugged in now.</summary>
    public static bool IsPlugin() => Java.CallStatic<bool>("isPlugin");

    /// <summary>Starts the service with <paramref name="stateChange"/>; when it runs already, nothing (the first callback stays).</summary>
    public static void Start(Action<bool>? stateChange)
    {
        HeadphoneState state = State;
        JavaClass java = Java;
        if (state.IsStarted)
        {
            return;
        }

        var go = new GameObject(GLOBALLISTENERNAME);
        go.AddComponent<HeadPhoneStateListener>().stateChange = stateChange;
        EngineObject.DontDestroyOnLoad(go);
        try
        {
            java.CallStatic("start");
        }
        catch
        {
            // The service did not start: no receiver may stay behind to be doubled by the next start.
            EngineObject.DestroyImmediate(go);
            throw;
        }
        state.Go = go;
        state.IsStarted = true;
    }

    /// <summary>Removes the receiver at once and stops the service; when it is not running, nothing.</summary>
    public static void Stop()
    {
        HeadphoneState state = State;
        JavaClass java = Java;
        if (!state.IsStarted)
        {
            return;
        }

        EngineObject.DestroyImmediate(state.Go);
        state.Go = null;
        java.CallStatic("stop");
        state.IsStarted = false;
    }

    private static HeadphoneState State =>
        HostSlots.Require().Get<HeadphoneState>();

    // The class handle is made the first time the service is used.
    private static JavaClass Java
    {
        get
        {
            HeadphoneState state = State;
            return state.JavaClass ??= new JavaClass(JAVA_CLASS);
        }
    }
}
