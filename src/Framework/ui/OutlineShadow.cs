namespace Nemora;

/// <summary>An outline around the run: four shadow copies at the diagonal offsets (±x, ±y).</summary>
public class OutlineShadow : Shadow
{
    public override TagType type => TagType.Outline;
}
