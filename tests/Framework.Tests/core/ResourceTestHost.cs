using System;
using System.Collections.Generic;
using System.Reflection;
using System.Threading.Tasks;
using Engine;
using TestKit;

namespace Nemora.Tests.core;

/// <summary>
/// A headless host for the resource manager with the test content built into its data folder. Background reads
/// are made to finish inside the frame that started them (a hook before the background-operation phase waits for
/// them), so the frame in which each step happens is the same on every run.
/// </summary>
internal sealed class ResourceTestHost : IDisposable
{
    private static readonly FieldInfo s_Running = typeof(OperationTracker).GetField("m_Running", BindingFlags.Instance | BindingFlags.NonPublic)
        ?? throw new InvalidOperationException("the engine's operation list was not found");

    private readonly HeadlessHost m_Host;

    public const string PACKAGE = "client.apk";

    /// <param name="content">Built into the data folder ("main.pkg"), or on Android into the installed package the data path names.</param>
    /// <param name="platform">The platform the host reports.</param>
    /// <param name="build">False leaves the data folder empty.</param>
    public ResourceTestHost(ResourceContent content, RuntimePlatform? platform = null, bool build = true)
    {
        Content = content;
        bool android = platform == RuntimePlatform.Android;
        string packageFolder = System.IO.Path.Combine(content.Scratch, "installed");
        m_Host = new HeadlessHost(new EngineHostOptions { Platform = platform, DataPath = android ? System.IO.Path.Combine(packageFolder, PACKAGE) : null });
        m_Host.Host.AddFrameHook(FramePhase.Sequences, WaitForBackgroundWork, int.MaxValue);
        if (build)
        {
            content.Build(android ? packageFolder : Application.dataPath, android ? PACKAGE : null);
        }
    }

    public ResourceContent Content { get; }

    public CaptureLogSink Log => m_Host.Log;

    public string Folder => m_Host.Folder;

    /// <summary>The number of the frame running now (during a step) or last run; 0 before the first.</summary>
    public int Frame => m_Host.Frame;

    public void Step(int frames = 1) => m_Host.Step(frames);

    public void AddFrameHook(FramePhase phase, Action hook) => m_Host.Host.AddFrameHook(phase, hook);

    /// <summary>The messages logged at <paramref name="type"/>, in order.</summary>
    public List<string> Lines(LogType type) => m_Host.Lines(type);

    public void Dispose()
    {
        ResourceManager.Deinitialize();
        m_Host.Dispose();
    }

    /// <summary>Waits for the threads of every running engine operation (bundle reads, asset reads, the unused-asset pass).</summary>
    internal static void WaitForBackgroundWork()
    {
        var running = (List<AsyncOperation>)s_Running.GetValue(EngineHost.Current!.Operations)!;
        foreach (AsyncOperation op in running.ToArray())
        {
            for (Type? type = op.GetType(); type != null && type != typeof(object); type = type.BaseType)
            {
                foreach (FieldInfo field in type.GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (typeof(Task).IsAssignableFrom(field.FieldType) && field.GetValue(op) is Task task && !task.Wait(TimeSpan.FromSeconds(10)))
                    {
                        throw new TimeoutException($"{op.GetType().Name} did not finish its background work");
                    }
                }
            }
        }
    }
}
