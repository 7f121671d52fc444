using System;
using System.Buffers;
using System.Collections.Generic;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Engine;

namespace Nemora;

/// <summary>
/// The SDK's message, {"eventName":..,"eventData":..} without spaces, both ways: written from a usage report's
/// ordered string pairs or from a payload record, and read back to its name and data.
/// </summary>
internal static class ProxyMessage
{
    public const string EVENT_NAME = "eventName";
    public const string EVENT_DATA = "eventData";

    /// <summary>Why a text is no message.</summary>
    public enum Fault
    {
        None,
        NotJson,
        NotAnObject,
        NoEventName,
    }

    // Reports escape only what JSON requires, so letters and emoji reach the SDK and the log as they are.
    private static readonly JsonWriterOptions s_ReportOptions = new() { Encoder = ReportEscaping.Instance };

    // Payload records are written as the record serialiser writes them.
    private static readonly JsonWriterOptions s_RecordOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// The report message: string values (null for a value never set) in the order given, or null data. A missing
    /// event name or key gives null: there is no message to write.
    /// </summary>
    public static string? WritePairs(string? eventName, IEnumerable<KeyValuePair<string, string?>>? data)
    {
        if (eventName is null)
        {
            return null;
        }
        var buffer = new ArrayBufferWriter<byte>(128);
        using (var writer = new Utf8JsonWriter(buffer, s_ReportOptions))
        {
            writer.WriteStartObject();
            writer.WriteString(EVENT_NAME, eventName);
            if (data is null)
            {
                writer.WriteNull(EVENT_DATA);
            }
            else
            {
                writer.WriteStartObject(EVENT_DATA);
                foreach (KeyValuePair<string, string?> pair in data)
                {
                    if (pair.Key is null)
                    {
                        return null;
                    }
                    writer.WriteString(pair.Key, pair.Value);
                }
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>The message carrying <paramref name="eventData"/> as a field declared <typeparamref name="T"/> is serialised.</summary>
    public static string WriteRecord<T>(string eventName, T eventData)
    {
        var buffer = new ArrayBufferWriter<byte>(128);
        using (var writer = new Utf8JsonWriter(buffer, s_RecordOptions))
        {
            writer.WriteStartObject();
            writer.WriteString(EVENT_NAME, eventName);
            writer.WritePropertyName(EVENT_DATA);
            RecordJson.WriteValue(writer, eventData);
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// Reads a message: its event name and its data (a copy that outlives the text; undefined when absent). False,
    /// never an exception, for anything that is not a JSON object with a string event name.
    /// </summary>
    public static bool TryParse(string? json, out string eventName, out JsonElement eventData) =>
        TryParse(json, out eventName, out eventData, out _, out _);

    /// <summary>
    /// As <see cref="TryParse(string?, out string, out JsonElement)"/>, telling what is wrong; for a text that is
    /// not JSON, <paramref name="parserMessage"/> is the parser's reason. A failed read gives an empty name.
    /// </summary>
    public static bool TryParse(string? json, out string eventName, out JsonElement eventData, out Fault fault, out string? parserMessage)
    {
        eventName = string.Empty;
        eventData = default;
        parserMessage = null;
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json ?? string.Empty);
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            // ArgumentException: text that is not valid UTF-16 (a lone surrogate) cannot be read as JSON either.
            fault = Fault.NotJson;
            parserMessage = e.Message;
            return false;
        }

        using (document)
        {
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                fault = Fault.NotAnObject;
                return false;
            }
            if (!root.TryGetProperty(EVENT_NAME, out JsonElement name) || name.ValueKind != JsonValueKind.String)
            {
                fault = Fault.NoEventName;
                return false;
            }
            eventName = name.GetString()!;
            if (root.TryGetProperty(EVENT_DATA, out JsonElement data))
            {
                eventData = data.Clone();
            }
        }
        fault = Fault.None;
        return true;
    }

    /// <summary>Escapes quote, backslash and the control characters (the short forms where JSON has them); nothing else.</summary>
    private sealed class ReportEscaping : JavaScriptEncoder
    {
        public static readonly ReportEscaping Instance = new();

        public override int MaxOutputCharactersPerInputCharacter => 6;

        public override unsafe int FindFirstCharacterToEncode(char* text, int textLength)
        {
            for (int i = 0; i < textLength; i++)
            {
                char c = text[i];
                // Surrogates go to the encoder so that a lone one becomes U+FFFD rather than failing the UTF-8 output.
                if (c < ' ' || c == '"' || c == '\\' || char.IsSurrogate(c))
                {
                    return i;
                }
            }
            return -1;
        }

        public override bool WillEncode(int unicodeScalar) => unicodeScalar < ' ' || unicodeScalar == '"' || unicodeScalar == '\\';

        public override unsafe bool TryEncodeUnicodeScalar(int unicodeScalar, char* buffer, int bufferLength, out int numberOfCharactersWritten)
        {
            var destination = new Span<char>(buffer, bufferLength);
            string? shortForm = unicodeScalar switch
            {
                '"' => "\\\"",
                '\\' => "\\\\",
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                '\b' => "\\b",
                '\f' => "\\f",
                _ => null,
            };
            if (shortForm is not null)
            {
                return Copy(shortForm, destination, out numberOfCharactersWritten);
            }
            if (unicodeScalar > char.MaxValue)
            {
                return new Rune(unicodeScalar).TryEncodeToUtf16(destination, out numberOfCharactersWritten);
            }
            if (destination.Length < 6)
            {
                numberOfCharactersWritten = 0;
                return false;
            }
            "\\u".CopyTo(destination);
            ((ushort)unicodeScalar).TryFormat(destination[2..], out _, "x4", CultureInfo.InvariantCulture);
            numberOfCharactersWritten = 6;
            return true;
        }

        private static bool Copy(string text, Span<char> destination, out int written)
        {
            if (!text.AsSpan().TryCopyTo(destination))
            {
                written = 0;
                return false;
            }
            written = text.Length;
            return true;
        }
    }
}
