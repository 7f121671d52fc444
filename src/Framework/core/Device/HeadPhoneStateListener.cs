using System;
using Engine;

namespace Nemora.Headphone;

/// <summary>
/// Receives the Java side's "OnChange" messages on the object "HeadPhoneStateListener_0001" and reports them to
/// <see cref="stateChange"/>: true for "1" (headphones plugged in), false for anything else.
/// </summary>
public sealed class HeadPhoneStateListener : GameBehaviour
{
    /// <summary>Called with the new state; the call is not protected, a failing handler reaches the engine.</summary>
    public Action<bool>? stateChange;

    private void OnChange(string state) => stateChange?.Invoke(state == "1");
}
