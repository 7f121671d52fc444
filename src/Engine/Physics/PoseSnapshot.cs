namespace Engine.Simulation;

/// <summary>A transform's world pose as last handed to the solver, to see whether it moved since.</summary>
internal struct PoseSnapshot
{
    public Vector3 position;
    public Quaternion rotation;
    public Vector3 scale;
    public bool valid;

    public static PoseSnapshot Of(Transform t) => new PoseSnapshot
    {
        position = t.position,
        rotation = t.rotation,
        scale = t.lossyScale,
        valid = true,
    };

    public readonly bool SameAs(in PoseSnapshot other) =>
        valid && other.valid
        && position.x == other.position.x && position.y == other.position.y && position.z == other.position.z
        && rotation.x == other.rotation.x && rotation.y == other.rotation.y && rotation.z == other.rotation.z
        && rotation.w == other.rotation.w
        && scale.x == other.scale.x && scale.y == other.scale.y && scale.z == other.scale.z;

    public readonly bool SameScale(in PoseSnapshot other) =>
        valid && other.valid && scale.x == other.scale.x && scale.y == other.scale.y && scale.z == other.scale.z;
}
