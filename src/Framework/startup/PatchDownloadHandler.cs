using System;
using Engine.Net;

namespace Nemora;

/// <summary>Hands every block of a patch transfer, in the caller's buffer, to <see cref="ReceiveDataAction"/>.</summary>
public class PatchDownloadHandler : DownloadHandler
{
    /// <summary>Receives each block; the transfer goes on while it returns true.</summary>
    public Func<byte[], int, bool>? ReceiveDataAction;

    public PatchDownloadHandler(byte[] bytes)
        : base(bytes)
    {
    }

    protected override bool ReceiveData(byte[] data, int dataLength) => ReceiveDataAction?.Invoke(data, dataLength) ?? false;
}
