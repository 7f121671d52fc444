using System;

namespace Engine.Scripting;

/// <summary>
/// Lists a class for scripts: <c>[assembly: LuaExpose(typeof(X))]</c>, one line per class in an exposure list
/// file. With the binding generator referenced as an analyzer, the assembly gets a generated
/// <c>{AssemblyName}.Generated.LuaExposure.Register(LuaBinder)</c> that registers the listed classes together with
/// build-time fast callbacks for their simple members; <see cref="LuaBinder.RegisterExposed"/> registers the same
/// list through reflection alone. A listed static class of extension methods also adds them to the types they
/// extend.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class LuaExposeAttribute : Attribute
{
    public LuaExposeAttribute(Type type)
    {
        Type = type;
    }

    /// <summary>The exposed class.</summary>
    public Type Type { get; }
}
