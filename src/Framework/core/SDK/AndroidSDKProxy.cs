using System;
using Engine;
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
            Handle handle = HostSlots.Require().Get<Handle>();
            if (handle.Class is null || !ReferenceEquals(handle.Registry, registry))
            {
                handle.Class?.Dispose();
                handle.Class = new JavaClass(SDK_PROXY_CLASS, registry);
                handle.Registry = registry;
            }
            return handle.Class;
        }
    }

    // The Java class handle, made once the core library reports a proxy. It belongs to the host (its slot store)
    // and to the registry it was bound in: a reset registry binds afresh.
    private sealed class Handle : IDisposable
    {
        public JavaClass? Class;
        public JavaRegistry? Registry;

        public void Dispose() => Class?.Dispose();
    }
}
