namespace Nemora;

/// <summary>Hears how a load of the remote client configuration and the bulletin decision ended.</summary>
public interface IClientConfigListener
{
    void OnLoadRemoteAppCfgFailed(string errorInfo);

    void OnLoadRemoteAppCfgSuccess();

    void OnShowBulletin(string strUrl);

    void OnShowBulletinEnd();
}
