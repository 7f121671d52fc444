using System;
using System.Collections.Generic;

namespace Engine.Device;

/// <summary>Methods and fields by name, shared by class definitions (statics) and desktop objects.</summary>
internal sealed class JavaMemberTable
{
    private readonly Dictionary<string, JavaMethod> m_Methods = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object?> m_Fields = new(StringComparer.Ordinal);

    public void SetMethod(string name, JavaMethod impl)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(impl);
        lock (m_Methods)
        {
            m_Methods[name] = impl;
        }
    }

    public void DeclareField(string name, object? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (m_Fields)
        {
            m_Fields[name] = value;
        }
    }

    public bool HasMethod(string name)
    {
        lock (m_Methods)
        {
            return m_Methods.ContainsKey(name);
        }
    }

    public bool TryGetField(string name, out object? value)
    {
        lock (m_Fields)
        {
            return m_Fields.TryGetValue(name, out value);
        }
    }

    /// <summary>Writes a declared field; false when there is none of that name.</summary>
    public bool TrySetField(string name, object? value)
    {
        lock (m_Fields)
        {
            if (!m_Fields.ContainsKey(name))
            {
                return false;
            }
            m_Fields[name] = value;
            return true;
        }
    }

    /// <summary>Runs a method, mapping failures to <see cref="JavaException"/>.</summary>
    public object? Invoke(string className, string method, object?[]? args)
    {
        JavaMethod? impl;
        lock (m_Methods)
        {
            m_Methods.TryGetValue(method, out impl);
        }
        if (impl == null)
        {
            throw JavaException.MethodNotFound(className, method);
        }
        object?[] unwrapped = Unwrap(args);
        try
        {
            return impl(unwrapped);
        }
        catch (JavaSignatureException e)
        {
            throw new JavaException(JavaCallStatus.MethodNotFound, className, method,
                "Java method not found: " + className + "." + method + " (" + e.Message + ")", e);
        }
        catch (JavaException)
        {
            throw;
        }
        catch (Exception e)
        {
            throw new JavaException(JavaCallStatus.CallFailed, className, method,
                "Java method failed: " + className + "." + method + ": " + e.Message, e);
        }
    }

    // Handles passed as arguments reach the desktop method as the objects they stand for.
    private static object?[] Unwrap(object?[]? args)
    {
        if (args == null || args.Length == 0)
        {
            return Array.Empty<object?>();
        }
        var copy = new object?[args.Length];
        for (int i = 0; i < args.Length; i++)
        {
            copy[i] = args[i] is JavaObject o ? o.instance : args[i];
        }
        return copy;
    }
}
