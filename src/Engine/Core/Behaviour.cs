namespace Engine;

/// <summary>A component that can be switched on and off.</summary>
public abstract class Behaviour : Component
{
    private bool m_Enabled = true;

    /// <summary>Whether the behaviour is switched on; switching fires its enable or disable callback.</summary>
    public bool enabled
    {
        get => m_Enabled;
        set
        {
            if (m_Enabled == value)
            {
                return;
            }
            m_Enabled = value;
            RefreshLifecycle();
        }
    }

    /// <summary>True when enabled and its object is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => m_LiveEnabled;

    internal override bool IsEnabledSelf => m_Enabled;

    /// <summary>
    /// Runs whenever <see cref="isActiveAndEnabled"/> or <see cref="Object.IsDestroyed"/> changes, before the enable,
    /// disable or destroy callback: for a behaviour that keeps a copy of its state where a hot loop reads it without
    /// touching the behaviour. An exception is logged and the change goes on.
    /// </summary>
    protected virtual void OnLiveStateChanged()
    {
    }

    internal override void EngineLiveStateChanged() => EngineHost.SafeCall(this, static b => b.OnLiveStateChanged());

    internal void SetEnabledSilently(bool value) => m_Enabled = value;
}
