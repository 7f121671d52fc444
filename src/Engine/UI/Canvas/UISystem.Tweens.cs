using System.Collections.Generic;

namespace Engine.UI;

internal sealed partial class UISystem
{
    private readonly List<Graphic> m_Tweening = new();

    internal readonly Dictionary<Canvas, IndexedSet<Graphic>> GraphicsByCanvas = new(ReferenceEqualityComparer.Instance);

    /// <summary>Starts a renderer colour fade on <paramref name="g"/>, replacing any running one.</summary>
    internal void StartTween(Graphic g, Color start, Color target, float duration, bool ignoreTimeScale, GraphicTween.Mode mode)
    {
        g.m_Tween = new GraphicTween
        {
            Active = true,
            Start = start,
            Target = target,
            Duration = duration,
            IgnoreTimeScale = ignoreTimeScale,
            TweenMode = mode,
        };
        if (duration <= 0f || !g.gameObject.activeInHierarchy)
        {
            // Nothing to animate: jump to the end.
            g.m_Tween.Active = false;
            g.canvasRenderer.SetColor(g.m_Tween.At(1f));
            return;
        }
        if (!m_Tweening.Contains(g))
        {
            m_Tweening.Add(g);
        }
    }

    internal void StopTween(Graphic g)
    {
        if (g.m_Tween.Active)
        {
            g.m_Tween.Active = false;
            m_Tweening.Remove(g);
        }
    }

    private void UpdateTweens()
    {
        for (int i = m_Tweening.Count - 1; i >= 0; i--)
        {
            Graphic g = m_Tweening[i];
            if (g.IsDestroyed || !g.m_Tween.Active)
            {
                m_Tweening.RemoveAt(i);
                continue;
            }
            ref GraphicTween tween = ref g.m_Tween;
            tween.Elapsed += tween.IgnoreTimeScale ? Time.unscaledDeltaTime : Time.deltaTime;
            float t = Mathf.Clamp01(tween.Elapsed / tween.Duration);
            g.canvasRenderer.SetColor(tween.At(t));
            if (t >= 1f)
            {
                tween.Active = false;
                m_Tweening.RemoveAt(i);
            }
        }
    }
}
