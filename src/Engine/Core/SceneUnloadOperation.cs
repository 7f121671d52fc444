namespace Engine;

/// <summary>A background scene unload; the scene goes at the operation's first poll.</summary>
internal sealed class SceneUnloadOperation : AsyncOperation
{
    private readonly SceneSystem m_Scenes;
    private readonly SceneData m_Scene;

    public SceneUnloadOperation(SceneSystem scenes, SceneData scene)
    {
        m_Scenes = scenes;
        m_Scene = scene;
    }

    public void Begin() => Track();

    protected override bool Poll()
    {
        m_Scenes.Unload(m_Scene);
        return true;
    }
}
