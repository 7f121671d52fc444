using System;
using Engine;

namespace Nemora;

/// <summary>
/// On an escort NPC with a role controller: walks ahead of the player toward a destination, waits when too far
/// ahead and comes back when the player falls behind.
/// </summary>
public partial class RoleNPCNavController : GameBehaviour
{
    /// <summary>The destination.</summary>
    public Vector3 _v3DesPos;

    /// <summary>A lead below this walks on to the destination.</summary>
    public float _fDistance1 = 3f;

    /// <summary>Within this of the player a returning NPC waits; a lead of this much makes a walking one wait.</summary>
    public float _fDistance2 = 5f;

    /// <summary>Farther than this from the player the NPC comes back.</summary>
    public float _fDistance3 = 7f;

    public float _fStopDistance = 3f;

    /// <summary>The player's transform.</summary>
    public Transform? _trPlayer;

    public bool _bNeedDirectionChange;

    [NonSerialized] private NPCNavStatus m_Status = NPCNavStatus.ToPlayer;
    [NonSerialized] private RoleController? m_Controller;
    [NonSerialized] private NavMeshAgent? m_Agent;

    /// <summary>What the NPC does now.</summary>
    public NPCNavStatus status => m_Status;

    protected override void Start()
    {
        m_Controller = GetComponent<RoleController>();
        m_Agent = GetComponent<NavMeshAgent>();
    }

    protected override void Update()
    {
        if (_trPlayer == null)
        {
            return;
        }
        Vector3 npc = transform.position;
        Vector3 player = _trPlayer.position;
        float d = Vector3.Distance(npc, player);
        float lead = Vector3.Distance(_v3DesPos, player) - Vector3.Distance(npc, _v3DesPos);
        if (d > _fDistance3)
        {
            m_Status = NPCNavStatus.ToPlayer;
        }
        else if (m_Status == NPCNavStatus.ToPlayer && d <= _fDistance2)
        {
            m_Status = NPCNavStatus.Stop;
        }
        else if (m_Status == NPCNavStatus.ToDes && lead >= _fDistance2)
        {
            m_Status = NPCNavStatus.Stop;
        }
        else if (lead < _fDistance1)
        {
            m_Status = NPCNavStatus.ToDes;
        }

        switch (m_Status)
        {
            case NPCNavStatus.ToDes:
                m_Controller?.DoSetNavMeshDestination(_v3DesPos, 0);
                break;
            case NPCNavStatus.Stop:
                if (m_Agent != null)
                {
                    m_Agent.enabled = false;
                    m_Agent.enabled = true;
                }
                transform.LookAt(new Vector3(player.x, npc.y, player.z));
                break;
            case NPCNavStatus.ToPlayer:
                m_Controller?.DoSetNavMeshDestination(player, 0);
                break;
        }
    }
}
