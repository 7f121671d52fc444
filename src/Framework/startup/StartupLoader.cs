using Engine;

namespace Nemora;

/// <summary>
/// Puts the locale's start-screen template ("startup_" + locale, a built-in resource that ships with the client and
/// never comes from the archives) under its own object when it starts. A locale without a template shows nothing.
/// </summary>
public sealed class StartupLoader : GameBehaviour
{
    /// <summary>Name prefix of the start-screen templates among the built-in resources.</summary>
    public const string TEMPLATE_PREFIX = "startup_";

    protected override void Start()
    {
        Logger.Log("[StartupLoader] Start");
        if (AppConfig.Instance is not { } config)
        {
            return;
        }

        if (Resources.Load<GameObject>(TEMPLATE_PREFIX + config.Locale) is { } template)
        {
            Instantiate(template, transform);
        }
    }
}
