using System;
using Engine;

namespace Nemora;

/// <summary>The application-event handlers that scripts set, and the last host object made, for one engine host.</summary>
internal sealed class AppRuntimeState
{
    public GameObject? m_GameObject;
    public AppRuntime.ApplicationFocusHandler? On_ApplicationFocus;
    public AppRuntime.ApplicationPauseHandler? On_ApplicationPause;
    public AppRuntime.ApplicationPauseHandler? On_ApplicationQuit;
    public Action? On_ApplicationLowMemory;

    public void ClearHandlers()
    {
        On_ApplicationFocus = null;
        On_ApplicationPause = null;
        On_ApplicationQuit = null;
        On_ApplicationLowMemory = null;
    }
}
