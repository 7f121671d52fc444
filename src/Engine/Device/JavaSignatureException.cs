using System;

namespace Engine.Device;

/// <summary>Thrown by a desktop method whose arguments do not fit; the registry reports it as a missing method.</summary>
public sealed class JavaSignatureException : Exception
{
    public JavaSignatureException(string message)
        : base(message)
    {
    }
}
