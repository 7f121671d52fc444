using System;
using Engine;
using Engine.Scripting;
using Engine.UI;
using EngineObject = Engine.Object;

namespace Nemora.Client;

/// <summary>
/// A test scene for characters (<c>--scene characters</c>): a model showcase of three figures (tinted and sized
/// apart) that the gameplay camera frames one at a time, switched by a button and turned by a slider, with a
/// backdrop a second button shows and hides; beside it the generated figure turns its head (neck, and the spine as
/// waist) after a ball circling it. A script wires the buttons, the slider and the look-at target.
/// </summary>
internal static class CharactersScene
{
    public const string CONTROLLER = "assets/game/characters/hero.controller";

    /// <summary>
    /// The ball circles the looking figure's head at this radius, starting on its left and turning toward its right a
    /// fixed step a frame (the look-at smooths per frame too, so a frame shows the same at any frame rate).
    /// </summary>
    public const float ORBIT_RADIUS = 1.1f;
    public const float ORBIT_STEP = 0.6f;
    public const float ORBIT_START = -80f;

    /// <summary>Neck height of the generated figure.</summary>
    public const float NECK_HEIGHT = 1.66f;

    public static readonly Vector3 SHOWCASE = new(-0.9f, 0f, 0f);
    public static readonly Vector3 LOOKER = new(0.9f, 0f, 0f);
    public static readonly Color BALL = new(1f, 0.85f, 0.1f, 1f);

    private const string SCRIPT = @"
view:SetSlider(slider)
nextButton.onClick:AddListener(function()
    view:SwitchModel()
    Nemora.Logger.Log('[characters.lua] showing ' .. view.models[view.CurrentModelIndex].name)
end)
backdropButton.onClick:AddListener(function()
    view:ShowOrHideScene()
    Nemora.Logger.Log('[characters.lua] backdrop ' .. tostring(view.isShow))
end)
headIK.Target = ball.transform
Nemora.Logger.Log('[characters.lua] showing ' .. view.models[view.CurrentModelIndex].name .. ', looking at ' .. headIK.Target.name)
";

    private static readonly (string Name, Color Shirt, float Scale, float OffsetY)[] s_Models =
    {
        ("Blue", new Color(0.2f, 0.45f, 0.95f, 1f), 1f, 1.1f),
        ("Green", new Color(0.2f, 0.75f, 0.3f, 1f), 1.15f, 1.25f),
        ("Red", new Color(0.9f, 0.25f, 0.2f, 1f), 0.7f, 0.8f),
    };

    /// <summary>What the scene's tests look at.</summary>
    public sealed class Parts
    {
        public required modelview View;
        public required CameraController Camera;
        public required HeadIK Head;
        public required Transform Ball;
        public required UIButton Next;
        public required UIButton Backdrop;
        public required UISlider Slider;
    }

    /// <summary>Builds the scene on the current host, with the figure and its controller from <paramref name="layout"/>'s content.</summary>
    public static Parts Build(AppLayout layout)
    {
        ArgumentNullException.ThrowIfNull(layout);
        if (layout.PackagePath != null)
        {
            ResourceManager.PackagePath = layout.PackagePath;
        }
        ResourceManager.Initialize();
        var template = ResourceManager.LoadAsset(AppBuilder.CHARACTER, typeof(GameObject)) as GameObject
            ?? throw new InvalidOperationException("the content has no figure at " + AppBuilder.CHARACTER);
        var controller = ResourceManager.LoadAsset(CONTROLLER, typeof(RuntimeAnimatorController)) as RuntimeAnimatorController;

        var light = new GameObject("Light");
        light.AddComponent<Light>().type = LightType.Directional;
        light.transform.rotation = Quaternion.Euler(40f, 20f, 0f);
        GameObject ground = GameObject.CreatePrimitive(PrimitiveType.Plane);
        ground.name = "Ground";
        ground.GetComponent<MeshRenderer>()!.material!.color = new Color(0.36f, 0.4f, 0.36f, 1f);

        // The backdrop stands behind the showcase, hidden until the button shows it.
        GameObject backdrop = GameObject.CreatePrimitive(PrimitiveType.Cube);
        backdrop.name = "Backdrop";
        backdrop.transform.position = SHOWCASE + new Vector3(0f, 1.2f, 1.2f);
        backdrop.transform.localScale = new Vector3(1.6f, 2.4f, 0.1f);
        backdrop.GetComponent<MeshRenderer>()!.material!.color = new Color(0.55f, 0.3f, 0.6f, 1f);
        backdrop.SetActive(false);

        var models = new GameObject?[s_Models.Length];
        var offsets = new float[s_Models.Length];
        for (int i = 0; i < models.Length; i++)
        {
            (string name, Color shirt, float scale, float offsetY) = s_Models[i];
            GameObject model = Figure(template, controller, name, SHOWCASE, 0f);
            model.transform.localScale = new Vector3(scale, scale, scale);
            foreach (Material material in model.GetComponentInChildren<SkinnedMeshRenderer>()!.materials)
            {
                if (material.name.StartsWith("Shirt", StringComparison.Ordinal))
                {
                    material.color = shirt;
                }
            }
            model.SetActive(false);
            models[i] = model;
            offsets[i] = offsetY;
        }

        var cameraObject = new GameObject("Main Camera") { tag = "MainCamera" };
        cameraObject.SetActive(false);
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = SceneParts.BACKGROUND;
        CameraController follow = cameraObject.AddComponent<CameraController>();
        follow.openSaveDistance = false;
        follow.curDistance = 4.5f;
        follow.yCurRotate = 10f;
        cameraObject.SetActive(true);

        var showcaseObject = new GameObject("Showcase");
        showcaseObject.SetActive(false);
        modelview view = showcaseObject.AddComponent<modelview>();
        view.models = models;
        view.offsetYs = offsets;
        view.sceneRoot = backdrop;
        view._cameraController = follow;
        showcaseObject.SetActive(true);

        // The looking figure: the look-at sits on a body whose forward faces the camera (-z); the neck turns, the spine helps.
        GameObject looker = Figure(template, controller, "Looker", LOOKER, 180f);
        Transform hips = looker.transform.Find("Figure/Hips")!;
        HeadIK head = looker.AddComponent<HeadIK>();
        head.NeckTransform = hips.Find("Spine/Chest/Neck");
        head.WaistTransform = hips.Find("Spine");

        GameObject ball = GameObject.CreatePrimitive(PrimitiveType.Sphere);
        ball.name = "Ball";
        ball.transform.localScale = new Vector3(0.16f, 0.16f, 0.16f);
        ball.GetComponent<MeshRenderer>()!.material!.color = BALL;
        ball.AddComponent<Orbit>();
        Orbit.Place(ball.transform, 0);

        Parts parts = BuildUI(view, head, ball.transform, follow);
        LuaEnv env = ClientScripts.Start();
        env.SetGlobal("view", view);
        env.SetGlobal("headIK", head);
        env.SetGlobal("ball", ball);
        env.SetGlobal("slider", parts.Slider);
        env.SetGlobal("nextButton", parts.Next);
        env.SetGlobal("backdropButton", parts.Backdrop);
        env.DoString(SCRIPT, "characters.lua");
        Console.WriteLine("characters scene: Next switches the model and the slider turns it; Backdrop shows the wall; the figure on the right looks at the ball");
        return parts;
    }

    // A figure (modelled facing -z, toward the camera) under a body object turned by yaw; the figure is turned back
    // by the same yaw inside it, so it faces the camera whichever way the body's forward points.
    private static GameObject Figure(GameObject template, RuntimeAnimatorController? controller, string name, Vector3 position, float yaw)
    {
        var body = new GameObject(name);
        body.transform.SetPositionAndRotation(position, Quaternion.Euler(0f, yaw, 0f));
        GameObject figure = EngineObject.Instantiate(template, body.transform);
        figure.name = "Figure";
        figure.transform.localPosition = Vector3.zero;
        figure.transform.localRotation = Quaternion.Euler(0f, -yaw, 0f);
        if (figure.GetComponent<Animator>() is { } animator && controller != null)
        {
            animator.runtimeAnimatorController = controller;
        }
        return body;
    }

    private static Parts BuildUI(modelview view, HeadIK head, Transform ball, CameraController camera)
    {
        Transform canvas = SceneParts.ScaledCanvas();

        UIButton next = Button(canvas, "Next", new Vector2(1040f, 60f), "Next model");
        UIButton backdrop = Button(canvas, "Backdrop", new Vector2(1200f, 60f), "Backdrop");

        RectTransform root = SceneParts.Place<RectTransform>(canvas, "Turn", new Vector2(460f, 60f), new Vector2(480f, 24f));
        root.gameObject.SetActive(false);
        Image track = root.gameObject.AddComponent<Image>();
        track.color = new Color(0.26f, 0.3f, 0.42f, 1f);
        RectTransform fillArea = Stretch(root, "Fill Area");
        Image fill = Stretch(fillArea, "Fill").gameObject.AddComponent<Image>();
        fill.color = new Color(0.35f, 0.6f, 1f, 1f);
        RectTransform handleArea = Stretch(root, "Handle Area");
        RectTransform handle = Stretch(handleArea, "Handle");
        handle.sizeDelta = new Vector2(28f, 16f);
        Image knob = handle.gameObject.AddComponent<Image>();
        knob.color = new Color(1f, 0.55f, 0.1f, 1f);
        UISlider slider = root.gameObject.AddComponent<UISlider>();
        slider.fillRect = fill.rectTransform;
        slider.handleRect = handle;
        slider.targetGraphic = knob;
        root.gameObject.SetActive(true);

        UIText hint = SceneParts.Place<UIText>(canvas, "Hint", new Vector2(460f, 100f), new Vector2(480f, 32f));
        hint.fontSize = 20;
        hint.text = "Turn the model";
        hint.color = Color.white;
        hint.alignment = TextAnchor.MiddleCenter;
        hint.raycastTarget = false;

        return new Parts { View = view, Camera = camera, Head = head, Ball = ball, Next = next, Backdrop = backdrop, Slider = slider };
    }

    private static UIButton Button(Transform parent, string name, Vector2 centre, string title)
    {
        Image image = SceneParts.Place<Image>(parent, name, centre, new Vector2(140f, 56f));
        image.color = new Color(1f, 0.55f, 0.1f, 1f);
        UIButton button = image.gameObject.AddComponent<UIButton>();
        button.targetGraphic = image;
        UIText label = SceneParts.Place<UIText>(image.transform, "Label", new Vector2(70f, 28f), new Vector2(140f, 44f));
        label.fontSize = 22;
        label.text = title;
        label.color = Color.black;
        label.alignment = TextAnchor.MiddleCenter;
        label.raycastTarget = false;
        return button;
    }

    private static RectTransform Stretch(Transform parent, string name)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        rt.sizeDelta = Vector2.zero;
        return rt;
    }

    /// <summary>The ball's angle from the looking figure's forward at <paramref name="frame"/>, positive to its right.</summary>
    public static float OrbitAngle(int frame) => ORBIT_START + ORBIT_STEP * frame;

    /// <summary>Moves the ball round the looking figure's head, a little up and down.</summary>
    private sealed class Orbit : GameBehaviour
    {
        /// <summary>The ball's place at <paramref name="frame"/>.</summary>
        public static void Place(Transform ball, int frame)
        {
            // The figure's forward is -z and its right -x.
            float a = OrbitAngle(frame) * Mathf.Deg2Rad;
            float y = NECK_HEIGHT + 0.15f + 0.2f * MathF.Sin(frame * 0.02f);
            ball.position = LOOKER + new Vector3(-MathF.Sin(a) * ORBIT_RADIUS, y, -MathF.Cos(a) * ORBIT_RADIUS);
        }

        protected override void Update() => Place(transform, Time.frameCount);
    }
}
