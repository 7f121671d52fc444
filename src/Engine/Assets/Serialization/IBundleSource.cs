using System;

namespace Engine.Assets.Serialization;

/// <summary>Random-access bytes of one bundle: a range of a real file or a block of memory.</summary>
internal interface IBundleSource : IDisposable
{
    /// <summary>Bytes available from the bundle's first byte on.</summary>
    long Length { get; }

    /// <summary>Where the bytes come from, for log lines.</summary>
    string Description { get; }

    /// <summary>Fills <paramref name="destination"/> from <paramref name="offset"/>; throws when the bytes are not there.</summary>
    void Read(long offset, Span<byte> destination);
}
