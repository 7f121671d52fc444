using System;
using EngineObject = Engine.Object;

namespace Nemora;

/// <summary>An authored value that a script behaviour binds into its script's environment under <see cref="name"/>.</summary>
[Serializable]
public class Variable
{
    /// <summary>The global name of the value in the script's environment.</summary>
    public string name = string.Empty;

    /// <summary>Any engine object (scene object, component, asset), or none.</summary>
    public EngineObject? value;
}
