/*
 * Checks how far UIKeyboardMover shifts its container when a native keyboard height arrives as a
 * fraction of the screen. The constructor builds panel, container and input field from the bottom
 * left corner, and runs one frame before a test acts. A test then sets the static current input
 * field, sends the height as a platform message, steps a frame and reads the container's position.
 */
using System;
using Engine;
using Engine.UI;
using Xunit;

namespace Nemora.Tests.ui;

/// <summary>The keyboard lift on a 1080 x 1920 portrait screen, in a parent 1080 units tall.</summary>
[Collection("Engine")]
public sealed class UIKeyboardMoverTests : IDisposable
{
    private readonly UITestHost m_Host = new(() => new UIContent().Strings(["k"], ["v"]), width: 1080, height: 1920);
    private readonly RectTransform m_Container;
    private readonly UIInputField m_Field;

    public UIKeyboardMoverTests()
    {
        Canvas canvas = UITestHost.Canvas();
        RectTransform parent = Corner(canvas.transform, "Panel", new Vector2(1080, 1080));
        m_Container = Corner(parent, "Moving", new Vector2(1080, 1080));
        m_Container.gameObject.AddComponent<UIKeyboardMover>();
        RectTransform field = Corner(m_Container, "Input", new Vector2(600, 100));
        m_Field = field.gameObject.AddComponent<UIInputField>();
        m_Field.textComponent = UITestHost.Add<UIText>(field, "Text", new Vector2(500, 60));
        field.gameObject.AddComponent<NativeEditBox>();
        // The components start up in this frame, before a test sends a keyboard message.
        m_Host.Step();
    }

    public void Dispose() => m_Host.Dispose();

    private static RectTransform Corner(Transform parent, string name, Vector2 size)
    {
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).transform;
        rt.SetParent(parent, false);
        // With anchors and pivot at zero, anchoredPosition is the offset between bottom left
        // corners, so a field's y is its bottom edge.
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.zero;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>
    /// The lift builds on startY: 300 with a field at 700 puts its bottom at 1000, 200 above the
    /// keyboard, so the container moves by -200 x 1080 / 1920 = -112.5 to 187.5. From 100 with a
    /// field at 1000 the change is -168.75, which stops at 0.
    /// </summary>
    [Theory]
    // Keyboard 800 px, field bottom at 300 px: (800 - 300) x 1080 / 1920.
    [InlineData("0.41666667", 0f, 300f, true, 281.25f)]
    // The keyboard closes: the container goes back to rest, x included.
    [InlineData("", 281.25f, 300f, true, 0f)]
    [InlineData("0", 281.25f, 300f, true, 0f)]
    // A field above the keyboard lowers the container towards 0 and never below.
    [InlineData("0.41666667", 300f, 700f, true, 187.5f)]
    [InlineData("0.41666667", 100f, 1000f, true, 0f)]
    // Nothing focused yet.
    [InlineData("0.41666667", 200f, 300f, false, 0f)]
    public void TheContainer_LiftsTheFieldOntoTheKeyboard(string height, float startY, float fieldY, bool focused, float lift)
    {
        // The x of 50 is there to be cleared: the mover must bring it back to 0 in each row.
        m_Container.anchoredPosition = new Vector2(50f, startY);
        ((RectTransform)m_Field.transform).anchoredPosition = new Vector2(100f, fieldY);
        if (focused)
        {
            NativeEditBoxGlobalListener.currentInputField = m_Field;
        }

        Engine.Device.PlatformMessages.Send(NativeEditBox.GlobalListenerName, "FromNative_KeyboardChange", height);
        m_Host.Step();

        Assert.Equal(0f, m_Container.anchoredPosition.x);
        Assert.Equal(lift, m_Container.anchoredPosition.y, 2);
    }

    [Fact]
    public void ADestroyedMover_NoLongerListens()
    {
        NativeEditBoxGlobalListener.currentInputField = m_Field;
        Engine.Object.Destroy(m_Container.GetComponent<UIKeyboardMover>()!);
        // The destruction has to take effect before the message goes out.
        m_Host.Step();

        Engine.Device.PlatformMessages.Send(NativeEditBox.GlobalListenerName, "FromNative_KeyboardChange", "0.41666667");
        m_Host.Step();

        Assert.Equal(Vector2.zero, m_Container.anchoredPosition);
        // A null delegate means that no handler is left.
        Assert.Null(NativeEditBoxGlobalListener.onKeyboardChange);
    }

}
