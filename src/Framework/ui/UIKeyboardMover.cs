using System;
using Engine;
using Engine.UI;

namespace Nemora;

/// <summary>
/// Lifts a panel's moving container above the native keyboard: on each keyboard change it moves the container up
/// so that the bottom of the focused field sits on the keyboard's top edge, and back to (0, 0) when that is not
/// needed. The container's parent must be a UI rectangle; its size delta's height is the parent's height.
/// </summary>
public class UIKeyboardMover : GameBehaviour
{
    private readonly Vector3[] m_Corners = new Vector3[4];
    private Action? m_Move;

    protected override void Start()
    {
        m_Move = Move;
        NativeEditBoxGlobalListener.onKeyboardChange += m_Move;
    }

    protected override void OnDestroy()
    {
        if (m_Move != null && HostSlots.Current != null)
        {
            NativeEditBoxGlobalListener.onKeyboardChange -= m_Move;
        }
    }

    private void Move() => DoMoveUp(NativeEditBoxGlobalListener.KeyboardHeight);

    private void DoMoveUp(float keyboardHeight)
    {
        if (transform is not RectTransform container || container.parent is not RectTransform parent)
        {
            return;
        }
        float lift = 0f;
        InputField? field = NativeEditBoxGlobalListener.currentInputField;
        if (field != null && !field.IsDestroyed)
        {
            float screenHeight = Screen.height;
            float parentHeight = parent.sizeDelta.y;
            float y = container.anchoredPosition.y;
            float yMin = FieldBottom(field);
            lift = keyboardHeight / screenHeight * parentHeight - (yMin / screenHeight * parentHeight - y);
        }
        if (lift < 0f)
        {
            lift = 0f;
        }
        container.anchoredPosition = new Vector2(0f, lift);
    }

    // The lowest screen y of the field's rectangle, seen through the camera of its text's root canvas.
    private float FieldBottom(InputField field)
    {
        if (field.transform is not RectTransform rt)
        {
            return float.MaxValue;
        }
        rt.GetWorldCorners(m_Corners);
        Canvas? canvas = field.textComponent?.canvas?.rootCanvas;
        Camera? cam = canvas == null || canvas.renderMode == RenderMode.ScreenSpaceOverlay ? null : canvas.worldCamera;
        float yMin = float.MaxValue;
        for (int i = 0; i < 4; i++)
        {
            yMin = MathF.Min(yMin, RectTransformUtility.WorldToScreenPoint(cam, m_Corners[i]).y);
        }
        return yMin;
    }
}
