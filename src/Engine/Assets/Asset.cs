namespace Engine;

/// <summary>
/// Base of the engine's asset types (texts, textures, materials, data records ...): objects that live outside
/// scenes and come from bundles, built-in resources or code. Name and instance id come from <see cref="Object"/>.
/// </summary>
public abstract class Asset : Object
{
    /// <summary>Called once when the asset is destroyed or unloaded with its bundle; frees what it holds.</summary>
    protected virtual void OnUnload()
    {
    }

    protected override void OnObjectDestroyed()
    {
        base.OnObjectDestroyed();
        OnUnload();
    }
}
