using System;
using Engine;

namespace Nemora;

/// <summary>
/// Starts a list of transitions on one clock, each after its own delay, and reports item starts, item ends and the
/// end of the list. Each item starts once per play.
/// </summary>
public sealed class GameObjectTransController : GameBehaviour
{
    [Serializable]
    public sealed class Variable
    {
        public float delayTime;
        public GameObjectTrans? value;
    }

    public Variable?[]? variables;

    [NonSerialized]
    public float m_totalTime;

    [NonSerialized]
    public float m_countTime;

    [NonSerialized]
    public bool m_playing;

    [NonSerialized]
    public GOTransCompleteCallBack? onComplete;

    [NonSerialized]
    public GOTransItemBeginCallBack? onTransItemBegin;

    [NonSerialized]
    public GOTransItemCompleteCallBack? onTransItemComplete;

    [NonSerialized]
    private bool[] m_Started = Array.Empty<bool>();

    public void Play()
    {
        float total = 0f;
        int count = variables?.Length ?? 0;
        for (int i = 0; i < count; i++)
        {
            Variable? v = variables![i];
            if (v?.value != null)
            {
                total = MathF.Max(total, v.delayTime + v.value.m_velocity);
            }
        }
        m_totalTime = total;
        m_playing = true;
        m_countTime = 0f;
        if (m_Started.Length != count)
        {
            m_Started = new bool[count];
        }
        Array.Clear(m_Started);
    }

    public void Pause()
    {
        m_playing = false;
        ForEach(static (t, _, _) => t.Pause());
    }

    /// <summary>Plays on; an item's transition resumes when the count lies strictly inside its window.</summary>
    public void Resume()
    {
        m_playing = true;
        ForEach(static (t, v, c) =>
        {
            if (v.delayTime < c.m_countTime && c.m_countTime < v.delayTime + t.m_velocity)
            {
                t.Resume();
            }
        });
    }

    public void ResetState() => ForEach(static (t, _, _) => t.ResetState());

    public void OnComplete(GOTransCompleteCallBack? callback) => onComplete = callback;

    public void OnTransItemBegin(GOTransItemBeginCallBack? callback) => onTransItemBegin = callback;

    public void OnTransItemComplete(GOTransItemCompleteCallBack? callback) => onTransItemComplete = callback;

    protected override void Start() => m_countTime = 0f;

    protected override void Update()
    {
        if (!m_playing)
        {
            return;
        }
        if (m_countTime >= m_totalTime)
        {
            m_playing = false;
            onComplete?.Invoke();
            return;
        }
        m_countTime += Time.deltaTime;
        if (variables == null)
        {
            return;
        }
        for (int i = 0; i < variables.Length; i++)
        {
            Variable? v = variables[i];
            GameObjectTrans? t = v?.value;
            if (v == null || t == null || t.isPlaying() || (i < m_Started.Length && m_Started[i]))
            {
                continue;
            }
            if (v.delayTime <= m_countTime && m_countTime <= v.delayTime + t.m_velocity)
            {
                if (i < m_Started.Length)
                {
                    m_Started[i] = true;
                }
                GameObject go = t.gameObject;
                onTransItemBegin?.Invoke(go);
                // The controller's callback as set when the item ends.
                t.Play(_ => onTransItemComplete?.Invoke(go));
            }
        }
    }

    private void ForEach(Action<GameObjectTrans, Variable, GameObjectTransController> action)
    {
        if (variables == null)
        {
            return;
        }
        foreach (Variable? v in variables)
        {
            if (v?.value != null)
            {
                action(v.value, v, this);
            }
        }
    }
}
