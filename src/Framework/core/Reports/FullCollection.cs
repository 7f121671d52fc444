using Engine.Scripting;

namespace Nemora;

/// <summary>The switch of the full behaviour report; it sends nothing itself.</summary>
public sealed class FullCollection : BaseCollection
{
    internal FullCollection()
        : base(false, true)
    {
    }

    [LuaHide]
    public override string GetPrefKey() => CollectionPrefKeys.PREFS_SWITCH_REPORT_BEHAVIOUR_FULL;
}
