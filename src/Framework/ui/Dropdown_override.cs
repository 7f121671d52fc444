using System;
using Engine;
using Engine.EventSystems;
using Engine.UI;

namespace Nemora;

/// <summary>
/// A dropdown whose list opens with every item unticked, so a tap on the current item still reaches it: with
/// <see cref="m_AlwaysCallback"/> that tap raises the value-changed event again.
/// </summary>
public class Dropdown_override : Dropdown
{
    private const string CONTENT_PATH = "Dropdown List/Viewport/Content";

    /// <summary>Raise the value-changed event also for a tap on the current item.</summary>
    public bool m_AlwaysCallback;

    [NonSerialized]
    private bool m_LoggedLayout;

    /// <summary>Opens the list, then rewires its items so that each starts off and reports to this dropdown.</summary>
    public new void Show()
    {
        bool wasOpen = IsExpanded;
        base.Show();
        if (wasOpen || !IsExpanded)
        {
            return;
        }
        Transform? content = transform.Find(CONTENT_PATH);
        if (content is null)
        {
            return;
        }
        Toggle[] toggles = content.GetComponentsInChildren<Toggle>(false);
        for (int i = 0; i < toggles.Length; i++)
        {
            Toggle toggle = toggles[i];
            toggle.onValueChanged.RemoveAllListeners();
            toggle.isOn = false;
            toggle.onValueChanged.AddListener(_ => OnSelectItemEx(toggle));
        }
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left)
        {
            Show();
        }
    }

    /// <summary>
    /// An item was tapped: an unticked one is ticked first (which calls back here); the item's option is its place
    /// after the item template, the content's first child.
    /// </summary>
    public void OnSelectItemEx(Toggle toggle)
    {
        if (toggle is null || toggle.IsDestroyed)
        {
            return;
        }
        if (!toggle.isOn)
        {
            toggle.isOn = true;
            return;
        }
        Transform? parent = toggle.transform.parent;
        if (parent is null)
        {
            return;
        }
        int index = toggle.transform.GetSiblingIndex() - 1;
        if (index < 0)
        {
            return;
        }
        if (!StartsWithTemplate(parent) || index >= options.Count)
        {
            // Another child before the template would shift every item onto the wrong option.
            if (!m_LoggedLayout)
            {
                m_LoggedLayout = true;
                Debug.LogWarning($"[Dropdown_override] {name}: the list's first child is not the item template; item taps are ignored");
            }
            return;
        }
        if (index == value && m_AlwaysCallback)
        {
            onValueChanged.Invoke(value);
        }
        else
        {
            value = index;
        }
        Hide();
    }

    private static bool StartsWithTemplate(Transform content)
    {
        Transform first = content.GetChild(0);
        return !first.gameObject.activeSelf && first.GetComponent<Toggle>() is not null;
    }
}
