using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using Engine;
using Engine.Assets.Build;
using Engine.Scripting;
using TestKit;

namespace Nemora.Tests.core;

/// <summary>
/// A fresh engine host whose main archive the bundler built from the given script files, mounted by the resource
/// manager; optionally with the script host running. Extra archives (patches) are built the same way.
/// </summary>
internal sealed class ScriptHostFixture : IDisposable
{
    private readonly HeadlessHost m_Host;
    private readonly RecordingAppender m_Appender = new("script-host-tests");
    private int m_Archives;

    public ScriptHostFixture(IReadOnlyDictionary<string, string> files, bool startVm = true, bool developmentBuild = true)
    {
        m_Host = new HeadlessHost(new EngineHostOptions { DevelopmentBuild = developmentBuild });
        Logger.AddAppender(m_Appender);
        MainArchive = BuildArchive(files, "main.pkg");
        ResourceManager.PackagePath = MainArchive;
        ResourceManager.Initialize();
        if (startVm)
        {
            LuaManager.Initialize();
        }
    }

    public EngineHost Host => m_Host.Host;

    public CaptureLogSink Console => m_Host.Log;

    public string MainArchive { get; }

    /// <summary>Every call that reached the framework's log front.</summary>
    public List<AppendCall> LogCalls => m_Appender.Calls;

    public LuaEnvEx Env => LuaManager.LuaEnv ?? throw new InvalidOperationException("the VM is not running");

    public void Step(int frames = 1) => m_Host.Step(frames);

    /// <summary>Builds an archive of <paramref name="files"/> (asset path to text; ".lua" become ".txt") and returns its path.</summary>
    public string BuildArchive(IReadOnlyDictionary<string, string> files, string? archiveName = null)
    {
        string name = archiveName ?? "patch_" + (++m_Archives) + ".pkg";
        string content = Path.Combine(m_Host.Folder, "content-" + Guid.NewGuid().ToString("N"));
        foreach (KeyValuePair<string, string> file in files)
        {
            string path = Path.Combine(content, file.Key);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, Encoding.UTF8.GetBytes(file.Value));
        }
        Directory.CreateDirectory(content);
        string output = Path.Combine(m_Host.Folder, "out");
        BundlerResult result = Bundler.Build(new BundlerOptions { ContentFolder = content, OutputFolder = output, ArchiveName = name });
        return result.Archives[0];
    }

    /// <summary>Runs a chunk in the VM and returns its first result as text.</summary>
    public string? Run(string chunk) => Env.DoString<string>(chunk);

    /// <summary>The script messages of every exception that reached <see cref="Logger.LogException(Exception)"/>.</summary>
    public List<string> LoggedExceptions()
    {
        var list = new List<string>();
        foreach (AppendCall call in LogCalls)
        {
            if (call.Level == LogLevel.Exception)
            {
                list.Add(call.Message?.ToString() ?? string.Empty);
            }
        }
        return list;
    }

    /// <summary>A behaviour of type <typeparamref name="T"/> on a new object, set up before its creation callback runs.</summary>
    public T AddBehaviour<T>(string name, string? scriptPath, int updateOrder = 0, params Variable[] variables)
        where T : LuaBehaviour, new()
    {
        var go = new GameObject(name);
        go.SetActive(false);
        T behaviour = go.AddComponent<T>();
        behaviour.scriptPath = scriptPath;
        behaviour.updateOrder = updateOrder;
        behaviour.bindVariables = variables.Length == 0 ? null : variables;
        go.SetActive(true);
        return behaviour;
    }

    public void Dispose()
    {
        try
        {
            LuaManager.Deinitialize();
            ResourceManager.Deinitialize();
        }
        finally
        {
            Logger.RemoveAppender(m_Appender, false);
            m_Host.Dispose();
        }
    }
}
