namespace Engine.EventSystems;

/// <summary>
/// What the input modules read: the engine's input of the frame. A module reads another source when one is set as
/// its <see cref="BaseInputModule.inputOverride"/> (tests and simulated input derive from this class).
/// </summary>
public class BaseInput : UIBehaviour
{
    /// <summary>Whether a mouse is attached.</summary>
    public virtual bool mousePresent => Input.mousePresent;

    /// <summary>Mouse position in pixels, origin bottom left.</summary>
    public virtual Vector2 mousePosition
    {
        get
        {
            Vector3 p = Input.mousePosition;
            return new Vector2(p.x, p.y);
        }
    }

    /// <summary>Wheel movement this frame.</summary>
    public virtual Vector2 mouseScrollDelta => Input.mouseScrollDelta;

    /// <summary>Whether touches are available.</summary>
    public virtual bool touchSupported => Input.touchSupported;

    /// <summary>Number of touches this frame.</summary>
    public virtual int touchCount => Input.touchCount;

    /// <summary>Text typed this frame.</summary>
    public virtual string inputString => Input.inputString;

    /// <summary>The touch at <paramref name="index"/>.</summary>
    public virtual Touch GetTouch(int index) => Input.GetTouch(index);

    /// <summary>Whether the mouse button went down this frame.</summary>
    public virtual bool GetMouseButtonDown(int button) => Input.GetMouseButtonDown(button);

    /// <summary>Whether the mouse button went up this frame.</summary>
    public virtual bool GetMouseButtonUp(int button) => Input.GetMouseButtonUp(button);

    /// <summary>Whether the mouse button is held.</summary>
    public virtual bool GetMouseButton(int button) => Input.GetMouseButton(button);

    /// <summary>The raw value of a named axis.</summary>
    public virtual float GetAxisRaw(string axisName) => Input.GetAxisRaw(axisName);

    /// <summary>Whether a named button went down this frame.</summary>
    public virtual bool GetButtonDown(string buttonName) => Input.GetButtonDown(buttonName);

    /// <summary>Whether the key went down this frame.</summary>
    public virtual bool GetKeyDown(KeyCode key) => Input.GetKeyDown(key);

    /// <summary>Whether the key is held.</summary>
    public virtual bool GetKey(KeyCode key) => Input.GetKey(key);
}
