namespace Nemora;

/// <summary>
/// The fixed parts of the key that scrambles "cc.json": the product code, <see cref="SEPARATOR"/>, the SDK's
/// project id and <see cref="SUFFIX"/>. The client and the configuration tool both build the key from here.
/// </summary>
public static class ClientConfigKey
{
    public const char SEPARATOR = '#';

    /// <summary>Three characters that start with <see cref="SEPARATOR"/>.</summary>
    public const string SUFFIX = "#zq";

    /// <summary>The key of a product and project.</summary>
    public static string Build(string? productCode, string? projectId) => (productCode ?? string.Empty) + SEPARATOR + (projectId ?? string.Empty) + SUFFIX;
}
