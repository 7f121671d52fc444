using System;

namespace AccountServer;

/// <summary>A fault the server injects into every answer of one path.</summary>
public sealed record AccountFault(AccountFaultKind Kind, int Status = 500, string Code = "500", string Msg = "", TimeSpan Delay = default)
{
    /// <summary>The longest delay the server holds an answer back.</summary>
    public static readonly TimeSpan MAX_DELAY = TimeSpan.FromSeconds(20);

    public static AccountFault Refuse() => new(AccountFaultKind.Refuse);

    public static AccountFault WithStatus(int status) => new(AccountFaultKind.Status, Status: status);

    public static AccountFault MalformedJson() => new(AccountFaultKind.MalformedJson);

    public static AccountFault WithCode(string code, string msg) => new(AccountFaultKind.Code, Code: code, Msg: msg);

    /// <summary>The answer held back by <paramref name="delay"/> (at most <see cref="MAX_DELAY"/>), then given as usual.</summary>
    public static AccountFault Delayed(TimeSpan delay) => new(AccountFaultKind.Delay, Delay: delay < MAX_DELAY ? delay : MAX_DELAY);

    public static AccountFault NumericCode() => new(AccountFaultKind.NumericCode);
}
