using System;

namespace Engine.Device;

/// <summary>The error a Java call raises: a missing class or member, a type mismatch or a failing method.</summary>
public sealed class JavaException : Exception
{
    public JavaException(JavaCallStatus status, string className, string? member, string message, Exception? inner = null)
        : base(message, inner)
    {
        this.status = status;
        this.className = className;
        this.member = member;
    }

    public JavaCallStatus status { get; }

    public string className { get; }

    /// <summary>The method or field, when the error concerns one.</summary>
    public string? member { get; }

    internal static JavaException ClassNotFound(string className) =>
        new(JavaCallStatus.ClassNotFound, className, null, "Java class not found: " + className);

    internal static JavaException MethodNotFound(string className, string method) =>
        new(JavaCallStatus.MethodNotFound, className, method, "Java method not found: " + className + "." + method);

    internal static JavaException FieldNotFound(string className, string field) =>
        new(JavaCallStatus.FieldNotFound, className, field, "Java field not found: " + className + "." + field);
}
