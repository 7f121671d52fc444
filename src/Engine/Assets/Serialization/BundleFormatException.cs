using System.IO;

namespace Engine.Assets.Serialization;

/// <summary>A bundle's bytes are not a bundle of a version this engine reads.</summary>
public sealed class BundleFormatException : IOException
{
    public BundleFormatException(string message)
        : base(message)
    {
    }
}
