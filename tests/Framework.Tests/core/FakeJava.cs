using System;
using System.Collections.Generic;
using System.Globalization;
using Engine.Device;

namespace Nemora.Tests.core;

/// <summary>Java classes for the phone cases: each method records its call ("name(arg, ...)") and gives a set answer.</summary>
internal sealed class FakeJava
{
    public List<string> Calls { get; } = new();

    /// <summary>The calls of one method name, in order.</summary>
    public int Count(string method)
    {
        int n = 0;
        foreach (string call in Calls)
        {
            if (call.StartsWith(method + "(", StringComparison.Ordinal))
            {
                n++;
            }
        }
        return n;
    }

    /// <summary>A method that records its call and returns <paramref name="result"/>.</summary>
    public JavaMethod Answer(string method, object? result = null) => args =>
    {
        Calls.Add(Describe(method, args));
        return result;
    };

    /// <summary>A method that records its call and gives <paramref name="result"/> of the arguments.</summary>
    public JavaMethod Answer(string method, Func<object?[], object?> result) => args =>
    {
        Calls.Add(Describe(method, args));
        return result(args);
    };

    /// <summary>Registers a class whose getInstance (recorded) gives <paramref name="instance"/>.</summary>
    public void RegisterSingleton(string className, JavaInstance instance) =>
        JavaBridge.registry.Register(new JavaClassDefinition(className).Static("getInstance", Answer(className + ".getInstance", instance)));

    private static string Describe(string method, object?[] args)
    {
        var parts = new string[args.Length];
        for (int i = 0; i < args.Length; i++)
        {
            parts[i] = Convert.ToString(args[i], CultureInfo.InvariantCulture) ?? "null";
        }
        return method + "(" + string.Join(", ", parts) + ")";
    }
}
