using System;

namespace Engine.Assets.Build;

/// <summary>A glTF file breaks its format; the message names the place in the file.</summary>
internal sealed class GltfException : Exception
{
    public GltfException(string message)
        : base(message)
    {
    }

    public GltfException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
