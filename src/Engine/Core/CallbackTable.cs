using System;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Which optional callbacks each behaviour type overrides, found once per type.</summary>
internal static class CallbackTable
{
    // Type metadata only; it holds no host state.
    private static readonly ConcurrentDictionary<Type, CallbackSet> s_Table = new();

    public static CallbackSet For(Type type) => s_Table.GetOrAdd(type, static t => Compute(t));

    private static CallbackSet Compute(Type type)
    {
        CallbackSet set = CallbackSet.None;
        set |= Overrides(type, "Update", Type.EmptyTypes, CallbackSet.Update);
        set |= Overrides(type, "LateUpdate", Type.EmptyTypes, CallbackSet.LateUpdate);
        set |= Overrides(type, "FixedUpdate", Type.EmptyTypes, CallbackSet.FixedUpdate);
        set |= Overrides(type, "OnApplicationFocus", [typeof(bool)], CallbackSet.ApplicationFocus);
        set |= Overrides(type, "OnApplicationPause", [typeof(bool)], CallbackSet.ApplicationPause);
        set |= Overrides(type, "OnApplicationQuit", Type.EmptyTypes, CallbackSet.ApplicationQuit);
        set |= Overrides(type, "OnTransformParentChanged", Type.EmptyTypes, CallbackSet.TransformParentChanged);
        set |= Overrides(type, "OnTransformChildrenChanged", Type.EmptyTypes, CallbackSet.TransformChildrenChanged);
        return set;
    }

    private static CallbackSet Overrides(Type type, string method, Type[] parameters, CallbackSet flag)
    {
        const BindingFlags FLAGS = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (Type? t = type; t is not null && t != typeof(GameBehaviour); t = t.BaseType)
        {
            MethodInfo? m = t.GetMethod(method, FLAGS | BindingFlags.DeclaredOnly, null, parameters, null);
            if (m is not null && m.IsVirtual && m.GetBaseDefinition().DeclaringType == typeof(GameBehaviour))
            {
                return flag;
            }
        }
        return CallbackSet.None;
    }
}
