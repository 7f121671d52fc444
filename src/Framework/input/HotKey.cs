using System;
using System.Collections.Generic;
using Engine;
using Engine.Scripting;

namespace Nemora;

/// <summary>
/// Forwards the escape and home keys (and the home and back codes that a web view passes on) to a script function.
/// Key frames closer together than <see cref="interval"/> seconds of real time are dropped.
/// </summary>
public class HotKey : GameBehaviour
{
    private const int KEY_HOME_WEB = 3;
    private const int KEY_BACK_WEB = 4;

    private readonly List<int> m_KeyCodes = new();
    private float m_CurTime;

    /// <summary>The script behaviour whose "OnKeyDown" function handles the keys.</summary>
    public LuaBehaviour? m_hotKeyBehaviour;

    /// <summary>The script's key handler, called with the key code.</summary>
    public LuaFunction? onLuaKeyDown;

    /// <summary>Minimum real time in seconds between two handled key frames.</summary>
    public float interval = 0.5f;

    /// <summary>Passes a key code to the script when it is one of the hot keys and a handler is set.</summary>
    public void OnKeyDown(int keyCode)
    {
        if (keyCode != KEY_HOME_WEB && keyCode != KEY_BACK_WEB && keyCode != (int)KeyCode.Escape && keyCode != (int)KeyCode.Home)
        {
            return;
        }
        onLuaKeyDown?.Call(keyCode);
    }

    protected override void Start()
    {
        m_KeyCodes.Clear();
        foreach (KeyCode code in Enum.GetValues<KeyCode>())
        {
            m_KeyCodes.Add((int)code);
        }
        m_KeyCodes.Sort();
        if (!IsNullOrDestroyed(m_hotKeyBehaviour) && m_hotKeyBehaviour!.scriptData is { } script)
        {
            object? handler = script.Get<object>("OnKeyDown");
            onLuaKeyDown = handler as LuaFunction;
            if (onLuaKeyDown == null)
            {
                (handler as IDisposable)?.Dispose();
            }
        }
    }

    protected override void Update()
    {
        if (!Input.anyKeyDown)
        {
            return;
        }
        float now = Time.realtimeSinceStartup;
        if (now - m_CurTime < interval)
        {
            return;
        }
        m_CurTime = now;
        for (int i = 0; i < m_KeyCodes.Count; i++)
        {
            int code = m_KeyCodes[i];
            if (Input.GetKeyDown((KeyCode)code))
            {
                OnKeyDown(code);
            }
        }
    }
}
