using System.Collections.Generic;

namespace Engine.UI;

/// <summary>A list with constant-time membership tests; removal keeps the order.</summary>
internal sealed class IndexedSet<T> where T : class
{
    private readonly List<T> m_List = new();
    private readonly Dictionary<T, int> m_Index = new(ReferenceEqualityComparer.Instance);

    public int Count => m_List.Count;

    public T this[int index] => m_List[index];

    public bool Contains(T item) => m_Index.ContainsKey(item);

    public bool AddUnique(T item)
    {
        if (m_Index.ContainsKey(item))
        {
            return false;
        }
        m_Index.Add(item, m_List.Count);
        m_List.Add(item);
        return true;
    }

    public bool Remove(T item)
    {
        if (!m_Index.Remove(item, out int index))
        {
            return false;
        }
        m_List.RemoveAt(index);
        for (int i = index; i < m_List.Count; i++)
        {
            m_Index[m_List[i]] = i;
        }
        return true;
    }

    public void RemoveAt(int index) => Remove(m_List[index]);

    public void Clear()
    {
        m_List.Clear();
        m_Index.Clear();
    }

    /// <summary>Stable sort by a key (insertion sort: the sets are small and mostly sorted).</summary>
    public void StableSortBy(System.Func<T, int> key)
    {
        for (int i = 1; i < m_List.Count; i++)
        {
            T item = m_List[i];
            int k = key(item);
            int j = i - 1;
            while (j >= 0 && key(m_List[j]) > k)
            {
                m_List[j + 1] = m_List[j];
                j--;
            }
            m_List[j + 1] = item;
        }
        for (int i = 0; i < m_List.Count; i++)
        {
            m_Index[m_List[i]] = i;
        }
    }

    public List<T> Items => m_List;
}
