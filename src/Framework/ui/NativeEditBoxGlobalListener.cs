using System;
using System.Collections.Generic;
using System.Globalization;
using Engine;
using Engine.Scripting;
using Engine.UI;

namespace Nemora;

/// <summary>
/// The one receiver of the native text boxes' messages, on the object "NativeEditBoxGlobalListener_1000": per-box
/// calls routed by box name, and the soft keyboard's height. Its state lives as long as the engine host.
/// </summary>
public class NativeEditBoxGlobalListener : GameBehaviour
{
    private const string LOG_PREFIX = "[NativeEditBoxGlobalListener] ";

    /// <summary>The keyboard height in screen pixels (0 while hidden).</summary>
    public static float KeyboardHeight => Find()?.KeyboardHeight ?? 0f;

    /// <summary>The field whose native box was focused last; kept when editing ends.</summary>
    public static InputField? currentInputField
    {
        get => Find()?.CurrentInputField;
        set => Require().CurrentInputField = value;
    }

    /// <summary>Called after every keyboard height message.</summary>
    public static Action? onKeyboardChange
    {
        get => Find()?.OnKeyboardChange;
        set => Require().OnKeyboardChange = value;
    }

    /// <summary>The boxes that receive the native side's messages, by box name.</summary>
    [LuaHide]
    public static Dictionary<string, NativeEditBox> NativeBoxs => Require().Boxes;

    /// <summary>Makes the listener object when it does not exist (never made, or destroyed).</summary>
    internal static void EnsureCreated()
    {
        State state = Require();
        if (!IsNullOrDestroyed(state.Listener))
        {
            return;
        }
        var go = new GameObject(NativeEditBox.GlobalListenerName);
        DontDestroyOnLoad(go);
        state.Listener = go.AddComponent<NativeEditBoxGlobalListener>();
    }

    /// <summary>"FromNative_KeyboardChange": the height as a fraction of the screen height; empty or not a number is 0.</summary>
    private void FromNative_KeyboardChange(string? message)
    {
        State state = Require();
        state.KeyboardHeight = ParseFraction(message) * Screen.height;
        state.OnKeyboardChange?.Invoke();
    }

    /// <summary>"NativeBoxCall": box name, method and argument joined by "|"; only the first two "|" split, so the argument may hold more.</summary>
    private void NativeBoxCall(string? message)
    {
        if (string.IsNullOrEmpty(message))
        {
            return;
        }
        int first = message.IndexOf('|');
        if (first < 0)
        {
            Logger.LogWarning(LOG_PREFIX + "Malformed native box call: " + message);
            return;
        }
        string name = message[..first];
        if (!Require().Boxes.TryGetValue(name, out NativeEditBox? box) || IsNullOrDestroyed(box))
        {
            return;
        }
        int second = message.IndexOf('|', first + 1);
        string method = second < 0 ? message[(first + 1)..] : message[(first + 1)..second];
        string argument = second < 0 ? "" : message[(second + 1)..];
        if (!NativeEditBox.IsNativeMethod(method))
        {
            Logger.LogWarning(LOG_PREFIX + "Unknown native box method dropped: " + method + " for " + name);
            return;
        }
        box.gameObject.SendMessage(method, argument, SendMessageOptions.DontRequireReceiver);
    }

    internal static float ParseFraction(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)
            || !float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float value)
            || !float.IsFinite(value))
        {
            return 0f;
        }
        return value;
    }

    private static State Require() => HostSlots.Require().Get<State>();

    private static State? Find() => HostSlots.Current is { } slots && slots.TryGet(out State? state) ? state : null;

    private sealed class State
    {
        public readonly Dictionary<string, NativeEditBox> Boxes = new(StringComparer.Ordinal);
        public NativeEditBoxGlobalListener? Listener;
        public InputField? CurrentInputField;
        public Action? OnKeyboardChange;
        public float KeyboardHeight;
    }
}
