namespace Nemora;

/// <summary>One echo of the network probe, polled for completion (the engine's ping, or a stand-in in tests).</summary>
internal interface IProbePing
{
    /// <summary>The address pinged.</summary>
    string ip { get; }

    bool isDone { get; }

    /// <summary>Round-trip milliseconds once done; negative when the echo failed.</summary>
    int time { get; }

    void DestroyPing();
}
