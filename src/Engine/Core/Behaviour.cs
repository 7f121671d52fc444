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

    internal void SetEnabledSilently(bool value) => m_Enabled = value;
}
