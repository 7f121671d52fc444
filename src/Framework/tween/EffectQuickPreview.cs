using System;
using System.Collections;
using Engine;

namespace Nemora;

/// <summary>Shows a list of effect objects one after another for preview: each on after its start time, off after its lifetime.</summary>
public sealed class EffectQuickPreview : GameBehaviour
{
    [Serializable]
    public sealed class EffectQuickPreviewEntry
    {
        public GameObject? go;

        /// <summary>Seconds after the global delay; negative: at once.</summary>
        public float start;

        /// <summary>Seconds shown; 0 or less: stays shown.</summary>
        public float lifetime = -1f;
    }

    public EffectQuickPreviewEntry?[]? effects;
    public float globalDelay;

    protected override void Start() => StartCoroutine(Run());

    private IEnumerator Run()
    {
        if (effects == null)
        {
            yield break;
        }
        foreach (EffectQuickPreviewEntry? e in effects)
        {
            if (e?.go != null)
            {
                e.go.SetActive(false);
            }
        }
        if (globalDelay > 0f)
        {
            yield return new WaitForSeconds(globalDelay);
        }
        foreach (EffectQuickPreviewEntry? e in effects)
        {
            if (e?.go != null)
            {
                StartCoroutine(RunEntry(e, e.go));
            }
        }
    }

    private static IEnumerator RunEntry(EffectQuickPreviewEntry e, GameObject go)
    {
        if (e.start >= 0f)
        {
            yield return new WaitForSeconds(e.start);
        }
        go.SetActive(true);
        if (e.lifetime > 0f)
        {
            yield return new WaitForSeconds(e.lifetime);
            go.SetActive(false);
        }
    }
}
