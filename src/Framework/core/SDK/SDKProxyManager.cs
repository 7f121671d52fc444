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

    /// <summary>Raised with every answer of the SDK (a JSON text).</summary>
    public static event Action<string>? onMsgFromSDKProxy
    {
        add => HostSlots.Require().Get<State>().OnMsgFromSDKProxy += value;
        remove
        {
            if (Find() is { } state)
            {
                state.OnMsgFromSDKProxy -= value;
            }
        }
    }

    /// <summary>The host object, or null before <see cref="Initialize"/> and after <see cref="Deinitialize"/>.</summary>
    public static GameObject? go => Find()?.GameObject is { IsDestroyed: false } host ? host : null;

    /// <summary>The implementation in use (none before the first <see cref="Initialize"/>).</summary>
    internal static ISDKProxy? proxy => Find()?.SDKProxy;

    /// <summary>
    /// Creates the host object and chooses the implementation: the Android proxy when the core library reports one
    /// and it initialises, else the built-in account client of the "simplesdk" configuration. Once the host object
    /// exists, a further call does nothing.
    /// </summary>
    public static void Initialize()
    {
        State state = HostSlots.Require().Get<State>();
        if (!IsNullOrDestroyed(state.GameObject))
        {
            return;
        }

        var host = new GameObject(OBJECT_NAME);
        state.Instance = host.AddComponent<SDKProxyManager>();
        state.GameObject = host;
        DontDestroyOnLoadRoot.Add(host);

        var android = new AndroidSDKProxy();
        if (android.InitializeHandler())
        {
            state.SDKProxy = android;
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
            state.SDKProxy = null;
            return;
        }
        state.SDKProxy = sdk;
        sdk.InitializeHandler();
    }

    /// <summary>
    /// Destroys the host object (at the end of the frame), removes every handler of <see cref="onMsgFromSDKProxy"/>,
    /// finalises the implementation and forgets it.
    /// </summary>
    public static void Deinitialize()
    {
        if (Find() is not { } state)
        {
            return;
        }
        if (!IsNullOrDestroyed(state.GameObject))
        {
            Destroy(state.GameObject);
        }
        state.GameObject = null;
        state.Instance = null;
        state.OnMsgFromSDKProxy = null;
        ISDKProxy? sdk = state.SDKProxy;
        state.SDKProxy = null;
        sdk?.FinalizeHandler();
    }

    /// <summary>Puts <paramref name="sdk"/> in place of the implementation that <see cref="Initialize"/> chose (tests).</summary>
    internal static void UseProxy(ISDKProxy sdk)
    {
        HostSlots.Require().Get<State>().SDKProxy = sdk;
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
    public static void Receive<T>(string eventName, T eventData) => Raise(Wrap(eventName, eventData));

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
        SDKProxyManager? instance = Find()?.Instance;
        if (IsNullOrDestroyed(instance) || !instance!.isActiveAndEnabled)
        {
            return false;
        }
        instance.StartCoroutine(routine);
        return true;
    }

    // The Android side's answers arrive here as named messages.
    private void OnMsgFromSDKProxy(string message) => Raise(message);

    protected override void OnDestroy()
    {
        // Only the current host object owns the handlers; an old one going later must not drop new subscribers.
        if (Find() is { } state && ReferenceEquals(state.GameObject, gameObject))
        {
            state.OnMsgFromSDKProxy = null;
            state.GameObject = null;
            state.Instance = null;
        }
    }

    private static void Raise(string message) => Find()?.OnMsgFromSDKProxy?.Invoke(message);

    private static string Wrap<T>(string eventName, T eventData) => ProxyMessage.WriteRecord(eventName ?? string.Empty, eventData);

    private static ISDKProxy? Require(string call)
    {
        ISDKProxy? sdk = proxy;
        if (sdk is null)
        {
            Logger.LogWarning(LOG_PREFIX + call + ": no SDK implementation (call Initialize first)");
        }
        return sdk;
    }

    private static State? Find() => HostSlots.Current is { } slots && slots.TryGet(out State? state) ? state : null;

    // The SDK door of one engine host (its slot store): nothing of it carries over to the next host.
    private sealed class State
    {
        public GameObject? GameObject;
        public SDKProxyManager? Instance;
        public ISDKProxy? SDKProxy;
        public Action<string>? OnMsgFromSDKProxy;
    }
}
