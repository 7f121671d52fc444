using System;
using Engine;

namespace Nemora;

/// <summary>The level-of-detail shaders of some main shaders: per main shader, the distances from which a cheaper shader draws.</summary>
public class MaterialLodConfigAsset : DataAsset
{
    /// <summary>One main shader and its levels.</summary>
    [Serializable]
    public struct ConfigEntry
    {
        public Shader? mainShader;
        public LodLevel[]? lods;
    }

    /// <summary>One level: from <see cref="distance"/> on (valid above 0), <see cref="lodShader"/> draws.</summary>
    [Serializable]
    public struct LodLevel
    {
        public float distance;
        public Shader? lodShader;
    }

    public ConfigEntry[]? entries;
}
