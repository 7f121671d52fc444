using System;

namespace Engine.Device;

/// <summary>
/// A handle to a Java object: one returned by a call (such as a static <c>getInstance</c>) or created by class
/// name with constructor arguments. Errors are those of <see cref="JavaClass"/>.
/// </summary>
public sealed class JavaObject : IDisposable
{
    private readonly JavaInstance m_Instance;

    /// <summary>Creates an object of <paramref name="className"/> in the current registry.</summary>
    public JavaObject(string className, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(className);
        JavaClassDefinition definition = JavaBridge.registry.Require(className);
        object?[] given = args ?? Array.Empty<object?>();
        var unwrapped = new object?[given.Length];
        for (int i = 0; i < given.Length; i++)
        {
            unwrapped[i] = given[i] is JavaObject o ? o.m_Instance : given[i];
        }
        m_Instance = definition.Construct(unwrapped);
    }

    internal JavaObject(JavaInstance instance)
    {
        m_Instance = instance;
    }

    internal JavaInstance instance => m_Instance;

    public string GetClassName() => m_Instance.className;

    public void Call(string method, params object?[] args) => m_Instance.members.Invoke(m_Instance.className, method, args);

    public T Call<T>(string method, params object?[] args) =>
        JavaValues.Convert<T>(m_Instance.members.Invoke(m_Instance.className, method, args), m_Instance.className, method);

    /// <summary>Calls without throwing for Java errors; the result is default unless the status is Ok.</summary>
    public JavaCallStatus TryCall<T>(string method, out T? result, params object?[] args) =>
        JavaValues.Try(() => Call<T>(method, args), out result);

    public T Get<T>(string field)
    {
        if (!m_Instance.members.TryGetField(field, out object? v))
        {
            throw JavaException.FieldNotFound(m_Instance.className, field);
        }
        return JavaValues.Convert<T>(v, m_Instance.className, field);
    }

    public void Set<T>(string field, T value)
    {
        object? raw = value is JavaObject o ? o.m_Instance : value;
        if (!m_Instance.members.TrySetField(field, raw))
        {
            throw JavaException.FieldNotFound(m_Instance.className, field);
        }
    }

    /// <summary>True when both handles stand for the same Java object.</summary>
    public bool IsSameObject(JavaObject? other) => other != null && ReferenceEquals(other.m_Instance, m_Instance);

    /// <summary>Releases the handle; the desktop object lives on while its class keeps it.</summary>
    public void Dispose()
    {
    }
}
