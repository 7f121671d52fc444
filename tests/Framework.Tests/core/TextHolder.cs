using Engine;

namespace Nemora.Tests.core;

/// <summary>A template component whose fields refer to assets of other bundles, so the bundler records dependencies.</summary>
internal sealed class TextHolder : GameBehaviour
{
    public TextAsset? text = null;
    public GameObject? other = null;
}
