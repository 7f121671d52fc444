using System;

namespace Engine.Device;

/// <summary>
/// A handle to a Java class by name, for static calls and static fields. Making one for a class that is not
/// there throws <see cref="JavaException"/> with <see cref="JavaCallStatus.ClassNotFound"/>; a missing method
/// throws with <see cref="JavaCallStatus.MethodNotFound"/>. The Try forms return the status instead.
/// </summary>
public sealed class JavaClass : IDisposable
{
    private readonly JavaClassDefinition m_Definition;

    /// <summary>Binds the class in the current registry (<see cref="JavaBridge.registry"/>).</summary>
    public JavaClass(string className)
        : this(className, JavaBridge.registry)
    {
    }

    public JavaClass(string className, JavaRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(className);
        ArgumentNullException.ThrowIfNull(registry);
        m_Definition = registry.Require(className);
    }

    public string className => m_Definition.name;

    /// <summary>True when the current registry has the class.</summary>
    public static bool Exists(string className) => JavaBridge.registry.Contains(className);

    public void CallStatic(string method, params object?[] args) => m_Definition.statics.Invoke(className, method, args);

    public T CallStatic<T>(string method, params object?[] args) =>
        JavaValues.Convert<T>(m_Definition.statics.Invoke(className, method, args), className, method);

    /// <summary>Calls without throwing for Java errors; the result is default unless the status is Ok.</summary>
    public JavaCallStatus TryCallStatic<T>(string method, out T? result, params object?[] args) =>
        JavaValues.Try(() => CallStatic<T>(method, args), out result);

    public T GetStatic<T>(string field)
    {
        if (!m_Definition.statics.TryGetField(field, out object? v))
        {
            throw JavaException.FieldNotFound(className, field);
        }
        return JavaValues.Convert<T>(v, className, field);
    }

    public void SetStatic<T>(string field, T value)
    {
        object? raw = value is JavaObject o ? o.instance : value;
        if (!m_Definition.statics.TrySetField(field, raw))
        {
            throw JavaException.FieldNotFound(className, field);
        }
    }

    /// <summary>Class handles hold nothing on the desktop; kept for symmetry with object handles.</summary>
    public void Dispose()
    {
    }
}
