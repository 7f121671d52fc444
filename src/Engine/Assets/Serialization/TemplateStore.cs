using System;

namespace Engine.Assets.Serialization;

/// <summary>
/// Object templates loaded from bundles are real object trees kept under a hidden, inactive holder that survives
/// scene loads: their components are never woken, lookups of active objects never see them, and instantiating
/// one copies it into the active scene. The holder belongs to the host (its slot store).
/// </summary>
internal static class TemplateStore
{
    public const string HOLDER_NAME = "[Templates]";

    public static GameObject Read(AssetBundle? bundle, ReadOnlyMemory<byte> json)
    {
        return ObjectTreeJson.ReadTemplate(json, bundle, Holder().transform);
    }

    /// <summary>True when <paramref name="go"/> is (part of) a template rather than a scene object.</summary>
    public static bool IsTemplate(GameObject go)
    {
        GameObject? holder = HostSlots.Current is { } slots && slots.TryGet(out State? state) ? state.Holder : null;
        return holder != null && !holder.IsDestroyed && go.transform.IsChildOf(holder.transform) && go != holder;
    }

    private static GameObject Holder()
    {
        EngineHost host = EngineHost.Current ?? throw new InvalidOperationException("object templates need a running engine host");
        State state = host.Slots.Get<State>();
        if (state.Holder is null || state.Holder.IsDestroyed)
        {
            var holder = new GameObject(HOLDER_NAME);
            holder.SetActive(false);
            Object.DontDestroyOnLoad(holder);
            state.Holder = holder;
        }

        return state.Holder;
    }

    private sealed class State
    {
        public GameObject? Holder;
    }
}
