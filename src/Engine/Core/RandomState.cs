namespace Engine;

/// <summary>Xorshift128 generator state behind <see cref="Random"/>.</summary>
internal sealed class RandomState
{
    private uint m_X;
    private uint m_Y;
    private uint m_Z;
    private uint m_W;

    public RandomState(int seed) => Seed(seed);

    public void Seed(int seed)
    {
        // Spread the seed over the four words the way a Mersenne-Twister initialiser does, so nearby seeds differ.
        m_X = (uint)seed;
        m_Y = m_X * 1812433253u + 1u;
        m_Z = m_Y * 1812433253u + 1u;
        m_W = m_Z * 1812433253u + 1u;
        if ((m_X | m_Y | m_Z | m_W) == 0)
        {
            m_W = 1;
        }
    }

    public uint NextUInt()
    {
        uint t = m_X ^ (m_X << 11);
        m_X = m_Y;
        m_Y = m_Z;
        m_Z = m_W;
        m_W = m_W ^ (m_W >> 19) ^ t ^ (t >> 8);
        return m_W;
    }

    public (uint, uint, uint, uint) Get() => (m_X, m_Y, m_Z, m_W);

    public void Set((uint, uint, uint, uint) state)
    {
        (m_X, m_Y, m_Z, m_W) = state;
        if ((m_X | m_Y | m_Z | m_W) == 0)
        {
            m_W = 1;
        }
    }
}
