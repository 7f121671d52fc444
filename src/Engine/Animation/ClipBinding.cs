namespace Engine.Animating;

/// <summary>A clip's tracks resolved against one animated hierarchy: the pose slot of each track (-1: nothing there).</summary>
internal sealed class ClipBinding
{
    public ClipBinding(ClipData data, int[] transformSlots, int[] floatSlots)
    {
        Data = data;
        TransformSlots = transformSlots;
        FloatSlots = floatSlots;
    }

    public ClipData Data { get; }

    public AnimationClip Clip => Data.Clip;

    public int[] TransformSlots { get; }

    public int[] FloatSlots { get; }
}
