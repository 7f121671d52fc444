using System;

namespace Engine.Device;

/// <summary>
/// A desktop stand-in for one Java object: named methods and fields. Desktop class definitions hand these out
/// (from <c>getInstance</c>, a constructor or any method); callers reach them through <see cref="JavaObject"/>.
/// </summary>
public sealed class JavaInstance
{
    private readonly JavaMemberTable m_Members = new();

    public JavaInstance(string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        this.className = className;
    }

    public string className { get; }

    /// <summary>Adds or replaces a method.</summary>
    public JavaInstance Method(string name, JavaMethod impl)
    {
        m_Members.SetMethod(name, impl);
        return this;
    }

    /// <summary>Declares a field with its initial value; callers may then read and write it.</summary>
    public JavaInstance Field(string name, object? value)
    {
        m_Members.DeclareField(name, value);
        return this;
    }

    /// <summary>The current value of a declared field (for the desktop implementation itself).</summary>
    public object? GetField(string name) => m_Members.TryGetField(name, out object? v) ? v : throw JavaException.FieldNotFound(className, name);

    internal JavaMemberTable members => m_Members;
}
