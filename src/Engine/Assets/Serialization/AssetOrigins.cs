using System.Runtime.CompilerServices;

namespace Engine.Assets.Serialization;

/// <summary>Remembers which bundle and asset name an object was loaded from, so references to it can be written.</summary>
internal static class AssetOrigins
{
    private static readonly ConditionalWeakTable<Object, AssetKey> s_Origins = new();

    public static void Set(Object asset, string bundle, string name)
    {
        s_Origins.AddOrUpdate(asset, new AssetKey(bundle, name));
    }

    public static bool TryGet(Object asset, out AssetKey key)
    {
        return s_Origins.TryGetValue(asset, out key!);
    }

    internal sealed record AssetKey(string Bundle, string Name);
}
