namespace Nemora;

/// <summary>Where an asynchronous load stands.</summary>
public enum LoadState
{
    /// <summary>The bundle or one of its dependencies is not loaded yet.</summary>
    WaitAssetBundle = 0,

    /// <summary>The asset or scene is loading from the bundle.</summary>
    WaitMainAsset = 1,

    /// <summary>Finished: the asset arrived, the scene is loaded, or the bundle failed.</summary>
    AllDone = 2,
}
