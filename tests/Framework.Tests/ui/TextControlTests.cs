using System;
using System.Collections.Generic;
using Engine;
using Engine.UI;
using Xunit;

namespace Nemora.Tests.ui;

[Collection("Engine")]
public sealed class TextControlTests : IDisposable
{
    private const string LABEL = "assets/ui/label.prefab";

    private readonly UITestHost m_Host;
    private readonly Canvas m_Canvas;

    public TextControlTests()
    {
        m_Host = new UITestHost(() => new UIContent().Strings(["hello", "bye"], ["Hello", "Bye"])
            .Text(LABEL, """{"root": {"name": "Label", "active": false, "components": [{"type": "Nemora.UIText", "fields": {"m_TextKey": "hello"}}]}}"""));
        m_Canvas = UITestHost.Canvas();
    }

    public void Dispose() => m_Host.Dispose();

    private UIText Label(string name = "Label") => UITestHost.Add<UIText>(m_Canvas.transform, name, new Vector2(200, 40));

    [Theory]
    [InlineData("hello", "Hello")]
    [InlineData("bye", "Bye")]
    [InlineData("missing.key", "missing.key")]
    public void AKeyShowsItsString_AMissingKeyShowsTheKey(string key, string shown)
    {
        UIText label = Label();
        label.TextKey = key;

        Assert.Equal(shown, label.text);
        Assert.Equal(shown, Strings.Instance.Get(key));
        // The table is loaded once and its synchronous load given back at once.
        Assert.Equal(0, ResourceManager.ActiveSyncLoadedBundlesCount());
        Assert.Empty(m_Host.Lines(LogType.Error));
    }

    [Fact]
    public void TheSameKeyAgainResolvesNothing_UpdateTextKeyResolvesAgain()
    {
        UIText label = Label();
        label.TextKey = "hello";
        Strings.Instance.UpdateData(["hello"], ["Hello again"]);

        label.TextKey = "hello";
        Assert.Equal("Hello", label.text);

        label.UpdateTextKey(false);
        Assert.Equal("Hello again", label.text);

        label.text = "by hand";
        label.UpdateTextKey(true);
        Assert.Equal("Hello again", label.text);
    }

    [Fact]
    public void AnAuthoredKeyResolvesWhenTheLabelWakes_UnlessAScriptSetTheTextFirst()
    {
        var template = (GameObject)ResourceManager.LoadAsset(LABEL, typeof(GameObject))!;
        GameObject woken = Engine.Object.Instantiate(template, m_Canvas.transform);
        GameObject scripted = Engine.Object.Instantiate(template, m_Canvas.transform);
        ResourceManager.UnloadSyncLoadedBundle(LABEL);
        UIText byScript = scripted.GetComponent<UIText>()!;
        byScript.text = "set by script";

        woken.SetActive(true);
        scripted.SetActive(true);

        Assert.Equal("Hello", woken.GetComponent<UIText>()!.text);
        Assert.Equal("hello", byScript.TextKey);
        Assert.Equal("set by script", byScript.text);
    }

    [Fact]
    public void NullOntoEmptyMarksNothing_EmptyOntoTextMarksTheVerticesOnly_NewTextMarksBoth()
    {
        UIText label = Label();
        m_Host.Step();
        var marks = new List<string>();
        label.RegisterDirtyVerticesCallback(() => marks.Add("vertices"));
        label.RegisterDirtyLayoutCallback(() => marks.Add("layout"));

        label.text = null!;
        Assert.Empty(marks);

        label.text = "abc";
        Assert.Equal(["vertices", "layout"], marks);

        marks.Clear();
        label.text = "";
        Assert.Equal(["vertices"], marks);
        Assert.Equal("", label.text);
    }

    [Fact]
    public void TheShownString_IsWhatIsDrawnAndMeasured()
    {
        UIText label = Label();
        label.text = "Hello";
        m_Host.Step();
        float one = label.preferredWidth;
        label.text = "Hello Hello";
        m_Host.Step();

        Assert.True(label.preferredWidth > one * 1.5f, label.preferredWidth + " vs " + one);
        Assert.True(label.preferredHeight > 0f);
        // Four vertices per visible character ("Hello Hello" has ten; the space draws nothing or an empty quad).
        Assert.InRange(label.canvasRenderer.vertexCount, 40, 44);
    }

    [Fact]
    public void AGreyTextDrawsEveryVertexOpaqueMidGrey_WhateverItsColour()
    {
        UIText label = Label();
        label.text = "grey";
        label.color = new Color(1f, 0f, 0f, 0.3f);
        label.Gray = true;
        m_Host.Step();

        var verts = new List<UIVertex>();
        label.canvasRenderer.GetVertices(verts);
        Assert.NotEmpty(verts);
        Color32 grey = new Color(0.5f, 0.5f, 0.5f, 1f);
        Assert.All(verts, v => Assert.Equal(grey, v.color));

        label.Gray = false;
        m_Host.Step();
        label.canvasRenderer.GetVertices(verts);
        Assert.All(verts, v => Assert.Equal((Color32)new Color(1f, 0f, 0f, 0.3f), v.color));
    }

    [Fact]
    public void OutlineSwitchesToTheOneSharedOutlineMaterial_AStaticFontKeepsTheDefaultUIMaterial()
    {
        UIText first = Label("First");
        UIText second = Label("Second");
        first.text = second.text = "text";
        m_Host.Step();
        Material? text = first.canvasRenderer.GetMaterial();
        Assert.Same(UITextBase.defaultTextMaterial, text);
        Assert.NotSame(Resources.Load<Material>("materials/UIText"), text);

        first.Outline = true;
        second.Outline = true;
        m_Host.Step();
        Material? outline = first.canvasRenderer.GetMaterial();
        Assert.Same(UITextBase.defaultTextOutlineMaterial, outline);
        Assert.Same(outline, second.canvasRenderer.GetMaterial());
        Assert.Equal(Resources.Load<Material>("materials/UITextOutline")!.shader, outline!.shader);

        var custom = new Material(Shader.Find("UI/Default")!);
        second.material = custom;
        first.font = new Font();
        m_Host.Step();
        Assert.Same(custom, second.canvasRenderer.GetMaterial());
        Assert.Same(Graphic.defaultGraphicMaterial, first.canvasRenderer.GetMaterial());
        Assert.True(first.Outline);
    }
}
