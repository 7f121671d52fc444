/*
 * Pins the exact JSON text that ProxyMessage writes and the way it reads messages back. Reports
 * are flat key and value lists written by WritePairs, typed messages are objects written by
 * WriteRecord, and the two escape characters differently, so each has its own table of expected
 * strings. The Reports table is used twice, once for the written text and once for a round trip
 * through TryParse. The remaining tests cover input that is no message, with the fault and output
 * values each one must give.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text.Json;
using Xunit;

namespace Nemora.Tests.core;

public sealed class ProxyMessageTests
{
    // Reports escape only what JSON requires (short forms where JSON has them, else lower-case \u00xx); letters,
    // emoji, DEL and the Unicode separators go as they are.
    public static TheoryData<string?, string?[]?, string?> Reports => new()
    {
        { "collectGameStart", ["step", "game_start", "time", "12"], "{\"eventName\":\"collectGameStart\",\"eventData\":{\"step\":\"game_start\",\"time\":\"12\"}}" },
        { "doPageEvent", ["page", "商城 é ü 😀"], "{\"eventName\":\"doPageEvent\",\"eventData\":{\"page\":\"商城 é ü 😀\"}}" },
        { "doNetworkError", ["path", "C:\\dir\\\"x\" 'y'"], "{\"eventName\":\"doNetworkError\",\"eventData\":{\"path\":\"C:\\\\dir\\\\\\\"x\\\" 'y'\"}}" },
        {
            "doNetworkError", ["c", "\n\r\t\b\f\u0000\u0001\u001f\u007f\u0085\u2028\u2029\ufeff"],
            "{\"eventName\":\"doNetworkError\",\"eventData\":{\"c\":\"\\n\\r\\t\\b\\f\\u0000\\u0001\\u001f\u007f\u0085\u2028\u2029\ufeff\"}}"
        },
        { "doNetworkError", ["h", "<a href='x'>&amp;</a> +`"], "{\"eventName\":\"doNetworkError\",\"eventData\":{\"h\":\"<a href='x'>&amp;</a> +`\"}}" },
        { "doPageEvent", ["a", null, "b", ""], "{\"eventName\":\"doPageEvent\",\"eventData\":{\"a\":null,\"b\":\"\"}}" },
        { "collectGameBehaviour", [], "{\"eventName\":\"collectGameBehaviour\",\"eventData\":{}}" },
        { "collectGameBehaviour", null, "{\"eventName\":\"collectGameBehaviour\",\"eventData\":null}" },
        { "a\"b\\c\n中", ["k\"e\\y\n区", "v"], "{\"eventName\":\"a\\\"b\\\\c\\n中\",\"eventData\":{\"k\\\"e\\\\y\\n区\":\"v\"}}" },
        { "", ["", ""], "{\"eventName\":\"\",\"eventData\":{\"\":\"\"}}" },
        { null, ["a", "b"], null },
        { "x", ["a", "b", null, "c"], null },
    };

    [Theory]
    [MemberData(nameof(Reports))]
    public void AReport_IsWrittenExactly(string? eventName, string?[]? pairs, string? expected)
    {
        // An expected null means that no message is written at all. That happens for a null event
        // name and for a null key, while a null value is written as JSON null.
        Assert.Equal(expected, ProxyMessage.WritePairs(eventName, Pairs(pairs)));
    }

    [Theory]
    [MemberData(nameof(Reports))]
    public void AReport_ReadsBack_ToItsNameAndPairsInOrder(string? eventName, string?[]? pairs, string? expected)
    {
        // These rows produce no text, so there is nothing to read back.
        if (expected is null)
        {
            return;
        }

        Assert.True(ProxyMessage.TryParse(ProxyMessage.WritePairs(eventName, Pairs(pairs)), out string name, out JsonElement data));

        Assert.Equal(eventName, name);
        // A null list is written as null and an empty list as {}, and the two must stay distinct
        // after parsing.
        if (pairs is null)
        {
            Assert.Equal(JsonValueKind.Null, data.ValueKind);
            return;
        }
        // Compares as a sequence, so the order of the pairs counts as well as their content.
        Assert.Equal(Pairs(pairs)!, data.EnumerateObject().Select(p => new KeyValuePair<string, string?>(p.Name, p.Value.GetString())));
    }

    [Fact]
    public void ALoneSurrogate_BecomesAnEscapedReplacementCharacter_NotAFailure()
    {
        string? json = ProxyMessage.WritePairs("doNetworkError", Pairs(["a", "x\ud800y"]));

        Assert.Equal("{\"eventName\":\"doNetworkError\",\"eventData\":{\"a\":\"x\\ufffdy\"}}", json);
    }

    // Typed messages escape as the record serialiser does: upper-case \u00XX, DEL, emoji and separators escaped.
    public static IEnumerable<object[]> Records()
    {
        yield return Case("doCloseSplash", new EmptyEventData(), "{\"eventName\":\"doCloseSplash\",\"eventData\":{}}");
        var nested = new SDKCommonResult("101", "商城 \"q\" \\ 😀\u2028");
        nested.obj.msg = "\n\t\u0001\u001f\u007f";
        nested.obj.percent = "<&>";
        yield return Case("doInit", nested,
            "{\"eventName\":\"doInit\",\"eventData\":{\"code\":\"101\",\"msg\":\"商城 \\\"q\\\" \\\\ \\uD83D\\uDE00\\u2028\",\"obj\":{\"totalSize\":\"\","
            + "\"currentSize\":\"\",\"speed\":\"\",\"percent\":\"<&>\",\"msg\":\"\\n\\t\\u0001\\u001F\\u007F\",\"status\":\"\",\"code\":\"\",\"neverNotify\":\"\"}}}");
        // "z" is added first but "a" is expected first, so dictionary keys come out sorted.
        yield return Case("collectGameBase", new Dictionary<string, string> { ["z"] = "1", ["a"] = "é\"" },
            "{\"eventName\":\"collectGameBase\",\"eventData\":{\"a\":\"é\\\"\",\"z\":\"1\"}}");
        yield return Case("collectGameBase", new Dictionary<string, string>(), "{\"eventName\":\"collectGameBase\",\"eventData\":{}}");
        // The cast gives Case its type argument, which a bare null could not.
        yield return Case("doLogin", (SDKLoginResultObject?)null, "{\"eventName\":\"doLogin\",\"eventData\":null}");
        yield return Case("a\"b\u001f😀", new EmptyEventData(), "{\"eventName\":\"a\\\"b\\u001F\\uD83D\\uDE00\",\"eventData\":{}}");
    }

    [Theory]
    [MemberData(nameof(Records))]
    public void ATypedMessage_IsWrittenExactly(string expected, Func<string> write)
    {
        // The message is written only now, so an exception from the writer fails this one case and
        // not the building of the table.
        Assert.Equal(expected, write());
    }

    public static IEnumerable<object?[]> NoMessages()
    {
        // A null text is reported as a fault like the others, not thrown.
        yield return [null, ProxyMessage.Fault.NotJson];
        yield return ["", ProxyMessage.Fault.NotJson];
        yield return ["eventName=doInit", ProxyMessage.Fault.NotJson];
        yield return ["{\"eventName\":\"doInit\",\"eventData\":{}", ProxyMessage.Fault.NotJson];
        // The lone surrogate makes the text invalid even though its braces and quotes are in
        // order.
        yield return ["{\"eventName\":\"do\ud800Init\"}", ProxyMessage.Fault.NotJson];
        // The brackets are balanced, so the nesting depth of 5000 is the reason for the refusal.
        yield return ["{\"eventName\":\"doInit\",\"eventData\":" + new string('[', 5000) + new string(']', 5000) + "}", ProxyMessage.Fault.NotJson];
        yield return [new string('{', 100_000), ProxyMessage.Fault.NotJson];
        // From here on the text is valid JSON, but its outermost value is not an object.
        yield return ["[\"doInit\"]", ProxyMessage.Fault.NotAnObject];
        yield return ["\"doInit\"", ProxyMessage.Fault.NotAnObject];
        yield return ["null", ProxyMessage.Fault.NotAnObject];
        // The name has to be a string at the top level: missing, a number, null and an object all
        // give the same fault, and in the last case the inner eventName does not count.
        yield return ["{\"eventData\":{}}", ProxyMessage.Fault.NoEventName];
        yield return ["{\"eventName\":7,\"eventData\":{}}", ProxyMessage.Fault.NoEventName];
        yield return ["{\"eventName\":null}", ProxyMessage.Fault.NoEventName];
        yield return ["{\"eventName\":{\"eventName\":\"doInit\"}}", ProxyMessage.Fault.NoEventName];
    }

    // Computed when run: a lone surrogate would not survive being stored with the test case.
    [Theory]
    [MemberData(nameof(NoMessages), DisableDiscoveryEnumeration = true)]
    public void TryParse_OfATextThatIsNoMessage_IsFalse_WithTheFault(string? json, object expectedFault)
    {
        var expected = (ProxyMessage.Fault)expectedFault;
        // The short overload must agree with the full one, which also gives the reason.
        Assert.False(ProxyMessage.TryParse(json, out string shortName, out _));
        Assert.False(ProxyMessage.TryParse(json, out string name, out JsonElement data, out ProxyMessage.Fault fault, out string? parserMessage));

        Assert.Equal(expected, fault);
        // After a failure the outputs are still defined: empty names, never null, and an element
        // of kind Undefined.
        Assert.Equal((string.Empty, string.Empty, JsonValueKind.Undefined), (shortName, name, data.ValueKind));
        // The parser has something to say only when the text is not JSON; the other faults are
        // found after parsing succeeded.
        Assert.Equal(expected == ProxyMessage.Fault.NotJson, !string.IsNullOrEmpty(parserMessage));
    }

    /// <summary>
    /// Missing data is accepted and stays distinct from an explicit null. The last case shows that
    /// property order is free and that spaces and escapes inside the data are kept as written.
    /// </summary>
    [Theory]
    [InlineData("{\"eventName\":\"doShare\"}", JsonValueKind.Undefined, "")]
    [InlineData("{\"eventName\":\"doShare\",\"eventData\":null}", JsonValueKind.Null, "null")]
    [InlineData(" { \"eventData\" : [ 1, {\"a\":\"\\u00e9\"} ] , \"eventName\" : \"doShare\" } ", JsonValueKind.Array, "[ 1, {\"a\":\"\\u00e9\"} ]")]
    public void TryParse_GivesTheNameAndTheDataAsWritten(string json, JsonValueKind kind, string rawData)
    {
        Assert.True(ProxyMessage.TryParse(json, out string name, out JsonElement data, out ProxyMessage.Fault fault, out string? parserMessage));

        Assert.Equal(("doShare", kind, ProxyMessage.Fault.None, null), (name, data.ValueKind, fault, parserMessage));
        // GetRawText throws on an Undefined element, so that kind is compared as an empty string.
        Assert.Equal(rawData, kind == JsonValueKind.Undefined ? "" : data.GetRawText());
    }

    /// <summary>
    /// Puts the expected text first, to match the test's parameters, and wraps the write in a
    /// delegate so that it runs inside the test.
    /// </summary>
    private static object[] Case<T>(string eventName, T data, string expected) =>
        [expected, (Func<string>)(() => ProxyMessage.WriteRecord(eventName, data))];

    /// <summary>
    /// Groups a flat list by twos: "a", null, "b", "" becomes (a, null) and (b, ""). The list needs
    /// an even length, since p[1] fails on a leftover key. A null list stays null, and a null key
    /// passes through so that WritePairs can refuse it.
    /// </summary>
    private static KeyValuePair<string, string?>[]? Pairs(string?[]? flat) =>
        flat?.Chunk(2).Select(p => new KeyValuePair<string, string?>(p[0]!, p[1])).ToArray();
}
