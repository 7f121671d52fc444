namespace Nemora;

/// <summary>An area of the active 3 x 3 block; <see cref="activeUpdate"/> marks it confirmed by the running update.</summary>
public class ActiveMapAreaData
{
    public MapAreaData? mapArea;
    public bool activeUpdate = true;
}
