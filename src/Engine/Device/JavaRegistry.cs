using System;
using System.Collections.Generic;

namespace Engine.Device;

/// <summary>Java classes by name, as the platform side offers them. Thread-safe.</summary>
public sealed class JavaRegistry
{
    private readonly Dictionary<string, JavaClassDefinition> m_Classes = new(StringComparer.Ordinal);

    /// <summary>Adds a class, replacing one of the same name.</summary>
    public void Register(JavaClassDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        lock (m_Classes)
        {
            m_Classes[definition.name] = definition;
        }
    }

    public bool Unregister(string className)
    {
        lock (m_Classes)
        {
            return m_Classes.Remove(className);
        }
    }

    public bool Contains(string className)
    {
        lock (m_Classes)
        {
            return m_Classes.ContainsKey(className);
        }
    }

    public JavaClassDefinition? Find(string className)
    {
        lock (m_Classes)
        {
            return m_Classes.TryGetValue(className, out JavaClassDefinition? d) ? d : null;
        }
    }

    /// <summary>The registered class names, sorted.</summary>
    public IReadOnlyList<string> classNames
    {
        get
        {
            lock (m_Classes)
            {
                var names = new List<string>(m_Classes.Keys);
                names.Sort(StringComparer.Ordinal);
                return names;
            }
        }
    }

    internal JavaClassDefinition Require(string className) => Find(className) ?? throw JavaException.ClassNotFound(className);
}
