namespace Nemora;

/// <summary>Finds the UI event system that touch recognition works with.</summary>
internal static class TouchUISystem
{
    // Tests put a stand-in here.
    internal static ITouchUISystem? s_Override;

    /// <summary>The current UI event system, or null when there is none.</summary>
    public static ITouchUISystem? current => s_Override;
}
