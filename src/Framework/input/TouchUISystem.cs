using Engine.EventSystems;

namespace Nemora;

/// <summary>Finds the UI event system that touch recognition works with.</summary>
internal static class TouchUISystem
{
    // Tests and benchmarks put a stand-in here.
    internal static ITouchUISystem? s_Override;

    private static EventSystemTouchUI? s_Current;

    /// <summary>The current UI event system, or null when there is none.</summary>
    public static ITouchUISystem? current
    {
        get
        {
            if (s_Override != null)
            {
                return s_Override;
            }
            EventSystem? system = EventSystem.current;
            if (system == null)
            {
                s_Current = null;
                return null;
            }
            if (s_Current == null || !ReferenceEquals(s_Current.EventSystem, system))
            {
                s_Current = new EventSystemTouchUI(system);
            }
            return s_Current;
        }
    }
}
