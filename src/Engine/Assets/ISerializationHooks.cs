namespace Engine;

/// <summary>
/// Lets a record or component prepare its fields before they are written and rebuild derived state after they
/// were read (for state kept in properties, dictionaries and the like).
/// </summary>
public interface ISerializationHooks
{
    /// <summary>Called before the object's fields are written.</summary>
    void OnBeforeSerialize();

    /// <summary>Called after the object's fields were read.</summary>
    void OnAfterDeserialize();
}
