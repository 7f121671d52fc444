namespace Engine.Scripting;

/// <summary>What Lua values a parameter accepts, decided once per parameter for overload matching.</summary>
internal enum ArgKind : byte
{
    Any,
    Bool,
    Number,
    Integer,
    String,
    Bytes,
    Enum,
    Function,
    Table,
    Type,
    Value,
    Object,
    Collection,
    Pointer,
}
