using System.Collections.Generic;
using BenchmarkDotNet.Attributes;
using Engine;
using Nemora;

namespace Bench;

/// <summary>
/// One headless frame with N touches held and moving (every other one on its own UI button, the rest pinching on the
/// scene) and five subscribers on each of the 28 touch events, against the same frame with recognition switched off.
/// </summary>
[MemoryDiagnoser]
public class TouchBench
{
    private const float DT = 1f / 60f;
    private const int SUBSCRIBERS = 5;

    private readonly List<Vector2> m_Positions = new();
    private ScriptedInputSource? m_Input;
    private EngineHost? m_Host;
    private ScreenTouch? m_Hub;
    private int m_Frame;

    public static int Calls;

    [Params(0, 1, 2, 5, 10)]
    public int Touches { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        m_Input = new ScriptedInputSource();
        m_Host = new EngineHost(new EngineHostOptions { PrefsStore = new MemoryPrefsStore(), LogSinks = [], InputSource = m_Input });
        var ui = new ButtonRow();
        TouchUISystem.Override = ui;
        var go = new GameObject("ScreenTouch");
        go.SetActive(false);
        m_Hub = go.AddComponent<ScreenTouch>();
        m_Hub.enableTouchCount = 10;
        go.SetActive(true);
        Subscribe();
        for (int i = 0; i < Touches; i++)
        {
            // Odd fingers on buttons along the bottom, even ones on the scene above them.
            var p = (i & 1) == 1 ? new Vector2(ButtonRow.WIDTH * i + 10, 700) : new Vector2(100 + 50 * i, 300);
            m_Positions.Add(p);
            m_Input.TouchDown(i, p);
        }
        m_Host.Step(DT);
        for (int f = 0; f < 20; f++)
        {
            for (int i = 0; i < Touches; i++)
            {
                m_Positions[i] += new Vector2(2, 0);
                m_Input.TouchMove(i, m_Positions[i]);
            }
            m_Host.Step(DT);
        }

        // Each gesture raises one event per frame (a UI drag per button, a drag or pinch on the scene).
        int before = Calls;
        Frame();
        int gestures = Touches == 0 ? 0 : Touches / 2 + 1;
        if (Calls - before != gestures * SUBSCRIBERS)
        {
            throw new System.InvalidOperationException($"{Touches} touches raised {Calls - before} calls, not {gestures * SUBSCRIBERS}");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Host?.Dispose();
    }

    [Benchmark]
    public void Frame()
    {
        m_Hub!.enable = true;
        Step();
    }

    [Benchmark(Baseline = true)]
    public void FrameWithoutRecognition()
    {
        m_Hub!.enable = false;
        Step();
    }

    private void Step()
    {
        float dx = (m_Frame++ & 1) == 0 ? 1f : -1f;
        for (int i = 0; i < m_Positions.Count; i++)
        {
            m_Positions[i] += new Vector2(dx, 0);
            m_Input!.TouchMove(i, m_Positions[i]);
        }
        m_Host!.Step(DT);
    }

    private static void Count(TouchGesture gesture) => Calls++;

    private static void Subscribe()
    {
        for (int i = 0; i < SUBSCRIBERS; i++)
        {
            ScreenTouch.On_TouchScreen += Count;
            ScreenTouch.On_TouchStart += Count;
            ScreenTouch.On_Click += Count;
            ScreenTouch.On_LongTapStart += Count;
            ScreenTouch.On_LongTap += Count;
            ScreenTouch.On_LongTapEnd += Count;
            ScreenTouch.On_DragStart += Count;
            ScreenTouch.On_Drag += Count;
            ScreenTouch.On_DragEnd += Count;
            ScreenTouch.On_PinchIn += Count;
            ScreenTouch.On_Pinch += Count;
            ScreenTouch.On_PinchEnd += Count;
            ScreenTouch.On_KeepLast += Count;
            ScreenTouch.On_Disable += Count;
            ScreenTouch.OnUI_TouchStart += Count;
            ScreenTouch.OnUI_Click += Count;
            ScreenTouch.OnUI_ClickInside += Count;
            ScreenTouch.OnUI_LongTapStart += Count;
            ScreenTouch.OnUI_LongTap += Count;
            ScreenTouch.OnUI_LongTapEnd += Count;
            ScreenTouch.OnUI_DragStart += Count;
            ScreenTouch.OnUI_Drag += Count;
            ScreenTouch.OnUI_DragEnd += Count;
            ScreenTouch.OnUI_PinchIn += Count;
            ScreenTouch.OnUI_Pinch += Count;
            ScreenTouch.OnUI_PinchEnd += Count;
            ScreenTouch.OnUI_KeepLast += Count;
            ScreenTouch.OnUI_Disable += Count;
        }
    }
}

/// <summary>A stand-in UI: a row of buttons along the bottom of the screen, each taking its own drags.</summary>
internal sealed class ButtonRow : ITouchUISystem
{
    public const float WIDTH = 100f;
    private const float HEIGHT = 50f;

    private readonly GameObject[] m_Buttons = new GameObject[12];

    public ButtonRow()
    {
        for (int i = 0; i < m_Buttons.Length; i++)
        {
            m_Buttons[i] = new GameObject("button " + i);
        }
    }

    public int pixelDragThreshold { get; set; }

    public void RaycastAll(Vector2 screenPosition, List<GameObject> results)
    {
        int i = (int)(screenPosition.x / WIDTH);
        if (screenPosition.y >= 0f && screenPosition.y < HEIGHT && screenPosition.x >= 0f && i < m_Buttons.Length)
        {
            results.Add(m_Buttons[i]);
        }
    }

    public GameObject? GetDragHandler(GameObject target) => target;
}
