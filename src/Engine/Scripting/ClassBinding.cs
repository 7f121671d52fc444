using System;
using System.Collections.Generic;

namespace Engine.Scripting;

/// <summary>
/// The script-side shape of one C# type in one environment: its instance metatable and class table, built from the
/// process-wide <see cref="TypeShape"/>.
/// </summary>
internal sealed class ClassBinding
{
    public ClassBinding(TypeShape shape)
    {
        Shape = shape;
        InstanceMethods = shape.Methods;
    }

    public TypeShape Shape { get; }

    public Type Type => Shape.Type;

    public string TypeName => Shape.TypeName;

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

    /// <summary>
    /// The instance methods by name, with the environment's extensions: groups shared by every environment with the
    /// same extensions (<see cref="TypeShape.MethodsWith"/>).
    /// </summary>
    public IReadOnlyDictionary<string, MethodGroup> InstanceMethods { get; private set; }

    /// <summary>Takes the groups of the environment's extensions (before the tables are built, or as they change).</summary>
    public void ShareMethods(IReadOnlyDictionary<string, MethodGroup> methods) => InstanceMethods = methods;
}
