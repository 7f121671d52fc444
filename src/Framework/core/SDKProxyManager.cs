using System;
using System.Collections;
using Engine;

namespace Nemora;

/// <summary>
/// The one door to the platform SDK: JSON messages out, named values in and out, the SDK's answers (JSON texts,
/// passed on unparsed) to <see cref="onMsgFromSDKProxy"/>. Behind it sits the Android proxy, or the built-in
/// account client when the application has none. The component is the persistent host object
/// "SDKProxyManager" that receives the Android side's "OnMsgFromSDKProxy" messages. Main thread only.
/// </summary>
public sealed class SDKProxyManager : GameBehaviour
{
    // The Android side addresses its answers by these names.
    internal const string OBJECT_NAME = "SDKProxyManager";
    internal const string MESSAGE_NAME = "OnMsgFromSDKProxy";

    private const string LOG_PREFIX = "[SDKProxyManager] ";

    private static GameObject? s_GameObject;
    private static SDKProxyManager? s_Instance;
    private static ISDKProxy? s_SDKProxy;
    private static Action<string>? s_OnMsgFromSDKProxy;
    private static EngineHost? s_Host;

    /// <summary>Raised with every answer of the SDK (a JSON text).</summary>
    public static event Action<string>? onMsgFromSDKProxy
    {
        add
        {
            Sync();
            s_OnMsgFromSDKProxy += value;
        }
        remove
        {
            Sync();
            s_OnMsgFromSDKProxy -= value;
        }
    }

    /// <summary>The host object, or null before <see cref="Initialize"/> and after <see cref="Deinitialize"/>.</summary>
    public static GameObject? go
    {
        get
        {
            Sync();
            return IsNullOrDestroyed(s_GameObject) ? null : s_GameObject;
        }
    }

    /// <summary>The implementation in use (none before the first <see cref="Initialize"/>).</summary>
    internal static ISDKProxy? proxy
    {
        get
        {
            Sync();
            return s_SDKProxy;
        }
    }

    /// <summary>
    /// Creates the host object and chooses the implementation: the Android proxy when the core library reports one
    /// and it initialises, else the built-in account client of the "simplesdk" configuration. Once the host object
    /// exists, a further call does nothing.
    /// </summary>
    public static void Initialize()
    {
        Sync();
        if (!IsNullOrDestroyed(s_GameObject))
        {
            return;
        }

        var host = new GameObject(OBJECT_NAME);
        s_Instance = host.AddComponent<SDKProxyManager>();
        s_GameObject = host;
        DontDestroyOnLoadRoot.Add(host);

        var android = new AndroidSDKProxy();
        if (android.InitializeHandler())
        {
            s_SDKProxy = android;
            return;
        }

        SimpleSDK sdk;
        try
        {
            sdk = SimpleSDKConfig.Load();
        }
        catch (InvalidOperationException)
        {
            // A broken built-in configuration (already logged): no SDK at all rather than a failed start-up.
            s_SDKProxy = null;
            return;
        }
        s_SDKProxy = sdk;
        sdk.InitializeHandler();
    }

    /// <summary>
    /// Destroys the host object (at the end of the frame), removes every handler of <see cref="onMsgFromSDKProxy"/>,
    /// finalises the implementation and forgets it.
    /// </summary>
    public static void Deinitialize()
    {
        Sync();
        if (!IsNullOrDestroyed(s_GameObject))
        {
            Destroy(s_GameObject);
        }
        s_GameObject = null;
        s_Instance = null;
        s_OnMsgFromSDKProxy = null;
        ISDKProxy? sdk = s_SDKProxy;
        s_SDKProxy = null;
        sdk?.FinalizeHandler();
    }

    /// <summary>Hands one JSON message to the implementation.</summary>
    public static void Send(string strJson)
    {
        ISDKProxy? sdk = Require(nameof(Send));
        sdk?.Send(strJson);
    }

    /// <summary>Sends <paramref name="eventData"/> under <paramref name="eventName"/> as {"eventName", "eventData"}.</summary>
    public static void Send<T>(string eventName, T eventData) => Send(Wrap(eventName, eventData));

    /// <summary>
    /// Raises <see cref="onMsgFromSDKProxy"/> with {"eventName", "eventData"} as if the SDK had sent it; nothing
    /// goes to the implementation. The built-in account client answers this way.
    /// </summary>
    public static void Receive<T>(string eventName, T eventData)
    {
        Sync();
        Raise(Wrap(eventName, eventData));
    }

    /// <summary>A named value of the SDK; null when no implementation is there to ask.</summary>
    public static string? Get(string key)
    {
        ISDKProxy? sdk = Require(nameof(Get));
        return sdk?.Get(key);
    }

    public static void Set(string key, string value)
    {
        // The value may be a credential: only the call is named in the log, never what it carries.
        ISDKProxy? sdk = Require(nameof(Set));
        sdk?.Set(key, value);
    }

    public static void FinalizeHandler()
    {
        ISDKProxy? sdk = Require(nameof(FinalizeHandler));
        sdk?.FinalizeHandler();
    }

    /// <summary>Runs a frame-spanning answer on the host object; false when there is none.</summary>
    internal static bool StartRoutine(IEnumerator routine)
    {
        Sync();
        if (IsNullOrDestroyed(s_Instance) || !s_Instance!.isActiveAndEnabled)
        {
            return false;
        }
        s_Instance.StartCoroutine(routine);
        return true;
    }

    // The Android side's answers arrive here as named messages.
    private void OnMsgFromSDKProxy(string message) => Raise(message);

    protected override void OnDestroy()
    {
        // Only the current host object owns the handlers; an old one going later must not drop new subscribers.
        if (ReferenceEquals(s_GameObject, gameObject))
        {
            s_OnMsgFromSDKProxy = null;
            s_GameObject = null;
            s_Instance = null;
        }
    }

    private static void Raise(string message) => s_OnMsgFromSDKProxy?.Invoke(message);

    private static string Wrap<T>(string eventName, T eventData) => RecordJson.ToJson(new ProxyEventObject<T>(eventName, eventData));

    private static ISDKProxy? Require(string call)
    {
        Sync();
        if (s_SDKProxy is null)
        {
            Logger.LogWarning(LOG_PREFIX + call + ": no SDK implementation (call Initialize first)");
        }
        return s_SDKProxy;
    }

    // Nothing of a disposed engine host's SDK state carries over to the next host.
    private static void Sync()
    {
        EngineHost? host = EngineHost.Current;
        if (ReferenceEquals(host, s_Host))
        {
            return;
        }
        s_Host = host;
        s_GameObject = null;
        s_Instance = null;
        s_SDKProxy = null;
        s_OnMsgFromSDKProxy = null;
    }
}
