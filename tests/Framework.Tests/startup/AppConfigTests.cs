/*
 * Covers how AppConfig picks its asset and its locale, and what a later change of either touches.
 * Tests register assets under product names on the host, call AppConfig.Initialize with a product
 * and a device language, and inspect the static Instance. A locale comes from a supported saved
 * choice, else from the device language, else from the configured default, and the outcome is
 * compared with the preference file on disk. Because Instance, the LocaleChanged event and Prefs
 * are static, the tests share one collection and undo their subscriptions.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Engine;
using Xunit;

namespace Nemora.Tests.startup;

[Collection("Engine")]
public sealed class AppConfigTests : IDisposable
{
    private readonly StartupTestHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    /// <summary>
    /// Device tags map to short codes: zh-HK and zh-Hant to tw, zh-CN, zh-CHS and zh-Hans-CN to cn,
    /// ja-JP to jp. The code must then be in the supported list. EN-us and a bare zh end at the
    /// default although en and cn are offered, so a tag in other letter case, or without its region
    /// or script, is not recognised.
    /// </summary>
    [Theory]
    [InlineData("", "zh-HK", "cn,tw,en", "en", "tw")]
    [InlineData("", "zh-Hans-CN", "cn,tw,en", "en", "cn")]
    [InlineData("", "zh-CHS", "cn,tw,en", "en", "cn")]
    [InlineData("", "zh-CN", "cn,tw,en", "en", "cn")]
    [InlineData("", "zh-Hant", "cn,tw,en", "en", "tw")]
    [InlineData("", "ja-JP", "cn,jp", "cn", "jp")]
    [InlineData("", "vi-VN", "cn,vn", "cn", "vn")]
    [InlineData("", "pt-BR", "cn,tw,en", "en", "en")]
    [InlineData("", "EN-us", "cn,en", "cn", "cn")]
    [InlineData("", "zh", "cn,tw", "tw", "tw")]
    [InlineData("", "", "cn,en", "en", "en")]
    [InlineData("", null, "cn,en", "en", "en")]
    // The default is taken even when the product does not list it.
    [InlineData("", "fr-FR", "cn,en", "kr", "kr")]
    // A mapped language the product does not offer gives the default.
    [InlineData("", "de-DE", "cn,en", "en", "en")]
    // A saved choice the product no longer supports is replaced.
    [InlineData("jp", "en-GB", "cn,en", "cn", "en")]
    [InlineData("jp", "xx", "cn,en", "cn", "cn")]
    public void TheLocaleComesFromTheDeviceOrTheDefault_AndIsSaved(string saved, string? device, string supported, string defaultLocale, string expected)
    {
        // An empty value in a row means that no choice was saved, so the key is left absent
        // instead of being stored as an empty string.
        if (saved.Length > 0)
        {
            Prefs.SetString(AppConfig.LOCALE_PREFS_KEY, saved);
        }
        m_Host.RegisterConfig("prod", c =>
        {
            c.SupportedLocales = supported.Split(',').ToList();
            c.DefaultLocale = defaultLocale;
        });

        AppConfig.Initialize("prod", device);

        Assert.Equal(expected, AppConfig.Instance!.Locale);
        // Looks at the saved preferences and not at those in memory, which shows that Initialize
        // also flushed the chosen locale.
        Assert.Equal(expected, m_Host.SavedPrefs().TryGetString(AppConfig.LOCALE_PREFS_KEY, out string? stored) ? stored : null);
        Assert.True(m_Host.Log.Contains(LogType.Log, "[AppConfig] Locale : " + expected));
    }

    [Fact]
    public void ASavedSupportedLocaleWins_AndThePreferenceFileIsNotWritten()
    {
        Prefs.SetString(AppConfig.LOCALE_PREFS_KEY, "tw");
        // Flushed beforehand, so the file exists and its content and time can serve as the
        // baseline.
        Prefs.Save();
        byte[] before = File.ReadAllBytes(m_Host.PrefsFile);
        // The time is kept as well as the bytes, since rewriting the same content would leave the
        // bytes equal and go unnoticed.
        DateTime written = File.GetLastWriteTimeUtc(m_Host.PrefsFile);
        m_Host.RegisterConfig("prod", c => c.SupportedLocales = ["cn", "tw", "en"]);

        AppConfig.Initialize("prod", "en-US");

        Assert.Equal("tw", AppConfig.Instance!.Locale);
        Assert.Equal(before, File.ReadAllBytes(m_Host.PrefsFile));
        Assert.Equal(written, File.GetLastWriteTimeUtc(m_Host.PrefsFile));
    }

    [Fact]
    public void SwitchToLocale_RefusesNoneTheCurrentAndUnsupported_WithoutEventOrWrite()
    {
        m_Host.RegisterConfig("prod", c => c.SupportedLocales = ["cn", "en"]);
        AppConfig.Initialize("prod", "zh-CN");
        // The file exists by now, because Initialize found no saved choice and stored cn.
        byte[] before = File.ReadAllBytes(m_Host.PrefsFile);
        int raised = 0;
        // A named local function, so that the same handler can be taken off again; the event is
        // static and would otherwise hold on to it after the test.
        void OnChanged() => raised++;
        AppConfig.LocaleChanged += OnChanged;

        // In order: no locale, the current one, one that is not in the list, and a listed one in
        // the wrong letter case. Each must return false before anything is changed, raised or
        // written.
        bool[] results = [AppConfig.Instance!.SwitchToLocale(null), AppConfig.Instance.SwitchToLocale("cn"), AppConfig.Instance.SwitchToLocale("jp"), AppConfig.Instance.SwitchToLocale("EN")];

        AppConfig.LocaleChanged -= OnChanged;
        Assert.Equal(new[] { false, false, false, false }, results);
        Assert.Equal(0, raised);
        Assert.Equal("cn", AppConfig.Instance.Locale);
        Assert.Equal(before, File.ReadAllBytes(m_Host.PrefsFile));
        Assert.False(m_Host.Log.Contains(LogType.Log, "SwitchToLocale"));
    }

    [Fact]
    public void SwitchToLocale_ChangesTheLocaleAndThePaths_AndNothingElse()
    {
        m_Host.RegisterConfig("prod", c => c.SupportedLocales = ["cn", "en"]);
        AppConfig.Initialize("prod", "zh-CN");
        // Both static locales are set to cn so the checks below can show that SwitchToLocale
        // leaves them alone. Code that switches the locale has to pass the new value on to web
        // requests and resources itself.
        WebRequestUtil.Locale = AppConfig.Instance!.Locale;
        ResourceManager.Locale = "cn";
        // Read once before the switch and once after it. The same property gives the cn folder
        // first and the en folder later, so the path follows the current locale and a caller that
        // stored it holds an outdated one.
        string before = AppConfigManager.PatchesPath;
        int raised = 0;
        void OnChanged() => raised++;
        AppConfig.LocaleChanged += OnChanged;

        bool switched = AppConfig.Instance.SwitchToLocale("en");

        AppConfig.LocaleChanged -= OnChanged;
        Assert.True(switched);
        Assert.Equal(1, raised);
        Assert.Equal("en", AppConfig.Instance.Locale);
        Assert.True(m_Host.SavedPrefs().TryGetString(AppConfig.LOCALE_PREFS_KEY, out string? stored));
        Assert.Equal("en", stored);
        Assert.True(m_Host.Log.Contains(LogType.Log, "[AppConfig] SwitchToLocale : en"));
        Assert.Equal("cn", WebRequestUtil.Locale);
        Assert.Equal("cn", ResourceManager.Locale);
        Assert.Equal(Application.persistentDataPath + "/patches/1.2.3/cn/patches/", before);
        Assert.Equal(Application.persistentDataPath + "/patches/1.2.3/en/patches/", AppConfigManager.PatchesPath);
    }

    [Fact]
    public void AnUnknownProduct_FallsBackToAppconfig_AndKeepsItsProductCode()
    {
        // Only the fallback asset is registered, and its 45 differs from the default of 30, so the
        // rate shows where the values came from. The product code is still the requested one, not
        // the name of the fallback.
        m_Host.RegisterConfig(AppConfig.APP_CONFIG_NAME, c => c.StartupFPS = 45);

        AppConfig.Initialize("nosuch", "en-US");

        Assert.Contains(m_Host.LogCalls, c => (c.Message as string) == "[AppConfig] Initialize nosuch not found, fallback to use appconfig");
        Assert.Equal("nosuch", AppConfig.Instance!.ProductCode);
        Assert.Equal(45, AppConfig.Instance.StartupFPS);
    }

    [Fact]
    public void ASecondInitialize_KeepsTheFirstInstance()
    {
        // Different frame rates make it visible which asset the instance was made from. The second
        // Initialize is ignored as a whole: instance, product code and values all stay.
        m_Host.RegisterConfig("first", c => c.StartupFPS = 20);
        m_Host.RegisterConfig("second", c => c.StartupFPS = 40);

        AppConfig.Initialize("first", "");
        AppConfig first = AppConfig.Instance!;
        AppConfig.Initialize("second", "");

        Assert.Same(first, AppConfig.Instance);
        Assert.Equal("first", AppConfig.Instance!.ProductCode);
        Assert.Equal(20, AppConfig.Instance.StartupFPS);
    }

    [Fact]
    public void ASetterChangesTheInstanceOnly_AndTheAuthoredValueIsBackAfterARestartOfTheConfiguration()
    {
        AppConfig asset = m_Host.RegisterConfig("prod", c => c.DomainList = ["a.example"]);
        AppConfig.Initialize("prod", "");
        AppConfig first = AppConfig.Instance!;

        first.StartupFPS = 12;
        // The list is changed in place, which is the harder case: if the instance shared its list
        // with the asset, b.example would turn up in the asset and in the next instance too.
        first.DomainList.Add("b.example");
        AppConfig.Deinitialize();

        Assert.Null(AppConfig.Instance);
        // Deinitialize destroys the instance as well as clearing the static reference, so a
        // reference kept from before must not be used further.
        Assert.True(first.IsDestroyed);
        Assert.Equal(30, asset.StartupFPS);
        Assert.Equal(new List<string> { "a.example" }, asset.DomainList);
        AppConfig.Initialize("prod", "");
        Assert.NotSame(first, AppConfig.Instance);
        Assert.Equal(30, AppConfig.Instance!.StartupFPS);
        Assert.Equal(new List<string> { "a.example" }, AppConfig.Instance.DomainList);
    }

    /// <summary>
    /// The default kr is deliberately missing from the supported list; forcing it for patches works
    /// all the same.
    /// </summary>
    [Theory]
    [InlineData(false, "en")]
    [InlineData(true, "kr")]
    public void PatchLocale_IsTheDefaultWhileForced(bool forced, string expected)
    {
        m_Host.RegisterConfig("prod", c =>
        {
            c.SupportedLocales = ["cn", "en"];
            c.DefaultLocale = "kr";
            c.ForcePatchUseDefaultLocale = forced;
        });
        AppConfig.Initialize("prod", "en-US");

        Assert.Equal(expected, AppConfig.Instance!.PatchLocale);
        // Switching succeeds in both rows. When forced, the locale becomes cn while the patch
        // locale remains kr, and the packages folder follows the patch locale, not the locale.
        Assert.True(AppConfig.Instance.SwitchToLocale("cn"));
        Assert.Equal(forced ? "kr" : "cn", AppConfig.Instance.PatchLocale);
        Assert.Equal(Application.persistentDataPath + "/patches/1.2.3/" + AppConfig.Instance.PatchLocale + "/packages/", AppConfigManager.PackagesPath);
    }

    [Fact]
    public void WithoutEvenTheFallbackAsset_TheBootGoesOnWithTheDefaults_AndSaysSo()
    {
        // Neither nosuch nor appconfig is registered, so the values checked below are those of a
        // plain AppConfig: cn in spite of the en-US device, and 30 frames. The missing fallback is
        // logged as an error but does not stop the start.
        AppConfig.Initialize("nosuch", "en-US");

        Assert.NotNull(AppConfig.Instance);
        Assert.Equal("nosuch", AppConfig.Instance!.ProductCode);
        Assert.Equal("cn", AppConfig.Instance.Locale);
        Assert.Equal(30, AppConfig.Instance.StartupFPS);
        Assert.True(m_Host.Log.Contains(LogType.Error, "[AppConfig] Initialize appconfig not found"));
    }
}
