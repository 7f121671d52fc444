using System;
using System.Collections.Generic;

namespace Nemora;

/// <summary>
/// The atlases images have loaded, by asset path, held weakly: an atlas that no image holds any more can be unloaded,
/// and its entry then counts as absent. Entries are never removed.
/// </summary>
internal sealed class AtlasCache
{
    private readonly Dictionary<string, WeakReference<Atlas>> m_Entries = new(StringComparer.Ordinal);

    public static AtlasCache Current => Engine.HostSlots.Require().Get<AtlasCache>();

    public Dictionary<string, WeakReference<Atlas>> Entries => m_Entries;

    public void Put(string path, Atlas atlas)
    {
        if (m_Entries.TryGetValue(path, out WeakReference<Atlas>? entry))
        {
            entry.SetTarget(atlas);
        }
        else
        {
            m_Entries.Add(path, new WeakReference<Atlas>(atlas));
        }
    }

    public Atlas? Find(string path) => m_Entries.TryGetValue(path, out WeakReference<Atlas>? entry) ? Alive(entry) : null;

    public static Atlas? Alive(WeakReference<Atlas> entry) => entry.TryGetTarget(out Atlas? atlas) && !atlas.IsDestroyed ? atlas : null;
}
