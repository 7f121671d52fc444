using System;

namespace Engine;

/// <summary>Marks a non-public field to be saved and restored by the engine's serialiser, like a public field.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true, AllowMultiple = false)]
public sealed class SerializeFieldAttribute : Attribute
{
}
