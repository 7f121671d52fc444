using System.Collections.Generic;
using Engine;

namespace Nemora;

/// <summary>
/// Shows a random number of copies of an effect tween template each time it is enabled (from
/// <see cref="minNumber"/> to <see cref="maxNumber"/>), each played with new random offsets; copies are made only
/// when more are needed than exist, and hidden, not destroyed, on disable.
/// </summary>
public sealed class RandomEmitter : GameBehaviour
{
    public int minNumber = 1;
    public int maxNumber = 5;
    public Vector3 rangePos;
    public Vector3 rangeRot;
    public TweenBase? targetObj;

    [System.NonSerialized]
    public TweenBase? prevObj;

    [System.NonSerialized]
    public List<TweenBase?> _genrated = new();

    /// <summary>Shows a newly drawn number of copies.</summary>
    public void AutoStart() => CreateFormPool(DrawCount(minNumber, maxNumber, Random.value));

    /// <summary>Shows the first <paramref name="num"/> copies, making those that do not exist yet.</summary>
    public void CreateFormPool(int num)
    {
        int existing = _genrated.Count;
        for (int i = 0; i < num; i++)
        {
            TweenBase? copy = i < existing ? _genrated[i] : null;
            if (copy != null)
            {
                copy.gameObject.SetActive(true);
                copy.Stop();
                copy.Play(rangePos, rangeRot);
                foreach (TweenBase t in copy.gameObject.GetComponents<TweenBase>())
                {
                    t.Play(Vector3.zero, Vector3.zero);
                }
                continue;
            }
            if (targetObj == null)
            {
                break;
            }
            TweenBase clone = Instantiate(targetObj, transform);
            clone.Play(rangePos, rangeRot);
            _genrated.Add(clone);
        }
    }

    /// <summary>Stops and destroys every copy.</summary>
    public void Clear()
    {
        for (int i = _genrated.Count - 1; i >= 0; i--)
        {
            TweenBase? copy = _genrated[i];
            if (copy != null)
            {
                copy.Stop();
                Destroy(copy.gameObject);
            }
        }
        _genrated.Clear();
    }

    public void Play() => SimulatePlay();

    public void Stop() => SimulateStop();

    public void Pause() => SimulatePause();

    public void SimulatePlay()
    {
        if (_genrated.Count == 0)
        {
            SimulateCreate();
        }
        foreach (TweenBase? copy in _genrated)
        {
            if (copy != null && copy.gameObject.activeSelf)
            {
                copy.SimulatePlay();
            }
        }
    }

    public void SimulateUpdate()
    {
        foreach (TweenBase? copy in _genrated)
        {
            if (copy != null && copy.gameObject.activeSelf)
            {
                copy.SimulateUpdate();
            }
        }
    }

    public void SimulatePause()
    {
        foreach (TweenBase? copy in _genrated)
        {
            if (copy != null && copy.gameObject.activeSelf)
            {
                copy.SimulatePause();
            }
        }
    }

    public void SimulateStop()
    {
        for (int i = _genrated.Count - 1; i >= 0; i--)
        {
            TweenBase? copy = _genrated[i];
            if (copy == null)
            {
                _genrated.RemoveAt(i);
                continue;
            }
            copy.SimulateStop();
            copy.gameObject.SetActive(false);
        }
    }

    public void SimulateCreate() => CreateFormPool(DrawCount(minNumber, maxNumber, Random.value));

    /// <summary>A change of template (the authoring tool's field change): the old copies go.</summary>
    public void OnValidate()
    {
        if (!Application.isPlaying && _genrated.Count > 0)
        {
            targetObj = prevObj;
            if (prevObj != null)
            {
                Debug.LogError("动画预览中不许换Target，请先Stop");
            }
        }
        if (targetObj != prevObj)
        {
            Clear();
            prevObj = targetObj;
        }
    }

    /// <summary>From min to max, max + 1 only when the draw is exactly 1.</summary>
    internal static int DrawCount(int min, int max, float u) => (int)Mathf.Lerp(min, max + 1, u);

    protected override void OnEnable() => AutoStart();

    protected override void OnDisable()
    {
        foreach (TweenBase? copy in _genrated)
        {
            if (copy != null)
            {
                copy.gameObject.SetActive(false);
            }
        }
    }
}
