namespace Engine.Audio;

/// <summary>Decoded media: interleaved stereo floats at the mixer's rate.</summary>
internal sealed class PcmData
{
    public PcmData(float[] samples)
    {
        Samples = samples;
        Frames = samples.Length / 2;
    }

    public float[] Samples { get; }

    public int Frames { get; }

    public long Bytes => (long)Samples.Length * sizeof(float);
}
