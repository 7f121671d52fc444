using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using Engine;
using Engine.Assets.Build;
using Engine.EventSystems;
using Engine.UI;
using Xunit;

namespace Nemora.Tests.startup;

/// <summary>The start screen's template loader through the boot and a restart, and the animation swap by drag.</summary>
[Collection("Engine")]
public sealed class StartScreenTests : IDisposable
{
    private readonly ScriptedInputSource m_Input = new();
    private readonly StartupTestHost m_Host;
    private readonly string? m_Language = Environment.GetEnvironmentVariable("LC_ALL");

    public StartScreenTests()
    {
        m_Host = new StartupTestHost(input: m_Input);
        // The built-in account client reads the device's language where POSIX keeps it: the boot picks "cn".
        Environment.SetEnvironmentVariable("LC_ALL", "zh_CN.UTF-8");
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("LC_ALL", m_Language);
        m_Host.Dispose();
    }

    /// <summary>Built-in resources holding a start-screen template for each of <paramref name="locales"/>.</summary>
    private void WriteTemplates(params string[] locales)
    {
        string folder = Path.Combine(m_Host.Folder, "resources");
        Directory.CreateDirectory(folder);
        foreach (string locale in locales)
        {
            string json = "{\"root\": {\"name\": \"Art " + locale + "\", \"children\": [{\"name\": \"Caption\"}]}}";
            File.WriteAllBytes(Path.Combine(folder, StartupLoader.TEMPLATE_PREFIX + locale + ".prefab"), Encoding.UTF8.GetBytes(json));
        }
        Directory.CreateDirectory(Application.dataPath);
        File.WriteAllBytes(Path.Combine(Application.dataPath, Resources.BUILTIN_BUNDLE_FILE), Bundler.BuildResourcesBundle(folder));
    }

    /// <summary>Registers a start scene holding one loader, and the restart scene, and hooks the boot.</summary>
    private void BootWithLoader()
    {
        m_Host.RegisterSdk("nemora");
        m_Host.RegisterConfig("nemora", c => c.SupportedLocales = ["cn", "en"]);
        SceneManager.RegisterScene("start", _ => new GameObject("Loader").AddComponent<StartupLoader>());
        SceneManager.RegisterScene("restart", _ => { });
        Startup.AddStartupHook(m_Host.Host);
        m_Host.Step(2);
    }

    private static Transform Loader() => GameObject.Find("Loader")!.transform;

    [Fact]
    public void TheLoader_PutsTheLocalesTemplateUnderItself_AndTheNewLocalesAfterASwitchAndRestart()
    {
        WriteTemplates("cn", "en");
        BootWithLoader();

        Assert.True(m_Host.Log.Contains(LogType.Log, "[StartupLoader] Start"));
        Assert.Equal(1, Loader().childCount);
        Assert.StartsWith("Art cn", Loader().GetChild(0).name, StringComparison.Ordinal);
        Assert.NotNull(Loader().GetChild(0).Find("Caption"));

        Assert.True(AppConfig.Instance!.SwitchToLocale("en"));
        Startup.Restart();
        Assert.True(m_Host.StepUntil(() => !Startup.IsRestarting));
        m_Host.Step();

        Assert.Equal(1, Loader().childCount);
        Assert.StartsWith("Art en", Loader().GetChild(0).name, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(true)] // the bundle holds another locale's template only
    [InlineData(false)] // no built-in bundle at all
    public void ALocaleWithoutATemplate_CreatesNothing_AndLogsNoError(bool otherTemplate)
    {
        if (otherTemplate)
        {
            WriteTemplates("en");
        }
        BootWithLoader();

        Assert.True(m_Host.Log.Contains(LogType.Log, "[StartupLoader] Start"));
        Assert.Equal(0, Loader().childCount);
        Assert.Equal(0, m_Host.Log.CountOf(LogType.Error) + m_Host.Log.CountOf(LogType.Exception) + m_Host.Log.CountOf(LogType.Warning));
    }

    /// <summary>Six inactive animations, each with its own background and caption texture, and the two images.</summary>
    private static StartupAnim Anims(Transform parent)
    {
        var go = new GameObject("StartupAnim", typeof(RectTransform));
        go.transform.SetParent(parent, false);
        StartupAnim anim = go.AddComponent<StartupAnim>();
        anim._rawImageBg = UIAdd<UIRawImage>(parent, "Bg");
        anim._rawImageText = UIAdd<UIRawImage>(parent, "Caption");
        for (int i = 0; i < 6; i++)
        {
            var a = new GameObject("Anim" + i);
            a.SetActive(false);
            anim._listAnimPrefab.Add(a);
            anim._listBgTexture.Add(new Texture2D(2, 2) { name = "bg" + i });
            anim._listTextTexture.Add(new Texture2D(2, 2) { name = "text" + i });
        }
        return anim;
    }

    private static T UIAdd<T>(Transform parent, string name)
        where T : Component, new()
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent, false);
        return go.AddComponent<T>();
    }

    [Fact]
    public void ShowRandomAnim_ShowsOneAnimationWithItsTextures_AndPutsTheCaptionRightOnlyForIndexFour()
    {
        StartupAnim anim = Anims(new GameObject("Root", typeof(RectTransform)).transform);
        var seen = new HashSet<int>();
        for (int draw = 0; draw < 40; draw++)
        {
            anim.ShowRandomAnim();

            int i = anim._listAnimPrefab.IndexOf(anim._activeAnim);
            seen.Add(i);
            for (int k = 0; k < anim._listAnimPrefab.Count; k++)
            {
                Assert.Equal(k == i, anim._listAnimPrefab[k]!.activeSelf);
            }
            Assert.Same(anim._listBgTexture[i], anim._rawImageBg!.texture);
            Assert.Same(anim._listTextTexture[i], anim._rawImageText!.texture);
            Assert.Equal(new Vector3(i == 4 ? 320 : -320, 0, 0), anim._rawImageText.transform.localPosition);
        }
        // The seeded draw covers the right-hand caption and the others, repeats included.
        Assert.Contains(4, seen);
        Assert.True(seen.Count > 2);
    }

    [Fact]
    public void AnEmptyList_ShowsNothing_ButStillHidesTheAnimationShown()
    {
        var shown = new GameObject("Shown");
        StartupAnim anim = new GameObject("StartupAnim").AddComponent<StartupAnim>();
        anim._activeAnim = shown;

        anim.ShowRandomAnim();

        Assert.False(shown.activeSelf);
    }

    [Fact]
    public void ADragOverTheStartScreen_EndsInOnDragEnd_AndAnotherAnimationIsShown()
    {
        m_Host.Host.SetScreenSize(800, 600);
        Canvas canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        canvas.gameObject.AddComponent<GraphicRaycaster>();
        var es = new GameObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();
        StartupAnim anim = Anims(canvas.transform);
        // The authored first screen: shown, but none of the swapped animations.
        var first = new GameObject("First");
        anim._activeAnim = first;
        Image screen = UIAdd<Image>(canvas.transform, "Screen");
        ((RectTransform)screen.transform).sizeDelta = new Vector2(800, 600);
        var trigger = screen.gameObject.AddComponent<EventTrigger>();
        var entry = new EventTrigger.Entry { eventID = EventTriggerType.EndDrag };
        entry.callback.AddPersistentListener(anim, nameof(StartupAnim.OnDragEnd));
        trigger.triggers.Add(entry);
        m_Input.MouseMove(new Vector2(300, 300));
        m_Host.Step(2);

        m_Input.MouseDown();
        m_Host.Step();
        for (int x = 320; x <= 500; x += 30)
        {
            m_Input.MouseMove(new Vector2(x, 300));
            m_Host.Step();
        }
        Assert.True(first.activeSelf);
        m_Input.MouseUp();
        m_Host.Step();

        Assert.False(first.activeSelf);
        Assert.Contains(anim._activeAnim, anim._listAnimPrefab);
        Assert.True(anim._activeAnim!.activeSelf);
    }
}
