using System;

namespace Engine.Device;

/// <summary>The desktop implementation of one Java class: static methods and fields, and optionally a constructor.</summary>
public sealed class JavaClassDefinition
{
    private readonly JavaMemberTable m_Statics = new();
    private Func<object?[], JavaInstance>? m_Constructor;

    public JavaClassDefinition(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        this.name = name;
    }

    /// <summary>The fully qualified Java class name, such as "com.example.Tool".</summary>
    public string name { get; }

    public bool hasConstructor => m_Constructor != null;

    /// <summary>Adds or replaces a static method.</summary>
    public JavaClassDefinition Static(string method, JavaMethod impl)
    {
        m_Statics.SetMethod(method, impl);
        return this;
    }

    /// <summary>Declares a static field with its initial value.</summary>
    public JavaClassDefinition StaticField(string field, object? value)
    {
        m_Statics.DeclareField(field, value);
        return this;
    }

    /// <summary>A static <c>getInstance()</c> that always returns <paramref name="instance"/>.</summary>
    public JavaClassDefinition Singleton(JavaInstance instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        return Static("getInstance", _ => instance);
    }

    /// <summary>Lets callers create objects of this class with arguments.</summary>
    public JavaClassDefinition Constructor(Func<object?[], JavaInstance> create)
    {
        m_Constructor = create ?? throw new ArgumentNullException(nameof(create));
        return this;
    }

    /// <summary>The current value of a static field (for the desktop implementation itself).</summary>
    public object? GetStaticField(string field) => m_Statics.TryGetField(field, out object? v) ? v : throw JavaException.FieldNotFound(name, field);

    internal JavaMemberTable statics => m_Statics;

    internal JavaInstance Construct(object?[] args)
    {
        if (m_Constructor == null)
        {
            throw JavaException.MethodNotFound(name, "<init>");
        }
        try
        {
            return m_Constructor(args);
        }
        catch (JavaSignatureException e)
        {
            throw new JavaException(JavaCallStatus.MethodNotFound, name, "<init>", "Java constructor not found: " + name + " (" + e.Message + ")", e);
        }
        catch (JavaException)
        {
            throw;
        }
        catch (Exception e)
        {
            throw new JavaException(JavaCallStatus.CallFailed, name, "<init>", "Java constructor failed: " + name + ": " + e.Message, e);
        }
    }
}
