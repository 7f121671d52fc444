using System;

namespace Engine.Assets.Serialization;

/// <summary>An asset whose payload carries a binary block beside its fields (encoded image, TTF, audio file).</summary>
internal interface IBinaryAsset
{
    ReadOnlyMemory<byte> GetBinary();

    void SetBinary(ReadOnlyMemory<byte> data);
}
