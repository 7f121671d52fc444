namespace Engine.Device;

/// <summary>Outcome of a call into the Java class registry.</summary>
public enum JavaCallStatus
{
    Ok = 0,

    /// <summary>No class of that name is registered.</summary>
    ClassNotFound,

    /// <summary>The class has no method of that name (or none that takes these arguments).</summary>
    MethodNotFound,

    /// <summary>The class or object has no field of that name.</summary>
    FieldNotFound,

    /// <summary>The result or value has another type than asked for.</summary>
    TypeMismatch,

    /// <summary>The method itself failed.</summary>
    CallFailed,
}
