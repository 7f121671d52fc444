namespace Engine;

/// <summary>
/// Base of typed data records stored as assets (configuration, curve sets, lists): their public fields and
/// fields marked <see cref="SerializeFieldAttribute"/> are saved by name. Create one in code with
/// <see cref="CreateInstance{T}"/>.
/// </summary>
public abstract class DataAsset : Asset
{
    /// <summary>A new instance with its constructor defaults.</summary>
    public static T CreateInstance<T>()
        where T : DataAsset, new()
    {
        return new T();
    }

    /// <summary>A new instance of <paramref name="type"/> (a concrete data asset type).</summary>
    public static DataAsset CreateInstance(System.Type type)
    {
        if (!typeof(DataAsset).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new System.ArgumentException($"{type.FullName} is not a concrete data asset type.", nameof(type));
        }

        return (DataAsset)System.Activator.CreateInstance(type, nonPublic: true)!;
    }
}
