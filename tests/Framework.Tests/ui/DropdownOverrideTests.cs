using System;
using System.Collections.Generic;
using Engine;
using Engine.EventSystems;
using Engine.UI;
using Xunit;

namespace Nemora.Tests.ui;

[Collection("Engine")]
public sealed class DropdownOverrideTests : IDisposable
{
    private readonly UITestHost m_Host;
    private readonly Canvas m_Canvas;

    public DropdownOverrideTests()
    {
        m_Host = new UITestHost(() => new UIContent().Strings(["k"], ["v"]));
        m_Canvas = UITestHost.Canvas();
        new GameObject("EventSystem").AddComponent<EventSystem>();
    }

    public void Dispose() => m_Host.Dispose();

    /// <summary>Counts the authored listener calls of the item template's toggle.</summary>
    private sealed class Authored : UIBehaviour
    {
        public int Calls;

        public void Hit(bool value) => Calls++;
    }

    private static RectTransform Rect(Transform parent, string name, Vector2 size)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>A dropdown with the usual template: Template/Viewport/Content/Item (a toggle with a label).</summary>
    private (Dropdown_override Dropdown, List<int> Fired, Authored Authored) Build(bool alwaysCallback)
    {
        RectTransform root = Rect(m_Canvas.transform, "Dropdown", new Vector2(160, 30));
        root.gameObject.AddComponent<UIImage>();
        Dropdown_override dropdown = root.gameObject.AddComponent<Dropdown_override>();
        dropdown.m_AlwaysCallback = alwaysCallback;
        UIText caption = Rect(root, "Label", new Vector2(160, 30)).gameObject.AddComponent<UIText>();
        RectTransform template = Rect(root, "Template", new Vector2(0, 150));
        template.anchorMin = new Vector2(0, 0);
        template.anchorMax = new Vector2(1, 0);
        template.pivot = new Vector2(0.5f, 1);
        template.gameObject.AddComponent<UIImage>();
        template.gameObject.AddComponent<ScrollRect>();
        RectTransform viewport = Rect(template, "Viewport", new Vector2(160, 150));
        RectTransform content = Rect(viewport, "Content", new Vector2(0, 28));
        RectTransform item = Rect(content, "Item", new Vector2(0, 20));
        item.gameObject.AddComponent<UIImage>();
        Toggle itemToggle = item.gameObject.AddComponent<Toggle>();
        Authored authored = new GameObject("Authored").AddComponent<Authored>();
        itemToggle.onValueChanged.AddPersistentListener(authored, nameof(Authored.Hit));
        UIText itemLabel = Rect(item, "Item Label", new Vector2(160, 20)).gameObject.AddComponent<UIText>();
        template.gameObject.SetActive(false);
        dropdown.template = template;
        dropdown.captionText = caption;
        dropdown.itemText = itemLabel;
        dropdown.AddOptions(new List<string> { "Low", "Medium", "High" });
        dropdown.value = 1;
        var fired = new List<int>();
        dropdown.onValueChanged.AddListener(fired.Add);
        m_Host.Step();
        return (dropdown, fired, authored);
    }

    private static PointerEventData Left() => new(EventSystem.current) { button = PointerEventData.InputButton.Left };

    private static Transform Content(Dropdown_override d) => d.transform.Find("Dropdown List/Viewport/Content")!;

    [Fact]
    public void OpeningUnticksEveryItem_AndKeepsTheAuthoredListeners()
    {
        (Dropdown_override dropdown, _, Authored authored) = Build(false);

        dropdown.OnPointerClick(Left());

        Transform content = Content(dropdown);
        Assert.False(content.GetChild(0).gameObject.activeSelf); // the item template comes first
        Assert.Equal(4, content.childCount);
        for (int i = 1; i < content.childCount; i++)
        {
            Toggle t = content.GetChild(i).GetComponent<Toggle>()!;
            Assert.False(t.isOn);
            Assert.Equal(1, t.onValueChanged.listenerCount);
            Assert.Equal(1, t.onValueChanged.GetPersistentEventCount());
        }
        // The authored listener heard the current item ticked by the engine and unticked by the rewiring.
        Assert.Equal(2, authored.Calls);
    }

    [Theory]
    [InlineData(true, new[] { 1 })]
    [InlineData(false, new int[0])]
    public void ATapOnTheCurrentItemFiresOnlyWithAlwaysCallback_AndTheListHidesEitherWay(bool always, int[] expected)
    {
        (Dropdown_override dropdown, List<int> fired, _) = Build(always);
        dropdown.OnPointerClick(Left());

        Content(dropdown).GetChild(2).GetComponent<Toggle>()!.OnPointerClick(Left());

        Assert.Equal(expected, fired);
        Assert.Equal(1, dropdown.value);
        Assert.False(dropdown.IsExpanded);
        m_Host.Step(20);
        Assert.Null(dropdown.transform.Find("Dropdown List"));
    }

    [Fact]
    public void ATapOnAnotherItem_SelectsItsOption()
    {
        (Dropdown_override dropdown, List<int> fired, _) = Build(false);
        dropdown.OnPointerClick(Left());

        Content(dropdown).GetChild(3).GetComponent<Toggle>()!.OnPointerClick(Left());

        Assert.Equal(new[] { 2 }, fired);
        Assert.Equal("High", dropdown.captionText is UIText t ? t.text : null);
    }

    [Fact]
    public void AListWithAnotherChildBeforeTheTemplate_IgnoresTapsAndLogsOnce()
    {
        (Dropdown_override dropdown, List<int> fired, _) = Build(false);
        dropdown.OnPointerClick(Left());
        Transform content = Content(dropdown);
        Rect(content, "Header", new Vector2(0, 10)).SetAsFirstSibling();

        content.GetChild(3).GetComponent<Toggle>()!.OnPointerClick(Left());
        content.GetChild(4).GetComponent<Toggle>()!.OnPointerClick(Left());

        Assert.Empty(fired);
        Assert.Equal(1, dropdown.value);
        Assert.Single(m_Host.Lines(LogType.Warning), l => l.StartsWith("[Dropdown_override] "));
    }
}
