using Engine.Scripting;

namespace Nemora;

/// <summary>The script-visible classes of the core runtime, registered into a script environment by the script host.</summary>
internal static class CoreApi
{
    public static void Register(LuaBinder binder)
    {
        // Resource manager and its load operations.
        binder.Register(typeof(ResourceManager));
        binder.Register(typeof(LoadState));
        binder.Register(typeof(LoadOperation));
        binder.Register(typeof(LoadAssetOperation));
        binder.Register(typeof(LoadLevelOperation));
    }
}
