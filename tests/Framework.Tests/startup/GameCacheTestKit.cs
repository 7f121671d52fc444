using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Text;
using System.Text.Json;
using Engine.Assets.Build;

namespace Nemora.Tests.startup;

/// <summary>Shared pieces of the game-cache archive tests: archives, real-time stepping and a recording SDK.</summary>
internal static class GameCacheTestKit
{
    /// <summary>A zip archive of text entries, written by the bundler's zip writer.</summary>
    public static byte[] Zip(params (string Name, string Text)[] entries)
    {
        var map = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach ((string name, string text) in entries)
        {
            map[name] = Encoding.UTF8.GetBytes(text);
        }
        using var output = new MemoryStream();
        ZipWriter.WriteSorted(output, map);
        return output.ToArray();
    }

    /// <summary>Steps the host in real time (web requests finish on their own threads) until <paramref name="done"/> holds.</summary>
    public static bool RunUntil(StartupTestHost host, Func<bool> done, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
            {
                return false;
            }
            System.Threading.Thread.Sleep(1);
            host.Step();
        }
        return true;
    }

    /// <summary>Reads a file of the virtual file system as text; null when it is not there.</summary>
    public static string? ReadVfs(string name)
    {
        if (!PhysFS.Exists(name))
        {
            return null;
        }
        using var stream = new PhysFSFileStream(name, PhysFSFileMode.Read);
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return Encoding.UTF8.GetString(bytes);
    }
}

/// <summary>The built-in account client with its messages kept: reports arrive here as JSON envelopes.</summary>
internal sealed class RecordingSdk : SimpleSDK
{
    public List<string> Messages { get; } = new();

    /// <summary>Values answered in place of the desktop's.</summary>
    public Dictionary<string, string> Values { get; } = new(StringComparer.Ordinal);

    public override string Get(string key) => Values.TryGetValue(key, out string? value) ? value : base.Get(key);

    /// <summary>Answers given in place of the desktop's, by event name, one per message sent.</summary>
    public Dictionary<string, Queue<SDKCommonResult>> Answers { get; } = new(StringComparer.Ordinal);

    public override void Send(string str)
    {
        Messages.Add(str);
        using (JsonDocument doc = JsonDocument.Parse(str))
        {
            if (doc.RootElement.TryGetProperty("eventName", out JsonElement name) && name.GetString() is { } eventName
                && Answers.TryGetValue(eventName, out Queue<SDKCommonResult>? answers) && answers.TryDequeue(out SDKCommonResult answer))
            {
                SDKProxyManager.Receive(eventName, answer);
                return;
            }
        }
        base.Send(str);
    }

    /// <summary>The payloads of the messages named <paramref name="eventName"/>, as field maps.</summary>
    public List<Dictionary<string, string>> Payloads(string eventName)
    {
        var list = new List<Dictionary<string, string>>();
        foreach (string m in Messages)
        {
            using JsonDocument doc = JsonDocument.Parse(m);
            if (doc.RootElement.GetProperty("eventName").GetString() != eventName)
            {
                continue;
            }
            var fields = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (JsonProperty p in doc.RootElement.GetProperty("eventData").EnumerateObject())
            {
                fields[p.Name] = p.Value.ToString();
            }
            list.Add(fields);
        }
        return list;
    }

    /// <summary>The exception reports (errorCode, errorUrl, errorInfo).</summary>
    public List<Dictionary<string, string>> Exceptions => Payloads("doNetworkError");

    /// <summary>The start-up step ids, in order.</summary>
    public List<string> Steps => Payloads("collectGameStart").ConvertAll(p => p["eventId"]);
}
