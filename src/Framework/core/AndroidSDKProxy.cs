using Engine.Device;

namespace Nemora;

/// <summary>
/// The platform SDK on the Android side, reached through the core library's Java classes. Java errors (a missing
/// class or method) reach the caller unchanged.
/// </summary>
public sealed class AndroidSDKProxy : ISDKProxy
{
    public const string MAIN_ACTIVITY_CLASS = "com.nemora.core.MainActivity";
    public const string SDK_PROXY_CLASS = "com.ZN.framework.SDKProxyManager";

    // The Java class handle, made once the core library reports a proxy. A handle belongs to the registry of the
    // host it was made in; a new host (a new process, as far as the platform goes) binds afresh.
    private static JavaClass? s_Android;
    private static JavaRegistry? s_AndroidRegistry;

    public bool InitializeHandler()
    {
        using var activity = new JavaClass(MAIN_ACTIVITY_CLASS);
        if (!activity.CallStatic<bool>("hasSDKProxyManager"))
        {
            return false;
        }
        return Android.CallStatic<bool>("InitSDKProxy");
    }

    public void FinalizeHandler() => Android.CallStatic("CloseSDKProxy");

    public string? Get(string key) => Android.CallStatic<string?>("GetSDKValue", key);

    public void Set(string key, string value) => Android.CallStatic("SetSDKValue", key, value);

    public void Send(string strJson) => Android.CallStatic("SendToSDKProxy", strJson);

    private static JavaClass Android
    {
        get
        {
            JavaRegistry registry = JavaBridge.registry;
            if (s_Android is null || !ReferenceEquals(s_AndroidRegistry, registry))
            {
                s_Android = new JavaClass(SDK_PROXY_CLASS, registry);
                s_AndroidRegistry = registry;
            }
            return s_Android;
        }
    }
}
