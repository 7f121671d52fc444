using Engine.Assets.Serialization;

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

    /// <summary>Instantiating an asset copies its serialised fields (and binary data) into a new one; referenced assets are shared.</summary>
    protected override Object CloneObject()
    {
        var copy = (Asset)System.Activator.CreateInstance(GetType(), nonPublic: true)!;
        (this as ISerializationHooks)?.OnBeforeSerialize();
        FieldSerializer.CopyFields(this, copy);
        if (this is IBinaryAsset binary)
        {
            ((IBinaryAsset)copy).SetBinary(binary.GetBinary());
        }

        // The copy's derived state is rebuilt from the copied fields.
        (copy as ISerializationHooks)?.OnAfterDeserialize();
        copy.name = name + "(Clone)";
        return copy;
    }

    protected override void OnObjectDestroyed()
    {
        base.OnObjectDestroyed();
        OnUnload();
    }
}
