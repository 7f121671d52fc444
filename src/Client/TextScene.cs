/*
 * Puts the framework's text components on one canvas and drives them from both C# and Lua. Build
 * makes the camera and canvas, fills an icon pool, creates the chat lines that draw on it, and
 * lets BuildEffects add the samples to the right and below. Chat and Reveal are static so that the
 * Lua chunk can reach the built components, and both must be set before the chunk runs because it
 * uses them at once. Local Place calls measure from the canvas's top left, so y runs negative
 * downwards.
 */
using System;
using Engine;
using Engine.UI;

namespace Nemora.Client;

/// <summary>
/// A test scene for the framework's texts (<c>--scene text</c>): a chat panel of rich texts with inline icons from a
/// spawn pool, shadow, outline, gradient and a clickable underline whose clicks a script hears; beside it a gradient
/// title, a line revealed character by character by a script, vertical text, a two-layer radar chart and a dotted
/// path of pooled dots.
/// </summary>
internal static class TextScene
{
    /// <summary>
    /// The icon types coin and gem have pool templates of the same names, registered in Build; a
    /// new type here needs a template there too.
    /// </summary>
    private static readonly string[] s_Chat =
    {
        "<material=shadow c=#3070FF x=2 y=-2>[World] Hero</material>: found <icon name=coin type=coin size=24/> 50 gold",
        "<material=outline c=#C02020 x=1.5 y=1.5>Mage</material>: <material=gradient from=#FFE040 to=#40A0FF>what a sunset over the bay</material>",
        "<material=underline c=#40FF40 h=3 event=open args=map>Open the map</material> or tap the gem <icon name=gem type=gem size=24 event=gem args=1/>",
    };

    /// <summary>
    /// Chat is a .NET array, so the loop counts from 0 to Length - 1, not from 1 as over a Lua
    /// table. Reveal is used without a nil check.
    /// </summary>
    private const string SCRIPT = @"
local chat = Nemora.Client.TextScene.Chat
for i = 0, chat.Length - 1 do
    chat[i].clickHandler = function(name, args) Nemora.Logger.Log('[text.lua] clicked ' .. name .. ' ' .. tostring(args)) end
    chat[i].onClickedDelegate = function() Nemora.Logger.Log('[text.lua] clicked the text') end
end
Nemora.Client.TextScene.Reveal:ShowText('A typewriter line, revealed by a script.', true, 0.05, function() Nemora.Logger.Log('[text.lua] revealed') end)
";

    /// <summary>The chat lines, for the scene's script.</summary>
    public static UIRichTextBase[] Chat { get; private set; } = [];

    /// <summary>The typewriter line, for the scene's script.</summary>
    public static TextShow? Reveal { get; private set; }

    public static void Build()
    {
        SceneParts.MainCamera();
        Transform canvas = SceneParts.ScaledCanvas();

        SpawnPool pool = SpawnPools.Create("text-scene-icons");
        // Icons are plain coloured squares, so the scene needs no image assets.
        IconTemplate(pool, "coin", new Color(1f, 0.8f, 0.1f, 1f));
        IconTemplate(pool, "gem", new Color(0.9f, 0.2f, 0.9f, 1f));

        // Made before the lines so that it is drawn behind them. The lines are its siblings, not
        // its children: moving the panel does not move them.
        Image panel = Place<Image>(canvas, "ChatPanel", new Vector2(40f, -40f), new Vector2(620f, 260f));
        panel.color = new Color(0.18f, 0.2f, 0.27f, 1f);
        Chat = new UIRichTextBase[s_Chat.Length];
        for (int i = 0; i < s_Chat.Length; i++)
        {
            // Lines are 60 high in steps of 70, leaving gaps of 10. The third (i = 2) starts at
            // -60 - 140 = -200 and ends at -260, within the panel, which ends at -300.
            UIRichTextBase line = Place<UIRichTextBase>(canvas, "Chat" + i, new Vector2(60f, -60f - i * 70f), new Vector2(580f, 60f));
            line.fontSize = 24;
            line.alignment = TextAnchor.MiddleLeft;
            // The pool is assigned before the text, so it is there by the time the line meets an
            // icon tag.
            line.iconPool = pool;
            line.text = s_Chat[i];
            Chat[i] = line;
        }

        BuildEffects(canvas);

        // Comes after BuildEffects, which sets Reveal.
        Engine.Scripting.LuaEnv env = ClientScripts.Start();
        env.DoString(SCRIPT, "text.lua");
        Console.WriteLine("text scene: click the underlined link, the gem or the text");
    }

    // The gradient title, the typewriter line, the vertical text, the radar chart and the dotted path.
    private static void BuildEffects(Transform canvas)
    {
        Text title = Place<Text>(canvas, "Title", new Vector2(700f, -40f), new Vector2(540f, 60f));
        title.fontSize = 44;
        title.text = "Chapter One: The Sea Gate";
        GradientText gradient = title.gameObject.AddComponent<GradientText>();
        gradient.TopColor = new Color32(255, 230, 60, 255);
        gradient.BottomColor = new Color32(255, 60, 40, 255);

        // Gets no text here; the script supplies it through ShowText.
        Text line = Place<Text>(canvas, "Typewriter", new Vector2(700f, -110f), new Vector2(540f, 40f));
        line.fontSize = 24;
        Reveal = line.gameObject.AddComponent<TextShow>();

        Text vertical = Place<Text>(canvas, "Vertical", new Vector2(700f, -170f), new Vector2(90f, 300f));
        vertical.fontSize = 28;
        vertical.text = "TALE\nSEA";
        // The columns are laid out around the rectangle's centre.
        vertical.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        // With the pivot moved to the centre, the position must name the centre to keep the
        // rectangle where Place put it: 700 + 90 / 2 = 745 and -170 - 300 / 2 = -320.
        vertical.rectTransform.anchoredPosition = new Vector2(745f, -320f);
        vertical.gameObject.AddComponent<TextVertical>();

        // Built by hand because Place would move the pivot to the top left; here the position is
        // the chart's centre.
        var radarObject = new GameObject("Radar", typeof(RectTransform));
        var radarRect = (RectTransform)radarObject.transform;
        radarRect.SetParent(canvas, false);
        radarRect.anchorMin = radarRect.anchorMax = new Vector2(0f, 1f);
        radarRect.anchoredPosition = new Vector2(960f, -330f);
        RadarChart radar = radarObject.AddComponent<RadarChart>();
        // Siblings draw in order of creation, so this full, opaque layer must come first or it
        // would cover the smaller one. Both layers give five values, one for each corner.
        radar.vertPosList.Add(new RadarVertPosition { subRaderChart = RadarLayer(radarRect, new Color(0.2f, 0.3f, 0.8f, 1f), new Color(0.4f, 0.6f, 1f, 1f)), verts = [1f, 1f, 1f, 1f, 1f] });
        radar.vertPosList.Add(new RadarVertPosition { subRaderChart = RadarLayer(radarRect, new Color(1f, 0.3f, 0.2f, 1f), new Color(1f, 0.8f, 0.2f, 1f)), verts = [0.9f, 0.5f, 0.7f, 0.3f, 0.6f] });

        SpawnPool dots = SpawnPools.Create("text-scene-dots");
        IconTemplate(dots, "dot", new Color(0.3f, 1f, 0.4f, 1f));
        // An empty rectangle at the canvas's top left, so that the points below read as offsets
        // from that corner.
        UIDrawLine path = Place<UIDrawLine>(canvas, "Path", new Vector2(0f, 0f), new Vector2(0f, 0f));
        path.spawnPool = dots;
        // Must equal the name under which the template was added to the pool.
        path.prefabName = "dot";
        path.interval = 16f;
        path.AddPointList([new Vector3(60f, -600f, 0f), new Vector3(400f, -600f, 0f), new Vector3(400f, -380f, 0f), new Vector3(640f, -420f, 0f)]);
        path.UpdateDrawLine();
    }

    /// <summary>
    /// Builds the layer while its object is inactive, so that the chart is first enabled with its
    /// edges and colours already set.
    /// </summary>
    private static SubRadarChart RadarLayer(Transform parent, Color centre, Color outer)
    {
        var go = new GameObject("Layer", typeof(RectTransform));
        go.SetActive(false);
        go.transform.SetParent(parent, false);
        SubRadarChart chart = go.AddComponent<SubRadarChart>();
        chart.edges = 180f;
        chart.centerColor = centre;
        chart.outerColor = outer;
        chart.raycastTarget = false;
        go.SetActive(true);
        return chart;
    }

    /// <summary>
    /// The template stays inactive, so it is not shown itself; it serves the pool as the model for
    /// what it spawns under this name.
    /// </summary>
    private static void IconTemplate(SpawnPool pool, string name, Color colour)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.SetActive(false);
        go.transform.SetParent(pool.transform, false);
        ((RectTransform)go.transform).sizeDelta = new Vector2(8f, 8f);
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
        // With anchors and pivot at (0, 1), a position of (60, -130) puts the child's top left
        // corner 60 right of and 130 below the parent's. SceneParts.Place differs: it takes the
        // child's centre, measured from the lower left.
        rt.anchorMin = rt.anchorMax = new Vector2(0f, 1f);
        rt.pivot = new Vector2(0f, 1f);
        rt.sizeDelta = size;
        rt.anchoredPosition = topLeft;
        return go.AddComponent<T>();
    }
}
