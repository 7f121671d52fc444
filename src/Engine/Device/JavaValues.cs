using System;

namespace Engine.Device;

/// <summary>Typed results of Java calls: exact Java types only, as the platform bridge would check them.</summary>
internal static class JavaValues
{
    public static T Convert<T>(object? raw, string className, string member)
    {
        if (raw is T t && raw is not JavaInstance)
        {
            return t;
        }
        if (raw is JavaInstance instance && (typeof(T) == typeof(JavaObject) || typeof(T) == typeof(object)))
        {
            return (T)(object)new JavaObject(instance);
        }
        if (raw is JavaInstance[] instances && typeof(T) == typeof(JavaObject[]))
        {
            var wrapped = new JavaObject[instances.Length];
            for (int i = 0; i < instances.Length; i++)
            {
                wrapped[i] = new JavaObject(instances[i]);
            }
            return (T)(object)wrapped;
        }
        if (raw == null && default(T) == null)
        {
            return default!;
        }
        throw new JavaException(JavaCallStatus.TypeMismatch, className, member,
            "Java " + className + "." + member + " gives " + Describe(raw) + ", not " + typeof(T).Name);
    }

    public static JavaCallStatus Try<T>(Func<T> call, out T? result)
    {
        try
        {
            result = call();
            return JavaCallStatus.Ok;
        }
        catch (JavaException e)
        {
            result = default;
            return e.status;
        }
    }

    private static string Describe(object? raw) => raw switch
    {
        null => "null",
        JavaInstance i => "an object of " + i.className,
        _ => raw.GetType().Name,
    };
}
