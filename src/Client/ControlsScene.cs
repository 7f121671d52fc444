/*
 * Assembles the controls test scene in code, in one call to Build. Camera, light and cube come
 * first, then BuildUI makes the event system, canvas, stick and label, and last the Lua script is
 * run. ControlsReadout joins the two halves: it polls the axes and the stick every frame, while
 * the script's pick handler sends it names through the static Picked, which finds the instance
 * that Show stored for the current host.
 */
using System;
using Engine;
using Engine.Scripting;
using Engine.UI;

namespace Nemora.Client;

/// <summary>
/// A test scene for the on-screen controls (<c>--scene controls</c>): a stick at the lower left that the mouse drags,
/// with the "Horizontal" and "Vertical" axes shown at the top left, and a cube on layer 8 whose click a script hears
/// through the scene picker.
/// </summary>
internal static class ControlsScene
{
    /// <summary>
    /// Must equal the literal 8 in the script's AddLayer call; the script text does not read this
    /// constant, so change both together.
    /// </summary>
    private const int PICKED_LAYER = 8;

    /// <summary>
    /// The handler counts models from 0 to Count - 1, as the list is a zero-based .NET one, but
    /// fills the Lua table from 1, which table.concat expects. Two hits named A and B give "A, B";
    /// an empty list gives an empty text, which Picked shows as "(nothing listed)".
    /// </summary>
    private const string SCRIPT = @"
local picker = Nemora.SceneRaycastControl.instance
picker:AddLayer(8)
picker:Init()
Nemora.SceneRaycastControl.OnTouchSceneModel:Add(function(models)
    local names = {}
    for i = 0, models.Count - 1 do
        names[#names + 1] = models[i].name
    end
    local text = table.concat(names, ', ')
    Nemora.Logger.Log('[controls.lua] picked ' .. text)
    Nemora.Client.ControlsReadout.Picked(text)
end)
";

    public static void Build()
    {
        GameObject cameraObject = SceneParts.MainCamera().gameObject;
        cameraObject.transform.position = new Vector3(0f, 1.5f, -6f);
        cameraObject.transform.LookAt(new Vector3(0f, 0.5f, 0f), Vector3.up);
        var lightObject = new GameObject("Light");
        lightObject.AddComponent<Light>().type = LightType.Directional;
        lightObject.transform.rotation = Quaternion.Euler(50f, -30f, 0f);

        GameObject cube = GameObject.CreatePrimitive(PrimitiveType.Cube);
        cube.name = "Cube";
        cube.layer = PICKED_LAYER;
        cube.transform.position = new Vector3(1.5f, 0.5f, 0f);
        cube.transform.rotation = Quaternion.Euler(0f, 30f, 0f);
        cube.GetComponent<MeshRenderer>()!.material!.color = new Color(0.85f, 0.55f, 0.2f, 1f);

        Joystick stick = BuildUI(out Text label);
        ControlsReadout readout = cameraObject.AddComponent<ControlsReadout>();
        // Stores the readout in the host's slot; a pick reported before this would be dropped, so
        // it comes ahead of the script.
        readout.Show(label, stick);
        ScreenTouch.instance.Create();

        // Start adds the client's exposure list before it creates the VM, and the script needs
        // that list to reach Nemora.Client.ControlsReadout.
        LuaEnv env = ClientScripts.Start();
        env.DoString(SCRIPT, "controls.lua");
        Console.WriteLine("controls scene: drag the stick at the lower left, click the cube");
    }

    // The event system with the framework's module, an overlay canvas with the stick and the axis label.
    private static Joystick BuildUI(out Text label)
    {
        var es = new GameObject("EventSystem");
        es.AddComponent<Engine.EventSystems.EventSystem>();
        es.AddComponent<CustomInputModule>();
        var canvasObject = new GameObject("Canvas", typeof(RectTransform));
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<CanvasScaler>();
        canvasObject.AddComponent<GraphicRaycaster>();

        var stickObject = new GameObject("joystick", typeof(RectTransform)) { tag = "joystick" };
        var rt = (RectTransform)stickObject.transform;
        rt.SetParent(canvasObject.transform, false);
        rt.sizeDelta = new Vector2(220f, 220f);
        stickObject.AddComponent<Image>().color = new Color(0.3f, 0.34f, 0.42f, 0.85f);
        stickObject.AddComponent<CanvasGroup>();
        var thumbObject = new GameObject("thumb", typeof(RectTransform));
        var thumb = (RectTransform)thumbObject.transform;
        thumb.SetParent(rt, false);
        thumb.sizeDelta = new Vector2(90f, 90f);
        Image thumbImage = thumbObject.AddComponent<Image>();
        thumbImage.color = new Color(0.95f, 0.8f, 0.3f, 1f);
        // Touches land on the stick itself, wherever the thumb is.
        thumbImage.raycastTarget = false;
        // The object is inactive while Joystick is added, so the component first becomes active
        // with its thumb already assigned.
        stickObject.SetActive(false);
        Joystick stick = stickObject.AddComponent<Joystick>();
        stick.thumb = thumb;
        stickObject.SetActive(true);
        stick.anchorOffet = new Vector2(60f, 60f);
        stick.anchor = ControlBase.RectAnchor.BottomLeft;

        var labelObject = new GameObject("Axes", typeof(RectTransform));
        var lt = (RectTransform)labelObject.transform;
        lt.SetParent(canvasObject.transform, false);
        // Anchors and pivot all sit at the canvas's top left corner, so the offset (16, -12) means
        // 16 units right and 12 down, and the box grows right and down from there.
        lt.anchorMin = new Vector2(0f, 1f);
        lt.anchorMax = new Vector2(0f, 1f);
        lt.pivot = new Vector2(0f, 1f);
        lt.sizeDelta = new Vector2(640f, 72f);
        lt.anchoredPosition = new Vector2(16f, -12f);
        label = labelObject.AddComponent<Text>();
        label.fontSize = 24;
        label.alignment = TextAnchor.UpperLeft;
        label.color = Color.white;
        label.raycastTarget = false;
        return stick;
    }
}
