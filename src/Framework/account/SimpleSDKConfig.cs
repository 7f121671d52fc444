using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text.Json;
using Engine;
using EngineObject = Engine.Object;

namespace Nemora;

/// <summary>
/// The built-in resource "simplesdk": the configurations of the built-in account client and the one in use. Its
/// hosts and keys are settings of the resource, filled in per product.
/// </summary>
public sealed class SimpleSDKConfig : DataAsset
{
    /// <summary>Path of the built-in resource.</summary>
    public const string RESOURCE_PATH = "simplesdk";

    /// <summary>The local file whose fields are laid over the record in use, in the persistent data folder.</summary>
    public const string OVERLAY_FILE = "simplesdk.json";

    /// <summary>The variable that names another overlay file.</summary>
    public const string OVERLAY_VARIABLE = "NEMORA_SIMPLESDK";

    private const string LOG_PREFIX = "[SimpleSDKConfig] ";

    public int ActiveConfigIndex;
    public List<SimpleSDK> Configs = new();

    /// <summary>
    /// Loads the built-in resource, makes a copy of it and returns the copy's configuration at
    /// <see cref="ActiveConfigIndex"/> with the local overlay's fields laid over it (hosts and keys are given
    /// there, never in the repository); the record belongs to the caller.
    /// </summary>
    /// <exception cref="InvalidOperationException">The resource is missing, or the index lies outside <see cref="Configs"/> (both logged).</exception>
    public static SimpleSDK Load()
    {
        SimpleSDKConfig? asset = Resources.Load<SimpleSDKConfig>(RESOURCE_PATH);
        if (asset is null)
        {
            throw Fail("the built-in resource \"" + RESOURCE_PATH + "\" is missing");
        }
        SimpleSDKConfig copy = Instantiate(asset);
        int index = copy.ActiveConfigIndex;
        int count = copy.Configs?.Count ?? 0;
        if (index < 0 || index >= count)
        {
            throw Fail(string.Format(CultureInfo.InvariantCulture, "ActiveConfigIndex {0} is outside Configs ({1} entries)", index, count));
        }
        SimpleSDK record = copy.Configs![index] ?? throw Fail(string.Format(CultureInfo.InvariantCulture, "Configs[{0}] is empty", index));
        return ApplyOverlay(record);
    }

    /// <summary>The overlay's path: the variable's value when set, else the file in the persistent data folder.</summary>
    public static string OverlayPath()
    {
        string? named = Environment.GetEnvironmentVariable(OVERLAY_VARIABLE);
        return string.IsNullOrEmpty(named) ? Path.Combine(Application.persistentDataPath, OVERLAY_FILE) : named;
    }

    // A field the overlay sets wins; a file that does not read as a JSON object is logged and changes nothing.
    private static SimpleSDK ApplyOverlay(SimpleSDK record)
    {
        string path = OverlayPath();
        if (!File.Exists(path))
        {
            return record;
        }
        try
        {
            string text = File.ReadAllText(path);
            using (JsonDocument document = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }))
            {
                if (document.RootElement.ValueKind != JsonValueKind.Object)
                {
                    Logger.LogError(LOG_PREFIX + "the overlay " + path + " is not a JSON object; it is ignored");
                    return record;
                }
            }
            // Laid over a copy, so a field that fails half-way leaves the record as it was.
            SimpleSDK overlaid = RecordJson.FromJson<SimpleSDK>(RecordJson.ToJson(record));
            RecordJson.FromJsonOverwrite(text, overlaid);
            Logger.Log(LOG_PREFIX + "settings overlaid from " + path);
            return overlaid;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or ArgumentException or FormatException or InvalidOperationException or NotSupportedException)
        {
            // Only the kind of fault: the parser's message may quote a key.
            Logger.LogError(LOG_PREFIX + "the overlay " + path + " cannot be read (" + e.GetType().Name + "); it is ignored");
            return record;
        }
    }

    // A deep copy through the record serialiser, the same way the resource was read.
    protected override EngineObject CloneObject()
    {
        var copy = new SimpleSDKConfig { name = name };
        RecordJson.FromJsonOverwrite(RecordJson.ToJson(this), copy);
        return copy;
    }

    private static InvalidOperationException Fail(string reason)
    {
        string message = LOG_PREFIX + reason;
        Logger.LogError(message);
        return new InvalidOperationException(message);
    }
}
