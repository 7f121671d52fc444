using System;
using System.Collections.Generic;
using Engine;
using Engine.Scripting;

namespace Nemora;

/// <summary>
/// The product's build-time configuration, a data asset of the built-in resources (one per product code, and the
/// fallback "appconfig"), and the owner of the current locale. <see cref="Initialize"/> makes the one instance, a
/// copy of the asset, so run-time changes never reach the asset and are gone after a restart. Main thread only.
/// </summary>
public sealed class AppConfig : DataAsset
{
    /// <summary>Name of the fallback configuration asset.</summary>
    [LuaHide]
    public const string APP_CONFIG_NAME = "appconfig";

    /// <summary>Preference key of the chosen locale.</summary>
    [LuaHide]
    public const string LOCALE_PREFS_KEY = "Nemora.AppConfig.CurrentLocale";

    private const string LOG_PREFIX = "[AppConfig] ";

    /// <summary>Every locale code the framework knows, in this order (the outputs of the device-language map).</summary>
    [LuaHide]
    public static readonly IReadOnlyList<string> ALL_SUPPORTED_LOCALES = ["cn", "tw", "en", "jp", "kr", "fr", "de", "vn", "th"];

    // Authored per product; the constructor values are those of a new asset.
    public string DefaultLocale = "cn";
    public List<string> SupportedLocales = ["cn"];
    public bool UseAppUpdate = true;
    public bool UseResUpdate = true;
    public bool UseServerListUpdate = true;
    public bool UseHttps;
    public bool ForcePatchUseDefaultLocale;
    public bool UseLog = true;
    public bool UseOBB;
    public string OBBCount = "1";
    public bool UseGamePermissionUI;
    public bool AndroidUseInternalStorage = true;
    public bool PCUsePreRelease = true;
    public bool PCSkipMountPatches = true;
    public bool EditorSkipUpdate;
    public bool SkipUpdateForReview;
    public bool PCSkipUpdateServerList;
    public int StartupFPS = 30;
    public bool StartupLockScreen = true;
    public List<string> DomainList = [];
    public string ResDebugServer = "http://127.0.0.1:8081/";
    public bool ResDebugSync;
    public bool ResDebugVFS;
    public bool ResDebugAssets;

    /// <summary>Host of the activity archives' server (a deployment setting); scripts read it through <see cref="ActivityManager.CurCdn"/>.</summary>
    public string ActivityCdnHost = string.Empty;

    // Run-time state of the instance, never serialised.
    private string m_CurrentLocale = string.Empty;
    private string m_ProductCode = string.Empty;

    /// <summary>Raised after a successful <see cref="SwitchToLocale"/>.</summary>
    public static event Action? LocaleChanged
    {
        add => RequireState().LocaleChanged += value;
        remove
        {
            if (FindState() is { } state)
            {
                state.LocaleChanged -= value;
            }
        }
    }

    /// <summary>The one instance, or null before <see cref="Initialize"/> and after <see cref="Deinitialize"/>.</summary>
    public static AppConfig? Instance => FindState()?.Instance is { IsDestroyed: false } instance ? instance : null;

    /// <summary>The product code given to <see cref="Initialize"/>, also when the fallback asset was used.</summary>
    public string ProductCode => m_ProductCode;

    /// <summary>The current locale code.</summary>
    public string Locale => m_CurrentLocale;

    /// <summary>The locale of patches and packages: <see cref="DefaultLocale"/> while it is forced, else <see cref="Locale"/>.</summary>
    public string PatchLocale => ForcePatchUseDefaultLocale ? DefaultLocale : m_CurrentLocale;

    /// <summary>
    /// Makes the instance from the asset named <paramref name="productCode"/> (or "appconfig" when there is none)
    /// and chooses the locale. Does nothing while an instance exists.
    /// </summary>
    public static void Initialize(string? productCode, string? deviceLanguage)
    {
        State state = RequireState();
        if (state.Instance is { IsDestroyed: false })
        {
            return;
        }

        AppConfig? asset = string.IsNullOrEmpty(productCode) ? null : Resources.Load<AppConfig>(productCode);
        if (asset is null)
        {
            Logger.Log(LOG_PREFIX + "Initialize " + productCode + " not found, fallback to use " + APP_CONFIG_NAME);
            asset = Resources.Load<AppConfig>(APP_CONFIG_NAME);
        }

        AppConfig instance;
        if (asset is null)
        {
            // The fallback asset must ship with the client; without it the boot goes on with a new asset's values.
            Logger.LogError(LOG_PREFIX + "Initialize " + APP_CONFIG_NAME + " not found, using the built-in defaults");
            instance = CreateInstance<AppConfig>();
            instance.name = APP_CONFIG_NAME;
        }
        else
        {
            instance = Instantiate(asset);
        }

        instance.m_ProductCode = productCode ?? string.Empty;
        state.Instance = instance;
        instance.SetupCurrentLocale(deviceLanguage);
        Logger.Log(LOG_PREFIX + "Locale : " + instance.m_CurrentLocale);
    }

    /// <summary>Destroys the instance at once and forgets it; the next <see cref="Initialize"/> reads the asset again.</summary>
    public static void Deinitialize()
    {
        if (FindState() is not { } state || state.Instance is null)
        {
            return;
        }

        AppConfig instance = state.Instance;
        state.Instance = null;
        DestroyImmediate(instance);
    }

    /// <summary>
    /// Makes <paramref name="targetLocale"/> the current locale and saves it; false (and nothing changed) for none,
    /// the current locale or one this product does not support. Only the storage paths follow at once: the request
    /// header and the resource manager keep the boot's locale until the next restart.
    /// </summary>
    public bool SwitchToLocale(string? targetLocale)
    {
        if (targetLocale is null || targetLocale == m_CurrentLocale || !IsSupported(targetLocale))
        {
            return false;
        }

        m_CurrentLocale = targetLocale;
        Prefs.SetString(LOCALE_PREFS_KEY, targetLocale);
        Prefs.Save();
        Logger.Log(LOG_PREFIX + "SwitchToLocale : " + targetLocale);
        FindState()?.LocaleChanged?.Invoke();
        return true;
    }

    /// <summary>The framework's locale for a device language tag ("zh-Hant" gives "tw"), or "" when it has none; case matters.</summary>
    internal static string DeviceLanguageToLocale(string? deviceLanguage)
    {
        if (string.IsNullOrEmpty(deviceLanguage))
        {
            return string.Empty;
        }

        if (deviceLanguage.StartsWith("zh-", StringComparison.Ordinal))
        {
            bool simplified = deviceLanguage.StartsWith("zh-CN", StringComparison.Ordinal)
                || deviceLanguage.StartsWith("zh-Hans", StringComparison.Ordinal)
                || deviceLanguage.StartsWith("zh-CHS", StringComparison.Ordinal);
            return simplified ? "cn" : "tw";
        }

        ReadOnlySpan<(string Prefix, string Locale)> map =
        [
            ("en-", "en"),
            ("ja-", "jp"),
            ("ko-", "kr"),
            ("fr-", "fr"),
            ("de-", "de"),
            ("vi-", "vn"),
            ("th-", "th"),
        ];
        foreach ((string prefix, string locale) in map)
        {
            if (deviceLanguage.StartsWith(prefix, StringComparison.Ordinal))
            {
                return locale;
            }
        }

        return string.Empty;
    }

    // The saved choice while this product supports it (nothing written); else the device's language or the default,
    // saved and flushed.
    private void SetupCurrentLocale(string? deviceLanguage)
    {
        string saved = Prefs.GetString(LOCALE_PREFS_KEY, string.Empty);
        if (IsSupported(saved))
        {
            m_CurrentLocale = saved;
            return;
        }

        string mapped = DeviceLanguageToLocale(deviceLanguage);
        m_CurrentLocale = IsSupported(mapped) ? mapped : DefaultLocale ?? string.Empty;
        Prefs.SetString(LOCALE_PREFS_KEY, m_CurrentLocale);
        Prefs.Save();
    }

    private bool IsSupported(string locale) => SupportedLocales is { } list && list.Contains(locale);

    private static State RequireState() =>
        HostSlots.Require().Get<State>();

    private static State? FindState() => HostSlots.Current is { } slots && slots.TryGet(out State? state) ? state : null;

    // The configuration of one engine host: the instance and the locale event's subscribers.
    private sealed class State : IDisposable
    {
        public AppConfig? Instance;
        public Action? LocaleChanged;

        // The instance is no scene object: it goes with its host as it goes with a restart.
        public void Dispose()
        {
            AppConfig? instance = Instance;
            Instance = null;
            LocaleChanged = null;
            if (instance is { IsDestroyed: false })
            {
                DestroyImmediate(instance);
            }
        }
    }
}
