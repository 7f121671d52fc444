using System;
using System.Collections.Generic;
using System.Globalization;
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

    private const string LOG_PREFIX = "[SimpleSDKConfig] ";

    public int ActiveConfigIndex;
    public List<SimpleSDK> Configs = new();

    /// <summary>
    /// Loads the built-in resource, makes a copy of it and returns the copy's configuration at
    /// <see cref="ActiveConfigIndex"/>; the record belongs to the caller.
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
        return copy.Configs![index] ?? throw Fail(string.Format(CultureInfo.InvariantCulture, "Configs[{0}] is empty", index));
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
