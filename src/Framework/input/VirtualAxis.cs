namespace Nemora;

/// <summary>A named axis value that on-screen controls and scripts set and <see cref="InputManager.GetAxis"/> reads.</summary>
public class VirtualAxis
{
    private float m_Value;

    public VirtualAxis(string name)
        : this(name, true)
    {
    }

    public VirtualAxis(string name, bool matchToInputSettings)
    {
        this.name = name;
        matchWithInputManager = matchToInputSettings;
    }

    /// <summary>The axis name.</summary>
    public string name { get; }

    /// <summary>Kept with the axis for its owner; the mobile store does not act on it.</summary>
    public bool matchWithInputManager { get; }

    /// <summary>The current value.</summary>
    public float GetValue => m_Value;

    /// <summary>Sets the value.</summary>
    public void Update(float value)
    {
        m_Value = value;
    }
}
