using Engine;

namespace Nemora;

/// <summary>Switches one component on after a delay from each enable.</summary>
public sealed class TweenDelay : GameBehaviour
{
    public Behaviour? targetObject;
    public float delayTime;

    [System.NonSerialized]
    public float _elapsedTime;

    protected override void OnEnable()
    {
        if (targetObject != null)
        {
            targetObject.enabled = delayTime <= 0f;
            _elapsedTime = 0f;
        }
    }

    protected override void Update()
    {
        if (targetObject == null || targetObject.enabled)
        {
            return;
        }
        _elapsedTime += Time.deltaTime;
        if (_elapsedTime >= delayTime)
        {
            targetObject.enabled = true;
        }
    }
}
