using System;
using System.IO;
using Engine;
using Engine.Assets.Build;
using Engine.Rendering;
using TestKit;

namespace Nemora.Tests.tools;

/// <summary>A headless host whose built-in bundle holds the shipped "error_dialog" template.</summary>
internal sealed class ErrorDialogRig : IDisposable
{
    public ErrorDialogRig()
    {
        // A null device behind a real pipeline, so screenshots are written as the window's would be.
        Host = new HeadlessHost(new EngineHostOptions { Renderer = new RenderPipeline(new NullDevice(320, 180)) });
        Host.Host.SetScreenSize(320, 180);
        string resources = Path.Combine(Host.Folder, "resources");
        Directory.CreateDirectory(resources);
        File.Copy(Shipped("error_dialog.prefab"), Path.Combine(resources, "error_dialog.prefab"));
        Directory.CreateDirectory(Application.dataPath);
        File.WriteAllBytes(Path.Combine(Application.dataPath, Resources.BUILTIN_BUNDLE_FILE), Bundler.BuildResourcesBundle(resources));
    }

    public HeadlessHost Host { get; }

    public ErrorDialog Enable()
    {
        ErrorDialog.Enable();
        return ErrorDialog.instance ?? throw new InvalidOperationException("no dialog");
    }

    public void Dispose()
    {
        LuaManager.Deinitialize();
        Host.Dispose();
    }

    private static string Shipped(string file)
    {
        for (string? dir = AppContext.BaseDirectory; dir != null; dir = Path.GetDirectoryName(dir))
        {
            if (File.Exists(Path.Combine(dir, "Nemora.slnx")))
            {
                return Path.Combine(dir, "src", "Framework", "tools", "Resources", file);
            }
        }
        throw new FileNotFoundException(file);
    }
}
