using Engine;

namespace Nemora;

/// <summary>
/// A named button with frame stamps. A press or release is reported during the frame after the one in which it was
/// set, and during that frame only.
/// </summary>
public class VirtualButton
{
    private int m_LastPressedFrame = -5;
    private int m_ReleasedFrame = -5;
    private bool m_Pressed;

    public VirtualButton(string name)
        : this(name, true)
    {
    }

    public VirtualButton(string name, bool matchToInputSettings)
    {
        this.name = name;
        matchWithInputManager = matchToInputSettings;
    }

    /// <summary>The button name.</summary>
    public string name { get; }

    /// <summary>Kept with the button for its owner; the mobile store does not act on it.</summary>
    public bool matchWithInputManager { get; }

    /// <summary>Whether the button is held.</summary>
    public bool GetButton => m_Pressed;

    /// <summary>Whether the button was pressed in the previous frame.</summary>
    public bool GetButtonDown => m_LastPressedFrame == Time.frameCount - 1;

    /// <summary>Whether the button was released in the previous frame.</summary>
    public bool GetButtonUp => m_ReleasedFrame == Time.frameCount - 1;

    /// <summary>Holds the button; a press while held changes nothing.</summary>
    public void Pressed()
    {
        if (m_Pressed)
        {
            return;
        }
        m_Pressed = true;
        m_LastPressedFrame = Time.frameCount;
    }

    /// <summary>Lets the button go (stamped even when it was not held).</summary>
    public void Released()
    {
        m_Pressed = false;
        m_ReleasedFrame = Time.frameCount;
    }
}
