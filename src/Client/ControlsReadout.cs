using System;
using System.Globalization;
using Engine;
using Engine.UI;

namespace Nemora.Client;

/// <summary>
/// The controls scene's label: the "Horizontal" and "Vertical" axes, whether the stick is in use and what the picker
/// last reported. Changes are also written to the console. Scripts reach <see cref="Picked"/> as
/// <c>Nemora.Client.ControlsReadout.Picked</c>.
/// </summary>
public sealed class ControlsReadout : GameBehaviour
{
    private Text? m_Label;
    private Joystick? m_Stick;
    private string m_Picked = "-";
    private bool m_Dirty = true;
    private float m_Horizontal;
    private float m_Vertical;
    private bool m_InUse;

    /// <summary>Shows a picker report (the names of the hit objects).</summary>
    public static void Picked(string names)
    {
        if (HostSlots.Current is { } slots && slots.TryGet(out Shown? shown) && shown.Readout is { } readout)
        {
            readout.m_Picked = string.IsNullOrEmpty(names) ? "(nothing listed)" : names;
            readout.m_Dirty = true;
        }
    }

    internal void Show(Text label, Joystick stick)
    {
        m_Label = label;
        m_Stick = stick;
        HostSlots.Require().Get<Shown>().Readout = this;
    }

    protected override void LateUpdate()
    {
        float h = InputManager.GetAxis("Horizontal");
        float v = InputManager.GetAxis("Vertical");
        bool inUse = m_Stick != null && m_Stick.IsInUse();
        if (inUse != m_InUse)
        {
            Console.WriteLine(inUse ? "[controls] stick pressed" : "[controls] stick released");
        }
        if (h != m_Horizontal || v != m_Vertical || inUse != m_InUse)
        {
            m_Horizontal = h;
            m_Vertical = v;
            m_InUse = inUse;
            m_Dirty = true;
            if (inUse)
            {
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "[controls] axes {0:F1} {1:F1}", h, v));
            }
        }
        if (m_Dirty && m_Label != null)
        {
            m_Dirty = false;
            m_Label.text = string.Format(CultureInfo.InvariantCulture, "Horizontal {0:F1}   Vertical {1:F1}   stick in use: {2}\npicked: {3}",
                m_Horizontal, m_Vertical, m_InUse ? "yes" : "no", m_Picked);
        }
    }

    // The host's readout, for the script's reports.
    private sealed class Shown
    {
        public ControlsReadout? Readout;
    }
}
