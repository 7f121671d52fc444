/*
 * Checks when the canvas update does its work: layout before mesh building, nothing on clean
 * frames, no nested run, no errors on teardown and no garbage when idle. The tests build a small
 * UI through UIFixture, step frames and look at what was recorded. Probe logs the layout and
 * pre-render calls it receives, while Reentrant misuses the update from within a layout call and
 * passes a Dummy to the registry.
 */
using System;
using Engine.EventSystems;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

[Collection("Engine")]
public class UpdateCycleTests
{
    [Fact]
    public void LayoutRunsBeforeGraphicsAndBothRunOncePerDirtyFrame()
    {
        using var ui = new UIFixture();
        Canvas canvas = ui.Canvas();
        RectTransform row = UIFixture.Rect(canvas.transform, "Row", new Vector2(200, 50));
        row.gameObject.AddComponent<HorizontalLayoutGroup>();
        // The probe starts with no size and asks for none, so a width of 200 can come from nowhere
        // but the row's layout group.
        Probe probe = UIFixture.Rect(row, "Probe", Vector2.zero).gameObject.AddComponent<Probe>();
        ui.Step();
        // Comparing the joined log checks the order and the number of calls together; a second
        // layout pass would add another entry.
        Assert.Equal("layout,pre-render", string.Join(",", probe.Log));
        // Its rect came from the layout before its mesh was built.
        Assert.Equal(200, probe.WidthAtRebuild, 3);

        probe.Log.Clear();
        ui.Step(3);
        Assert.Empty(probe.Log);

        // A new colour changes the drawing but not the size, so a rebuild without a layout pass is
        // expected.
        probe.color = Color.red;
        ui.Step();
        Assert.Equal("pre-render", string.Join(",", probe.Log));
    }

    [Fact]
    public void ForcingTheUpdateFromInsideItIsHarmlessAndRegisteringMidLayoutIsRefused()
    {
        using var ui = new UIFixture();
        Canvas canvas = ui.Canvas();
        Reentrant r = UIFixture.Rect(canvas.transform, "Reentrant", new Vector2(10, 10)).gameObject.AddComponent<Reentrant>();
        // Reentrant does not ask for a layout itself, so it is marked by hand to get
        // SetLayoutHorizontal called.
        LayoutRebuilder.MarkLayoutForRebuild((RectTransform)r.transform);
        ui.Step();
        Assert.Equal(1, r.Calls);
        Assert.Contains(ui.Log.Entries, e => e.Type == LogType.Error && e.Message.Contains("inside a layout rebuild loop"));
        // Nothing is dirty any more, so a forced update outside the loop must leave the count at 1
        // too.
        Canvas.ForceUpdateCanvases();
        Assert.Equal(1, r.Calls);
    }

    [Fact]
    public void DisposingTheHostWithAFullCanvasLogsNothing()
    {
        // Has no using, because the disposal is the step under test and must happen before the log
        // is checked.
        var ui = new UIFixture();
        Canvas canvas = ui.Canvas();
        RectTransform row = UIFixture.Rect(canvas.transform, "Row", new Vector2(200, 50));
        row.gameObject.AddComponent<HorizontalLayoutGroup>();
        row.gameObject.AddComponent<RectMask2D>();
        RectTransform item = UIFixture.Rect(row, "Item", Vector2.zero);
        item.gameObject.AddComponent<Image>();
        item.gameObject.AddComponent<Toggle>();
        // The content belongs to another branch of the canvas, so the scroll view holds a
        // reference across objects while they are torn down.
        UIFixture.Rect(canvas.transform, "Scroll", new Vector2(100, 100)).gameObject.AddComponent<ScrollRect>().content = item;
        new GameObject("ES").AddComponent<StandaloneInputModule>();
        ui.Step(2);
        // Taken before Dispose so that the entries logged during the teardown can be read
        // afterwards.
        CaptureLogSink log = ui.Log;
        ui.Dispose();
        Assert.DoesNotContain(log.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void AFrameWithNothingDirtyAllocatesNothing()
    {
        using var ui = new UIFixture();
        Canvas canvas = ui.Canvas();
        var input = new GameObject("Input").AddComponent<TestInput>();
        UIFixture.EventSystem(input);
        // The centre of the 800 x 600 screen lies over the list, so the measured frames include a
        // pointer on top of UI and not just an empty raycast.
        input.Position = new Vector2(400, 300);
        RectTransform list = UIFixture.Rect(canvas.transform, "List", new Vector2(300, 300));
        list.gameObject.AddComponent<RectMask2D>();
        list.gameObject.AddComponent<VerticalLayoutGroup>();
        var tex = new Texture2D(8, 8);
        Sprite sprite = Sprite.Create(tex, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f));
        for (int i = 0; i < 50; i++)
        {
            RectTransform item = UIFixture.Rect(list, "Item" + i, Vector2.zero);
            Image img = item.gameObject.AddComponent<Image>();
            img.sprite = sprite;
            item.gameObject.AddComponent<Button>();
        }
        // Warm-up: first layout, mesh building, pointer enter and the growth of reused buffers
        // happen here, outside the measurement.
        ui.Step(5);
        // Counts this thread's allocations; work done on another thread would not show up.
        long before = GC.GetAllocatedBytesForCurrentThread();
        ui.Step(30);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }

    private sealed class Probe : MaskableGraphic, ILayoutElement
    {
        public readonly System.Collections.Generic.List<string> Log = new();
        public float WidthAtRebuild;

        public float minWidth => 0;

        public float preferredWidth => 0;

        /// <summary>
        /// A negative value means the property is not provided, so the layout system passes over
        /// it.
        /// </summary>
        public float flexibleWidth => -1;

        public float minHeight => 0;

        public float preferredHeight => 0;

        public float flexibleHeight => -1;

        public int layoutPriority => 0;

        public void CalculateLayoutInputHorizontal() => Log.Add("layout");

        public void CalculateLayoutInputVertical()
        {
        }

        public override void Rebuild(CanvasUpdate update)
        {
            // Rebuild is called for several stages of the update; logging this one keeps the log
            // to one entry per mesh build. The width is read before the base call does the
            // building.
            if (update == CanvasUpdate.PreRender)
            {
                Log.Add("pre-render");
                WidthAtRebuild = rectTransform.rect.width;
            }
            base.Rebuild(update);
        }
    }

    private sealed class Reentrant : UIBehaviour, ILayoutSelfController
    {
        public int Calls;

        public void SetLayoutHorizontal()
        {
            Calls++;
            Canvas.ForceUpdateCanvases();
            // A new Dummy cannot be queued already, so a refusal is due to the moment of the call
            // and not to a duplicate.
            CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(new Dummy(transform));
        }

        public void SetLayoutVertical()
        {
        }
    }

    private sealed class Dummy : ICanvasElement
    {
        public Dummy(Transform t)
        {
            transform = t;
        }

        public Transform transform { get; }

        /// <summary>
        /// Reports itself alive, so the registry has no reason to drop it as destroyed.
        /// </summary>
        public bool IsDestroyed => false;

        public void Rebuild(CanvasUpdate executing)
        {
        }

        public void LayoutComplete()
        {
        }

        public void GraphicUpdateComplete()
        {
        }
    }
}
