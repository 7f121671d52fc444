using System;
using System.IO;
using Engine;
using Engine.Assets.Build;

namespace Nemora.Tests.startup;

/// <summary>The client's own start scene, built from the repository's built-in resources as the client builds it.</summary>
internal static class AuthoredStartScene
{
    /// <summary>The start scene's path in the built-in resources.</summary>
    public const string SCENE = "scenes/startup";

    /// <summary>The repository's built-in resources folder, found from the test assembly's folder upwards.</summary>
    public static string ResourcesFolder()
    {
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content", "resources");
            if (File.Exists(Path.Combine(candidate, "scenes", "startup.scene")))
            {
                return candidate;
            }
        }
        throw new DirectoryNotFoundException("content/resources with the start scene not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Puts the built-in bundle in the host's data folder, lists the start scene (0) and an empty restart scene (1)
    /// and hooks the process boot, so the host's first frame boots into the start scene.
    /// </summary>
    public static void Install(StartupTestHost host)
    {
        Directory.CreateDirectory(Application.dataPath);
        File.WriteAllBytes(Path.Combine(Application.dataPath, Resources.BUILTIN_BUNDLE_FILE), Bundler.BuildResourcesBundle(ResourcesFolder()));
        SceneManager.RegisterBuiltinScene(SCENE);
        SceneManager.RegisterScene("restart", static _ => { });
        Startup.AddStartupHook(host.Host);
    }
}
