using Engine;

namespace Nemora;

/// <summary>
/// Drives a weapon trail from the effect tween clock: each step samples the object's position in fixed sub-steps
/// (carrying the remainder into the next frame) and rebuilds the ribbon in the mesh of its own mesh filter.
/// </summary>
public sealed class TweenWeaponTrailController : TweenBase
{
    // The longest frame a step takes when clamping, so a hitch does not stretch the ribbon.
    private const float MAX_STEP = 0.066f;

    public bool clampDeltaTime = true;
    public TweenWeaponTrail? _weaponTrail = new();

    [System.NonSerialized]
    public float _tempTime;

    public float _incrementTime = 0.003f;

    [System.NonSerialized]
    private float m_StepDelta;

    public TweenWeaponTrail weaponTrail => _weaponTrail ??= new TweenWeaponTrail();

    public override void Play(Vector3 rangePos, Vector3 rangeRot)
    {
        base.Play(rangePos, rangeRot);
        weaponTrail.InitMesh(GetComponent<MeshFilter>());
    }

    public override void Stop()
    {
        base.Stop();
        TweenWeaponTrail trail = weaponTrail;
        trail.FadeOut(0.1f);
        trail.ClearTrail();
    }

    public override void TweenUpdate()
    {
        float dt = _deltaTime;
        if (clampDeltaTime)
        {
            dt = Mathf.Clamp(dt, 0f, MAX_STEP);
        }
        m_StepDelta = dt;
        RunZNWeaponTrail(_playtime);
    }

    /// <summary>One step of the trail at <paramref name="runTime"/> on the tween's clock, over this step's frame time.</summary>
    public void RunZNWeaponTrail(float runTime)
    {
        float dt = m_StepDelta;
        if (dt <= 0f)
        {
            return;
        }
        TweenWeaponTrail trail = weaponTrail;
        Transform own = CachedTransform;
        // A sub-step of 0 or less would never use the frame up.
        if (_incrementTime > 0f)
        {
            while (_tempTime < dt)
            {
                _tempTime += _incrementTime;
                if (trail.time > 0f)
                {
                    trail.Iterate(runTime - dt + _tempTime, own);
                }
                else
                {
                    trail.ClearTrail();
                }
            }
            _tempTime -= dt;
        }
        if (trail.time > 0f)
        {
            trail.UpdateTrail(runTime, dt, own.worldToLocalMatrix);
        }
    }

    public override TweenBase SimulateCreate()
    {
        TweenBase copy = base.SimulateCreate();
        if (copy is TweenWeaponTrailController c)
        {
            c.weaponTrail.InitMesh(GetComponent<MeshFilter>());
        }
        return copy;
    }
}
