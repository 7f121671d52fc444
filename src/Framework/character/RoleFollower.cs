using System;
using Engine;

namespace Nemora;

/// <summary>
/// On a leader role: lays a trail of points behind the leader and sends each member role to its own point of it,
/// so that a party walks in a file behind the leader.
/// </summary>
public class RoleFollower : GameBehaviour
{
    /// <summary>Number of member slots.</summary>
    public int MemberCount = 2;

    /// <summary>The members; empty slots are allowed.</summary>
    public RoleController?[]? MemberList;

    /// <summary>Spacing of the trail points, metres.</summary>
    public float SampleRadius = 1f;

    /// <summary>Trail points per member.</summary>
    public int SampleCount = 2;

    [NonSerialized] private bool m_Update;
    [NonSerialized] private bool m_Initialised;
    [NonSerialized] private bool m_Dirty;
    [NonSerialized] private Vector3[]? m_Trail;

    /// <summary>Makes the member slots and the trail; following begins with the next <see cref="Run"/>.</summary>
    public void Init()
    {
        if (MemberList != null)
        {
            int n = Math.Min(MemberCount, MemberList.Length);
            for (int i = 0; i < n; i++)
            {
                MemberList[i] = null;
            }
        }
        else
        {
            MemberList = new RoleController?[Math.Max(0, MemberCount)];
        }
        m_Trail ??= new Vector3[Math.Max(0, MemberCount * SampleCount)];
        InitPoint();
        m_Initialised = true;
        m_Update = false;
    }

    /// <summary>Lays the trail straight behind the leader.</summary>
    public void InitPoint()
    {
        if (m_Trail == null)
        {
            return;
        }
        Vector3 pos = transform.position;
        Vector3 back = transform.forward * SampleRadius;
        for (int i = 0; i < m_Trail.Length; i++)
        {
            m_Trail[i] = pos - back * i;
        }
        m_Dirty = m_Trail.Length > 0;
    }

    public void Run() => m_Update = true;

    public void Stop() => m_Update = false;

    /// <summary>Puts a member into the first empty slot; the seat number only bounds the call.</summary>
    public void SetMemberControl(int seat, RoleController? rollControll)
    {
        if (!m_Initialised || MemberList == null || seat > MemberCount)
        {
            return;
        }
        for (int i = 0; i < MemberList.Length; i++)
        {
            if (MemberList[i] == null)
            {
                MemberList[i] = rollControll;
                return;
            }
        }
    }

    /// <summary>Swaps a member for another and sends the members at once.</summary>
    public void ReplaceMemberControl(RoleController? targetController, RoleController? originController)
    {
        if (!m_Initialised || MemberList == null)
        {
            return;
        }
        for (int i = 0; i < MemberList.Length; i++)
        {
            if (MemberList[i] == originController)
            {
                MemberList[i] = targetController;
                break;
            }
        }
        m_Dirty = true;
        if (m_Trail != null && m_Trail.Length >= 2)
        {
            m_Trail[0] = m_Trail[1];
        }
        UpdateMembers();
    }

    protected override void Update()
    {
        if (!m_Update)
        {
            return;
        }
        if (!m_Initialised)
        {
            Init();
            return;
        }
        UpdateTrail();
        UpdateMembers();
    }

    private void UpdateTrail()
    {
        if (m_Trail == null || m_Trail.Length == 0)
        {
            return;
        }
        Vector3 pos = transform.position;
        if (Vector3.Distance(pos, m_Trail[0]) <= SampleRadius)
        {
            return;
        }
        Array.Copy(m_Trail, 0, m_Trail, 1, m_Trail.Length - 1);
        m_Trail[0] = pos;
        m_Dirty = true;
    }

    private void UpdateMembers()
    {
        if (!m_Dirty || m_Trail == null || MemberList == null)
        {
            return;
        }
        if (m_Trail.Length == SampleCount * MemberList.Length)
        {
            for (int i = 0; i < MemberList.Length; i++)
            {
                RoleController? member = MemberList[i];
                if (member != null)
                {
                    member.DoSetNavMeshDesSyncPos(m_Trail[SampleCount * i + SampleCount - 1]);
                }
            }
        }
        else
        {
            Debug.LogWarning("Member Count Is Wrong!!");
        }
        m_Dirty = false;
    }
}
