using System;

namespace Engine.Device;

/// <summary>Argument checks for desktop Java methods; a wrong count or type reads as a missing overload, as in Java.</summary>
public static class JavaArgs
{
    /// <summary>Throws unless exactly <paramref name="count"/> arguments were passed.</summary>
    public static void Count(object?[] args, int count)
    {
        if (args.Length != count)
        {
            throw new JavaSignatureException("expected " + count + " arguments, got " + args.Length);
        }
    }

    /// <summary>Argument <paramref name="index"/> as <typeparamref name="T"/> (null allowed for reference types).</summary>
    public static T Get<T>(object?[] args, int index)
    {
        if (index >= args.Length)
        {
            throw new JavaSignatureException("missing argument " + index);
        }
        object? a = args[index];
        if (a is T t)
        {
            return t;
        }
        if (a == null && default(T) == null)
        {
            return default!;
        }
        throw new JavaSignatureException("argument " + index + " is " + (a?.GetType().Name ?? "null") + ", not " + typeof(T).Name);
    }
}
