namespace Engine.Scripting;

/// <summary>Which slot of a class a hand-written fast member replaces.</summary>
public enum LuaMemberKind
{
    /// <summary>An instance method, called <c>obj:Name(...)</c> (self at index 1).</summary>
    Method,

    /// <summary>An instance property read, <c>obj.Name</c> (self at index 1; one result).</summary>
    Getter,

    /// <summary>An instance property write, <c>obj.Name = v</c> (self at 1, value at 2; no result).</summary>
    Setter,

    /// <summary>A static method on the class table.</summary>
    StaticMethod,

    /// <summary>A static property read on the class table (no arguments; one result).</summary>
    StaticGetter,

    /// <summary>A static property write on the class table (value at 1; no result).</summary>
    StaticSetter,
}
