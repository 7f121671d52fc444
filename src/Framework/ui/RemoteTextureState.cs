using System.Collections.Generic;

namespace Nemora;

/// <summary>The remote-texture cache of one engine host: its manager component and an entry per local path.</summary>
internal sealed class RemoteTextureState
{
    public RemoteTexture2DManager? Instance;

    public readonly Dictionary<string, RemoteTexture2DManager.Texture2DCache> Cache = new(System.StringComparer.Ordinal);
}
