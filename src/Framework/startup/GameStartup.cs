namespace Nemora;

/// <summary>The game's start-scene controller over the default one.</summary>
public class GameStartup : DefaultStartup
{
    /// <summary>Download progress as scripts hear it: type, name, bytes, total bytes, bytes per second.</summary>
    public delegate void OnUpdateResDownloadProgress(int type, string name, int cur, int total, int speed);
}
