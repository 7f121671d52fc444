using System;
using Engine;
using Engine.Scripting;

namespace Nemora;

/// <summary>
/// The one door through which the framework and the scripts read axes, buttons, the pointer and touches. The static
/// calls forward to <see cref="activeInput"/>, which outlives the component: a later input manager finds every axis,
/// button and simulated touch still registered. The store belongs to the engine host (its slot store): a new host
/// starts with a fresh one.
/// </summary>
public class InputManager : GameBehaviour
{
    /// <summary>While set on the instance, axes without a virtual value read 0 instead of the platform's axes.</summary>
    public bool disableInput;

    /// <summary>The store of the current engine host, or null before an input manager has woken.</summary>
    [LuaHide]
    public static VirtualInput? activeInput => Find()?.ActiveInput;

    /// <summary>The cached component, else the first one in the scene, else a new object "InputManager" with one.</summary>
    public static InputManager instance
    {
        get
        {
            State state = HostSlots.Require().Get<State>();
            if (!IsNullOrDestroyed(state.Instance))
            {
                return state.Instance!;
            }
            InputManager? found = FindObjectOfType<InputManager>();
            if (found != null)
            {
                state.Instance = found;
                return found;
            }
            // The component's wake finds and caches itself.
            InputManager made = new GameObject(nameof(InputManager)).AddComponent<InputManager>();
            state.Instance = made;
            return made;
        }
    }

    /// <summary>The store's pointer position.</summary>
    public static Vector3 mousePosition => Store.MousePosition();

    /// <summary>The number of touches: the simulated ones while simulating, else the platform's.</summary>
    public static int touchCount => Store.TouchCount();

    // Before any input manager has woken the calls still work: the store is made on first use.
    private static VirtualInput Store => activeInput ?? MakeStore();

    /// <summary>Makes the store when there is none.</summary>
    public void Create()
    {
        if (activeInput == null)
        {
            MakeStore();
        }
    }

    /// <summary>The wake step: the instance makes the store when there is none; other components make nothing.</summary>
    internal void Wake()
    {
        if (ReferenceEquals(instance, this))
        {
            Create();
        }
    }

    protected override void Awake()
    {
        State state = HostSlots.Require().Get<State>();
        if (IsNullOrDestroyed(state.Instance))
        {
            state.Instance = FindObjectOfType<InputManager>() ?? this;
        }
        Wake();
    }

    public static bool AxisExists(string name) => Store.AxisExists(name);

    public static bool ButtonExists(string name) => Store.ButtonExists(name);

    public static void RegisterVirtualAxis(VirtualAxis axis) => Store.RegisterVirtualAxis(axis);

    public static void RegisterVirtualButton(VirtualButton button) => Store.RegisterVirtualButton(button);

    public static void UnRegisterVirtualAxis(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Store.UnRegisterVirtualAxis(name);
    }

    public static void UnRegisterVirtualButton(string name) => Store.UnRegisterVirtualButton(name);

    public static VirtualAxis? VirtualAxisReference(string name) => Store.VirtualAxisReference(name);

    public static float GetAxis(string name) => Store.GetAxis(name, false);

    public static float GetAxisRaw(string name) => Store.GetAxis(name, true);

    public static bool GetButton(string name) => Store.GetButton(name);

    public static bool GetButtonDown(string name) => Store.GetButtonDown(name);

    public static bool GetButtonUp(string name) => Store.GetButtonUp(name);

    public static void SetButtonDown(string name) => Store.SetButtonDown(name);

    public static void SetButtonUp(string name) => Store.SetButtonUp(name);

    public static void SetAxisPositive(string name) => Store.SetAxisPositive(name);

    public static void SetAxisNegative(string name) => Store.SetAxisNegative(name);

    public static void SetAxisZero(string name) => Store.SetAxisZero(name);

    public static void SetAxis(string name, float value) => Store.SetAxis(name, value);

    public static void SetVirtualMousePositionX(float f) => Store.SetVirtualMousePositionX(f);

    public static void SetVirtualMousePositionY(float f) => Store.SetVirtualMousePositionY(f);

    public static void SetVirtualMousePositionZ(float f) => Store.SetVirtualMousePositionZ(f);

    public static void SetVirtualMousePosition(Vector3 pos) => Store.SetVirtualMousePosition(pos);

    public static void ResetVirtualMousePosition() => Store.ResetVirtualMousePosition();

    public static bool GetMouseButton(int button) => Store.GetMouseButton(button);

    public static bool GetMouseButtonDown(int button) => Store.GetMouseButtonDown(button);

    public static bool GetMouseButtonUp(int button) => Store.GetMouseButtonUp(button);

    public static void SetMouseButton(int buttonType, bool isClick) => Store.SetMouseButton(buttonType, isClick);

    public static void SetMouseButtonDown(int buttonType, bool isClick) => Store.SetMouseButtonDown(buttonType, isClick);

    public static void SetMouseMouseButtonUp(int buttonType, bool isClick) => Store.SetMouseButtonUp(buttonType, isClick);

    /// <summary>Simulates a touch at a screen position (origin bottom left); see <see cref="MobileInput.SetTouch"/>.</summary>
    public static void SetTouch(Vector2 pos, int index) => Store.SetTouch(pos, index);

    public static Touch GetTouch(int index) => Store.GetTouch(index);

    public static void ResetVirtualTouch() => Store.ResetVirtualTouch();

    private static VirtualInput MakeStore()
    {
        VirtualInput store = new MobileInput();
        HostSlots.Require().Get<State>().ActiveInput = store;
        return store;
    }

    private static State? Find() => HostSlots.Current is { } slots && slots.TryGet(out State? state) ? state : null;

    // One host's input door: the cached component and the store.
    private sealed class State
    {
        public InputManager? Instance;
        public VirtualInput? ActiveInput;
    }
}
