using System;
using System.Collections.Generic;

namespace Engine.Scripting;

/// <summary>The script-side shape of one C# type in one environment: its instance metatable and class table.</summary>
internal sealed class ClassBinding
{
    public ClassBinding(Type type)
    {
        Type = type;
        TypeName = LuaBinder.DisplayName(type);
    }

    public Type Type { get; }

    public string TypeName { get; }

    public int MetatableRef { get; set; }

    public int MethodsRef { get; set; }

    public int GettersRef { get; set; }

    public int SettersRef { get; set; }

    public int StaticGettersRef { get; set; }

    public int StaticSettersRef { get; set; }

    public int ClassTableRef { get; set; }

    public int SlotsRef { get; set; }

    /// <summary>The instances' index and new index; null until the instance metatable is built.</summary>
    public InstanceIndex? Index { get; set; }

    public int StaticSlotsRef { get; set; }

    /// <summary>The class table's index and new index; null until the class table is built.</summary>
    public StaticIndex? StaticIndex { get; set; }

    public Dictionary<string, MethodGroup> InstanceMethods { get; } = new(StringComparer.Ordinal);
}
