using System;
using Engine;
using Engine.EventSystems;
using Engine.UI;
using Xunit;

namespace Nemora.Tests.ui;

/// <summary>The engine's scroll view and the recycling list share one motion: the same pointer moves both alike.</summary>
[Collection("Engine")]
public sealed class ScrollMotionParityTests
{
    private const int ROWS = 50;

    /// <summary>
    /// One drag of <paramref name="up"/> (negative: down, past the top) over a few frames, then the release. The list's
    /// other edges are only as far as its cells reach, so the drags stay at the top or within the cells already there.
    /// </summary>
    [Theory]
    [InlineData(ScrollRect.MovementType.Elastic, false, -120f, 4, 0f)]
    [InlineData(ScrollRect.MovementType.Elastic, true, -90f, 3, 0f)]
    [InlineData(ScrollRect.MovementType.Clamped, true, -90f, 3, 0f)]
    [InlineData(ScrollRect.MovementType.Unrestricted, false, -100f, 4, -100f)]
    [InlineData(ScrollRect.MovementType.Elastic, true, 40f, 4, float.NaN)]
    [InlineData(ScrollRect.MovementType.Unrestricted, true, 40f, 4, float.NaN)]
    public void ADragAndItsRelease_MoveTheScrollViewAndTheListAlike(ScrollRect.MovementType type, bool inertia, float up, int frames, float rest)
    {
        // A view that is not a whole number of rows: the list's cells reach 50 below it.
        using var rig = new ListRig(viewSize: new Vector2(400, 450), totalCount: ROWS);
        rig.List.movementType = (RecyclingScrollView.MovementType)type;
        rig.List.inertia = inertia;
        rig.List.RefillCells(0);

        // The same view beside the list, over a content as tall as all the list's rows.
        RectTransform view = ListRig.Rect(rig.Canvas.transform, "Scroll", rig.ViewSize);
        view.anchoredPosition = new Vector2(-420, 0);
        RectTransform content = ListRig.Rect(view, "Content", new Vector2(0, ROWS * rig.Cell));
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.anchoredPosition = Vector2.zero;
        ScrollRect scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        scroll.movementType = type;
        scroll.inertia = inertia;
        scroll.content = content;
        rig.Step();

        ScrollMotion[] both = [scroll, rig.List];
        int frame = 0;
        void StepAndCompare()
        {
            rig.Step();
            frame++;
            // Rows the list recycled at its start took their height off its content's position.
            float listed = rig.Content.anchoredPosition.y + rig.List.itemTypeStart * rig.Cell;
            Assert.True(MathF.Abs(content.anchoredPosition.y - listed) < 0.01f, $"frame {frame}: view at {content.anchoredPosition.y}, list at {listed}");
            Assert.True(MathF.Abs(scroll.velocity.y - rig.List.velocity.y) < 0.05f, $"frame {frame}: velocities {scroll.velocity.y} and {rig.List.velocity.y}");
        }

        var e = new PointerEventData(EventSystem.current) { button = PointerEventData.InputButton.Left, position = rig.Centre };
        foreach (ScrollMotion m in both)
        {
            m.OnInitializePotentialDrag(e);
            m.OnBeginDrag(e);
        }
        for (int i = 1; i <= frames; i++)
        {
            e.position = rig.Centre + new Vector2(0, up * i / frames);
            foreach (ScrollMotion m in both)
            {
                m.OnDrag(e);
            }
            StepAndCompare();
        }
        foreach (ScrollMotion m in both)
        {
            m.OnEndDrag(e);
        }
        for (int i = 0; i < 240; i++)
        {
            StepAndCompare();
        }

        Assert.Equal(Vector2.zero, scroll.velocity);
        if (float.IsNaN(rest))
        {
            Assert.True(content.anchoredPosition.y > up + 10f, "the fling coasted only to " + content.anchoredPosition.y);
        }
        else
        {
            Assert.Equal(rest, content.anchoredPosition.y, 2);
        }
    }
}
