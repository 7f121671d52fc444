namespace AccountServer;

/// <summary>What a fault does to an answer.</summary>
public enum AccountFaultKind
{
    /// <summary>The connection is dropped without an answer.</summary>
    Refuse,

    /// <summary>An HTTP status of its own, with no body.</summary>
    Status,

    /// <summary>A body that is cut-off JSON.</summary>
    MalformedJson,

    /// <summary>A refusal: the code and its msg.</summary>
    Code,

    /// <summary>The usual answer, late.</summary>
    Delay,

    /// <summary>The usual kind of answer with "code" as a number instead of text.</summary>
    NumericCode,
}
