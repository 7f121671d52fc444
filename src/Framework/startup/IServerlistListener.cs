namespace Nemora;

/// <summary>Hears how an update of the server list ended.</summary>
public interface IServerlistListener
{
    void OnDownloadServerlistSuccess();

    void OnDownloadServerlistFailed(string errorInfo);

    void OnDownloadServerlistNoUpdate();
}
