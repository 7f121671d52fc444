namespace Engine;

/// <summary>A background scene load: ready (progress 0.9) one frame after it starts, activated when allowed.</summary>
internal sealed class SceneLoadOperation : AsyncOperation
{
    private readonly SceneSystem m_Scenes;
    private readonly int m_Index;
    private readonly LoadSceneMode m_Mode;
    private bool m_Ready;

    public SceneLoadOperation(SceneSystem scenes, int index, LoadSceneMode mode)
    {
        m_Scenes = scenes;
        m_Index = index;
        m_Mode = mode;
    }

    public void Begin() => Track();

    protected override bool Poll()
    {
        if (!m_Ready)
        {
            m_Ready = true;
            progress = 0.9f;
            return false;
        }
        if (!allowSceneActivation || !m_Scenes.IsNextAsync(this))
        {
            return false;
        }
        m_Scenes.AsyncDone(this);
        m_Scenes.Load(m_Index, m_Mode);
        return true;
    }

    protected override void OnAbandoned() => m_Scenes.AsyncDone(this);
}
