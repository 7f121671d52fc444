using System;
using Engine;
using Engine.Device;
using Engine.UI;

namespace Nemora.Client;

/// <summary>
/// A test scene for text entry (<c>--scene input</c>): a name field, a password field and a message field typed
/// through the desktop's native text box, a number selector, and a panel that the keyboard lift raises above a
/// simulated soft keyboard (drawn as a grey strip while a box has the focus). A script sets the selector's range and logs its
/// numbers; typed and submitted texts and keyboard changes are logged.
/// </summary>
internal static class InputScene
{
    // The simulated keyboard covers the lower 40 % of the screen while a box is focused.
    private const float KEYBOARD = 0.4f;

    private const string SCRIPT = @"
local scene = Nemora.Client.InputScene
scene.Selector.onNumberChanged:AddListener(function(n, o) Nemora.Logger.Log('[input.lua] number ' .. o .. ' -> ' .. n) end)
scene.Selector:SetNumberInfo(1, 99, 5, 1)
";

    private static readonly Color s_Panel = new(0.18f, 0.2f, 0.27f, 1f);
    private static readonly Color s_Frame = new(0.26f, 0.3f, 0.42f, 1f);
    private static readonly Color s_Button = new(1f, 0.55f, 0.1f, 1f);

    /// <summary>The number selector, for the scene's script.</summary>
    public static NumberSelector? Selector { get; private set; }

    /// <summary>The text fields' edit boxes, for the scene's script.</summary>
    public static NativeEditBox[] Boxes { get; private set; } = [];

    public static void Build()
    {
        SceneParts.MainCamera();
        Transform canvas = SceneParts.ScaledCanvas();

        // The moving container fills a full-screen parent of 720 units and rests at (0, 0); the lift moves it up.
        RectTransform parent = SceneParts.Place<RectTransform>(canvas, "Panel", new Vector2(640f, 360f), new Vector2(1280f, 720f));
        RectTransform moving = SceneParts.Place<RectTransform>(parent, "Moving", Vector2.zero, Vector2.zero);
        moving.anchorMax = Vector2.one;
        moving.gameObject.AddComponent<UIKeyboardMover>();
        SceneParts.Place<Image>(moving, "Back", new Vector2(640f, 360f), new Vector2(760f, 640f)).color = s_Panel;

        NativeEditBox name = Field(moving, "Name", 560f, "Your name", f => f.characterLimit = 16);
        NativeEditBox password = Field(moving, "Password", 470f, "Password", f => f.inputType = InputField.InputType.Password);
        NativeEditBox message = Field(moving, "Message", 140f, "A message (the panel rises)", null);
        Boxes = [name, password, message];
        foreach (NativeEditBox box in Boxes)
        {
            string field = box.gameObject.name;
            box.OnSubmit += text => Debug.Log("[input] " + field + " submitted " + text);
            box.OnTextChanged += text => Debug.Log("[input] " + field + " text " + text);
        }
        Selector = NumberSelectorAt(moving, 320f);

        // The simulated soft keyboard.
        DesktopNativeEditBox.keyboardHeight = KEYBOARD;
        Image keyboard = SceneParts.Place<Image>(canvas, "Keyboard", new Vector2(640f, 720f * KEYBOARD * 0.5f), new Vector2(1280f, 720f * KEYBOARD));
        keyboard.color = new Color(0.32f, 0.33f, 0.36f, 1f);
        keyboard.raycastTarget = false;
        keyboard.enabled = false;
        NativeEditBoxGlobalListener.onKeyboardChange += () =>
        {
            keyboard.enabled = NativeEditBoxGlobalListener.KeyboardHeight > 0f;
            Debug.Log("[input] keyboard " + NativeEditBoxGlobalListener.KeyboardHeight.ToString(System.Globalization.CultureInfo.InvariantCulture));
        };

        Engine.Scripting.LuaEnv env = ClientScripts.Start();
        env.DoString(SCRIPT, "input.lua");
        Console.WriteLine("input scene: click a field and type (Enter submits, a click outside ends); click or hold the selector's buttons");
    }

    private static NativeEditBox Field(Transform parent, string name, float y, string hint, Action<InputField>? setup, float x = 640f, float width = 600f)
    {
        Image frame = SceneParts.Place<Image>(parent, name, new Vector2(x, y), new Vector2(width, 64f));
        frame.color = s_Frame;
        GameObject go = frame.gameObject;
        UIText label = Child<UIText>(go.transform, "Text", new Vector2(width - 30f, 48f));
        label.fontSize = 28;
        label.color = Color.white;
        label.alignment = TextAnchor.MiddleLeft;
        UIText placeholder = Child<UIText>(go.transform, "Placeholder", new Vector2(width - 30f, 48f));
        placeholder.fontSize = 28;
        placeholder.text = hint;
        placeholder.color = new Color(0.62f, 0.64f, 0.7f, 1f);
        placeholder.alignment = TextAnchor.MiddleLeft;
        UIInputField field = go.AddComponent<UIInputField>();
        field.textComponent = label;
        field.placeholder = placeholder;
        // The native box makes the field non-interactable; its frame keeps its colour.
        field.transition = Selectable.Transition.None;
        setup?.Invoke(field);
        return go.AddComponent<NativeEditBox>();
    }

    private static NumberSelector NumberSelectorAt(Transform parent, float y)
    {
        RectTransform root = SceneParts.Place<RectTransform>(parent, "Selector", new Vector2(640f, y), new Vector2(600f, 80f));
        root.gameObject.SetActive(false);
        NativeEditBox number = Field(root, "Number", 40f, "", f =>
        {
            f.keyboardType = TouchScreenKeyboardType.NumberPad;
            f.text = "1";
        }, 300f, 180f);
        NumberSelector selector = root.gameObject.AddComponent<NumberSelector>();
        selector.inputField = (RectTransform)number.transform;
        selector.buttonMin = Button(root, "Min", 40f, "Min");
        selector.buttonLeft = Button(root, "Minus", 150f, "-");
        selector.buttonRight = Button(root, "Plus", 450f, "+");
        selector.buttonMax = Button(root, "Max", 560f, "Max");
        root.gameObject.SetActive(true);
        return selector;
    }

    private static RectTransform Button(Transform parent, string name, float x, string title)
    {
        Image image = SceneParts.Place<Image>(parent, name, new Vector2(x, 40f), new Vector2(72f, 64f));
        image.color = s_Button;
        UIButton button = image.gameObject.AddComponent<UIButton>();
        button.targetGraphic = image;
        UIText label = Child<UIText>(image.transform, "Label", new Vector2(72f, 44f));
        label.fontSize = title.Length > 1 ? 22 : 34;
        label.text = title;
        label.color = Color.black;
        label.alignment = TextAnchor.MiddleCenter;
        label.raycastTarget = false;
        return image.rectTransform;
    }

    private static T Child<T>(Transform parent, string name, Vector2 size)
        where T : Component, new()
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.sizeDelta = size;
        return go.AddComponent<T>();
    }
}
