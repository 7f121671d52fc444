using System;
using Engine;

namespace Nemora;

public partial class RoleCharacter
{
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

    /// <summary>The role's ground: the ray hit under the feet.</summary>
    public class Ground
    {
        public RaycastHit Hit;
        public bool IsTouching;
        public Vector3 Offset;

        public Vector3 Point => Hit.point;

        public Vector3 Normal => Hit.normal;

        public Transform? Transform => Hit.transform;
    }
}
