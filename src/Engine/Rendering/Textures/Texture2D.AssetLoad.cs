using System;
using Engine.Rendering;

namespace Engine;

// Bundled textures arrive encoded; decode them when the payload is attached so they draw like textures made in code.
public sealed partial class Texture2D
{
    partial void OnEncodedImageLoaded(ReadOnlyMemory<byte> data)
    {
        if (!data.IsEmpty && !DecodeImage(data.ToArray()))
        {
            Debug.LogError("Texture '" + name + "' could not be decoded", this);
        }
    }
}
