using System;

namespace Engine.Assets.Serialization;

/// <summary>Serialised data does not fit the type it is read into; the message names the field path.</summary>
public sealed class SerializationFailure : Exception
{
    public SerializationFailure(string message)
        : base(message)
    {
    }

    public SerializationFailure(string message, Exception inner)
        : base(message, inner)
    {
    }
}
