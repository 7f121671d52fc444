using System;

namespace Engine.Rendering;

/// <summary>Names a target for command buffers: a texture, a temporary target by property id, or a built-in one.</summary>
public readonly struct RenderTargetIdentifier : IEquatable<RenderTargetIdentifier>
{
    internal readonly BuiltinRenderTextureType Type;
    internal readonly int NameId;
    internal readonly Texture? Texture;

    /// <summary>A built-in target.</summary>
    public RenderTargetIdentifier(BuiltinRenderTextureType type)
    {
        Type = type;
        NameId = -1;
        Texture = null;
    }

    /// <summary>A temporary target by property id.</summary>
    public RenderTargetIdentifier(int nameID)
    {
        Type = BuiltinRenderTextureType.PropertyName;
        NameId = nameID;
        Texture = null;
    }

    /// <summary>A temporary target by property name.</summary>
    public RenderTargetIdentifier(string name)
        : this(Shader.PropertyToID(name))
    {
    }

    /// <summary>A texture.</summary>
    public RenderTargetIdentifier(Texture? texture)
    {
        Type = texture == null ? BuiltinRenderTextureType.None : BuiltinRenderTextureType.PropertyName;
        NameId = -1;
        Texture = texture;
    }

    /// <summary>Converts a built-in target.</summary>
    public static implicit operator RenderTargetIdentifier(BuiltinRenderTextureType type) => new RenderTargetIdentifier(type);

    /// <summary>Converts a property id.</summary>
    public static implicit operator RenderTargetIdentifier(int nameID) => new RenderTargetIdentifier(nameID);

    /// <summary>Converts a property name.</summary>
    public static implicit operator RenderTargetIdentifier(string name) => new RenderTargetIdentifier(name);

    /// <summary>Converts a texture.</summary>
    public static implicit operator RenderTargetIdentifier(Texture? texture) => new RenderTargetIdentifier(texture);

    /// <inheritdoc/>
    public bool Equals(RenderTargetIdentifier other) => Type == other.Type && NameId == other.NameId && ReferenceEquals(Texture, other.Texture);

    /// <inheritdoc/>
    public override bool Equals(object? obj) => obj is RenderTargetIdentifier o && Equals(o);

    /// <inheritdoc/>
    public override int GetHashCode() => HashCode.Combine(Type, NameId, Texture);

    /// <summary>Equality.</summary>
    public static bool operator ==(RenderTargetIdentifier a, RenderTargetIdentifier b) => a.Equals(b);

    /// <summary>Inequality.</summary>
    public static bool operator !=(RenderTargetIdentifier a, RenderTargetIdentifier b) => !a.Equals(b);

    /// <inheritdoc/>
    public override string ToString() => Texture != null ? "Texture " + Texture.name : Type == BuiltinRenderTextureType.PropertyName ? "Temp " + NameId : Type.ToString();
}
