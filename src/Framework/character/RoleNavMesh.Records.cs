using System;
using Engine;

namespace Nemora;

public partial class RoleNavMesh
{
    public delegate void DoJump(int index);

    public delegate void DoLand(int index);

    public delegate void DoIdle(int index);

    public delegate void DoMove(int index);

    public delegate void DoFall(int index);

    public delegate void DoSlide(int index);

    public delegate void DoPullBack(int index);

    public delegate void DoTriggerEnterDelegate(GameObject? model, bool isEnter);

    /// <summary>A named timed velocity: lerps from <see cref="From"/> to <see cref="To"/> over <see cref="Time"/> seconds.</summary>
    public class Force : ITimedForce
    {
        public float Time;
        public float Elapsed;
        public Action<Force>? OnDone;
        public Vector3 From;
        public Vector3 To;

        float ITimedForce.Time => Time;

        ref float ITimedForce.Elapsed => ref Elapsed;

        Vector3 ITimedForce.From => From;

        Vector3 ITimedForce.To => To;

        void ITimedForce.Done() => OnDone?.Invoke(this);
    }

    /// <summary>The role's ground contact.</summary>
    public class Ground
    {
        public NavMeshHit Hit;
        public bool IsTouching;
        public bool IsInited;

        public Ground()
        {
        }

        public Ground(NavMeshHit hit, bool isTouching)
        {
            Hit = hit;
            IsTouching = isTouching;
        }

        public Vector3 Point => Hit.position;

        public Vector3 Normal => Hit.normal;
    }

    /// <summary>One body sphere, its centre <see cref="Offset"/> metres above the target's position.</summary>
    public class CollisionSphere
    {
        public float Offset;
        public bool IsFeet;
        public bool IsHead;

        public CollisionSphere()
        {
        }

        public CollisionSphere(float offset, bool isFeet = false, bool isHead = false)
        {
            Offset = offset;
            IsFeet = isFeet;
            IsHead = isHead;
        }
    }
}
