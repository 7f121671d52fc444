using System;
using System.Collections.Generic;
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>Keeps at most one of its toggles on (exactly one unless <see cref="allowSwitchOff"/>).</summary>
public class ToggleGroup : UIBehaviour
{
    [SerializeField]
    private bool m_AllowSwitchOff;

    [NonSerialized]
    private readonly List<Toggle> m_Toggles = new();

    /// <summary>Whether every toggle may be off.</summary>
    public bool allowSwitchOff
    {
        get => m_AllowSwitchOff;
        set => m_AllowSwitchOff = value;
    }

    protected override void Start() => EnsureValidState();

    protected override void OnEnable() => EnsureValidState();

    /// <summary>Turns the other toggles off because <paramref name="toggle"/> came on.</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        if (toggle is null || !m_Toggles.Contains(toggle))
        {
            throw new ArgumentException($"Toggle {toggle?.name} is not part of ToggleGroup {name}");
        }
        for (int i = 0; i < m_Toggles.Count; i++)
        {
            Toggle other = m_Toggles[i];
            if (ReferenceEquals(other, toggle))
            {
                continue;
            }
            if (sendCallback)
            {
                other.isOn = false;
            }
            else
            {
                other.SetIsOnWithoutNotify(false);
            }
        }
    }

    /// <summary>Removes a toggle from the group.</summary>
    public void UnregisterToggle(Toggle toggle) => m_Toggles.Remove(toggle);

    /// <summary>Adds a toggle to the group.</summary>
    public void RegisterToggle(Toggle toggle)
    {
        if (!m_Toggles.Contains(toggle))
        {
            m_Toggles.Add(toggle);
        }
    }

    /// <summary>Turns one toggle on when none is and switching off is not allowed; keeps only the first of several on.</summary>
    public void EnsureValidState()
    {
        if (!m_AllowSwitchOff && !AnyTogglesOn() && m_Toggles.Count != 0)
        {
            m_Toggles[0].isOn = true;
            NotifyToggleOn(m_Toggles[0]);
        }
        Toggle? first = GetFirstActiveToggle();
        for (int i = 0; i < m_Toggles.Count; i++)
        {
            Toggle t = m_Toggles[i];
            if (t.isOn && !ReferenceEquals(t, first))
            {
                t.isOn = false;
            }
        }
    }

    /// <summary>Whether any toggle of the group is on.</summary>
    public bool AnyTogglesOn()
    {
        for (int i = 0; i < m_Toggles.Count; i++)
        {
            if (m_Toggles[i].isOn)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The toggles that are on.</summary>
    public IEnumerable<Toggle> ActiveToggles()
    {
        for (int i = 0; i < m_Toggles.Count; i++)
        {
            if (m_Toggles[i].isOn)
            {
                yield return m_Toggles[i];
            }
        }
    }

    /// <summary>The first toggle that is on, or null.</summary>
    public Toggle? GetFirstActiveToggle()
    {
        for (int i = 0; i < m_Toggles.Count; i++)
        {
            if (m_Toggles[i].isOn)
            {
                return m_Toggles[i];
            }
        }
        return null;
    }

    /// <summary>Turns every toggle off (also when switching off is not allowed).</summary>
    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool old = m_AllowSwitchOff;
        m_AllowSwitchOff = true;
        try
        {
            for (int i = 0; i < m_Toggles.Count; i++)
            {
                if (sendCallback)
                {
                    m_Toggles[i].isOn = false;
                }
                else
                {
                    m_Toggles[i].SetIsOnWithoutNotify(false);
                }
            }
        }
        finally
        {
            m_AllowSwitchOff = old;
        }
    }
}
