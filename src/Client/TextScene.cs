using System;
using Engine;
using Engine.UI;

namespace Nemora.Client;

/// <summary>
/// A test scene for the framework's texts (<c>--scene text</c>): a chat panel of rich texts with inline icons from a
/// spawn pool, shadow, outline, gradient and a clickable underline whose clicks a script hears.
/// </summary>
internal static class TextScene
{
    private static readonly string[] s_Chat =
    {
        "<material=shadow c=#3070FF x=2 y=-2>[World] Hero</material>: found <icon name=coin type=coin size=24/> 50 gold",
        "<material=outline c=#C02020 x=1.5 y=1.5>Mage</material>: <material=gradient from=#FFE040 to=#40A0FF>what a sunset over the bay</material>",
        "<material=underline c=#40FF40 h=3 event=open args=map>Open the map</material> or tap the gem <icon name=gem type=gem size=24 event=gem args=1/>",
    };

    private const string SCRIPT = @"
local chat = Nemora.Client.TextScene.Chat
for i = 0, chat.Length - 1 do
    chat[i].clickHandler = function(name, args) Nemora.Logger.Log('[text.lua] clicked ' .. name .. ' ' .. tostring(args)) end
    chat[i].onClickedDelegate = function() Nemora.Logger.Log('[text.lua] clicked the text') end
end
";

    /// <summary>The chat lines, for the scene's script.</summary>
    public static UIRichTextBase[] Chat { get; private set; } = [];

    public static void Build()
    {
        var cameraObject = new GameObject("Main Camera") { tag = "MainCamera" };
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = new Color(0.1f, 0.11f, 0.14f, 1f);

        var es = new GameObject("EventSystem");
        es.AddComponent<Engine.EventSystems.EventSystem>();
        es.AddComponent<CustomInputModule>();
        var canvasObject = new GameObject("Canvas", typeof(RectTransform));
        canvasObject.AddComponent<Canvas>();
        CanvasScaler scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1280f, 720f);
        canvasObject.AddComponent<GraphicRaycaster>();
        Transform canvas = canvasObject.transform;

        SpawnPool pool = SpawnPools.Create("text-scene-icons");
        IconTemplate(pool, "coin", new Color(1f, 0.8f, 0.1f, 1f));
        IconTemplate(pool, "gem", new Color(0.9f, 0.2f, 0.9f, 1f));

        Image panel = Place<Image>(canvas, "ChatPanel", new Vector2(40f, -40f), new Vector2(620f, 260f));
        panel.color = new Color(0.18f, 0.2f, 0.27f, 1f);
        Chat = new UIRichTextBase[s_Chat.Length];
        for (int i = 0; i < s_Chat.Length; i++)
        {
            UIRichTextBase line = Place<UIRichTextBase>(canvas, "Chat" + i, new Vector2(60f, -60f - i * 70f), new Vector2(580f, 60f));
            line.fontSize = 24;
            line.alignment = TextAnchor.MiddleLeft;
            line.iconPool = pool;
            line.text = s_Chat[i];
            Chat[i] = line;
        }

        LuaManager.Initialize();
        Engine.Scripting.LuaEnv env = LuaManager.LuaEnv!;
        env.Binder.Register(typeof(TextScene));
        env.DoString(SCRIPT, "text.lua");
        Console.WriteLine("text scene: click the underlined link, the gem or the text");
    }

    private static void IconTemplate(SpawnPool pool, string name, Color colour)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.SetActive(false);
        go.transform.SetParent(pool.transform, false);
        Image image = go.AddComponent<Image>();
        image.color = colour;
        image.raycastTarget = false;
        pool.AddTemplate(name, go.transform);
    }

    // A child anchored at the top left of the canvas, its pivot at its own top left.
    private static T Place<T>(Transform parent, string name, Vector2 topLeft, Vector2 size)
        where T : Component, new()
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.anchorMin = rt.anchorMax = new Vector2(0f, 1f);
        rt.pivot = new Vector2(0f, 1f);
        rt.sizeDelta = size;
        rt.anchoredPosition = topLeft;
        return go.AddComponent<T>();
    }
}
