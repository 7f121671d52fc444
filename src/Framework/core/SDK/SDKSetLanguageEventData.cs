namespace Nemora;

/// <summary>The payload of "setLanguage": the game's locale.</summary>
public struct SDKSetLanguageEventData
{
    public string language;

    public SDKSetLanguageEventData()
    {
        language = string.Empty;
    }

    public SDKSetLanguageEventData(string language)
    {
        this.language = language ?? string.Empty;
    }
}
