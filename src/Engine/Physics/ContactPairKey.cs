namespace Engine.Simulation;

/// <summary>The key of an unordered pair of colliders in the 3D and 2D contact tables.</summary>
internal static class ContactPairKey
{
    public static long Of(int idA, int idB, bool trigger)
    {
        if (idA > idB)
        {
            (idA, idB) = (idB, idA);
        }

        // Triggers and contacts are tracked apart, so switching isTrigger ends one and begins the other.
        long key = ((long)(uint)idA << 32) | (uint)idB;
        return trigger ? ~key : key;
    }
}
