using System;
using System.Collections.Generic;
using Engine;
using Engine.EventSystems;
using Engine.UI;

namespace Nemora.Tests.ui;

/// <summary>
/// A headless host with an overlay canvas (scale 1, so text pixels are units), an event system fed by a scripted
/// mouse, and a spawn pool "icons" with the templates "coin" and "gem" (rect transforms with an image).
/// </summary>
internal sealed class RichTextRig : IDisposable
{
    public const int WIDTH = 800;
    public const int HEIGHT = 600;

    /// <summary>A template: an inactive rich text with the authored key "chat.hello".</summary>
    public const string KEYED = "assets/ui/keyed.prefab";

    public RichTextRig(Func<UIContent>? content = null)
    {
        Input = new ScriptedInputSource();
        Host = new UITestHost(content ?? (() => new UIContent().Strings(["chat.hello"], ["Hello <icon name=coin type=coin size=20/>"])
            .Text(KEYED, """{"root": {"name": "Keyed", "active": false, "components": [{"type": "Nemora.UIRichTextBase", "fields": {"m_TextKey": "chat.hello"}}]}}""")),
            input: Input, width: WIDTH, height: HEIGHT);
        Canvas = UITestHost.Canvas();
        Canvas.gameObject.AddComponent<GraphicRaycaster>();
        var es = new GameObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();
        Pool = SpawnPools.Create("icons");
        foreach (string name in new[] { "coin", "gem" })
        {
            RectTransform template = UITestHost.Add<Image>(Pool.transform, name, new Vector2(8, 8)).rectTransform;
            template.gameObject.SetActive(false);
            Pool.AddTemplate(name, template);
        }
        Host.Step();
    }

    public UITestHost Host { get; }

    public ScriptedInputSource Input { get; }

    public Canvas Canvas { get; }

    public SpawnPool Pool { get; }

    /// <summary>A rich text of <paramref name="size"/> centred on the canvas, font size 20, taking icons from the pool.</summary>
    public T Text<T>(string markup, Vector2 size, string name = "Rich")
        where T : UIRichTextBase, new()
    {
        T rich = UITestHost.Add<T>(Canvas.transform, name, size);
        rich.fontSize = 20;
        rich.iconPool = Pool;
        rich.text = markup;
        return rich;
    }

    public UIRichTextBase Text(string markup, float width = 400, float height = 200) => Text<UIRichTextBase>(markup, new Vector2(width, height));

    /// <summary>The vertices the text handed to its renderer.</summary>
    public static List<UIVertex> Drawn(Graphic g)
    {
        var verts = new List<UIVertex>();
        g.canvasRenderer.GetVertices(verts);
        return verts;
    }

    /// <summary>The text's generated vertices after its material tags ran: four per character of the parsed text, then the appended copies.</summary>
    public static List<UIVertex> Effected(UIRichTextBase rich) => new(rich.cachedTextGenerator.verts);

    /// <summary>What the engine generator makes of the text's parsed string with the text's own settings, untouched.</summary>
    public static List<UIVertex> Plain(UIRichTextBase rich)
    {
        var generator = new TextGenerator();
        generator.Populate(rich.parsedText, rich.GetGenerationSettings(rich.rectTransform.rect.size));
        return new List<UIVertex>(generator.verts);
    }

    /// <summary>Press and release at a point of the canvas given relative to the text's pivot (the canvas centre).</summary>
    public void Tap(Vector2 local)
    {
        // The scripted mouse is top-left based.
        Input.MouseMove(new Vector2(WIDTH / 2f + local.x, HEIGHT / 2f - local.y));
        Host.Step();
        Input.MouseDown();
        Host.Step();
        Input.MouseUp();
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}
