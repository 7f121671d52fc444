using System.Collections.Generic;
using Engine;
using EngineObject = Engine.Object;

namespace Nemora;

/// <summary>
/// Collects a character's bind points by name, adds the points its skeleton lacks ("bp_stand_head",
/// "bp_transform_default", "bp_stand_follow"), keeps a follow point beside the character that tracks its root (or
/// another base) without the skeleton's animation, and attaches, hides, shows or removes items at a bind point.
/// </summary>
public sealed class SkeletonBindHelper : GameBehaviour
{
    private const string STAND_HEAD = "bp_stand_head";
    private const string STAND_HEAD_BONE = "shangzuichun";
    private const string DEFAULT_POINT = "bp_transform_default";
    private const string STAND_FOLLOW = "bp_stand_follow";
    private const string HEAD = "bp_head";
    private const string BASE_ROOT = "bp_root";
    private const float STAND_FOLLOW_HEIGHT = 0.2f;

    // Field names as scripts and authored data bind them.
#pragma warning disable IDE1006
    [SerializeField]
    private List<string> m_bindNames = new()
    {
        "bp_Ride", "bp_hit", "bp_hand_r", "bp_hand_l", "bp_foot_r", "bp_foot_l", "Bone160", "bp_weapon_l", "bp_weapon_r",
        "Bip001 Neck", "zuoyanzhu", "youyanzhu", "shangzuichun", "Bip001 Spine1", "Bip001 Head", "bp_effect_1",
        "bp_effect_2", "bp_effect_3", "bp_stand_head", "bp_ext_1", "bp_ext_2", "bp_ext_3", "bp_ext_4", "bp_ext_5",
        "bp_head", "xiaba", "xiazuichun", "youzuijiao", "zuozuijiao", "Bip001 L Hand", "Bip001 R Hand",
        "Bip001 L Foot", "Bip001 R Foot", "bp_transform_default",
    };

    /// <summary>The bind points found, by name; parallel to <see cref="binds"/>.</summary>
    public List<string> bindNames = new();

    /// <summary>The bind point transforms, at the index of their names.</summary>
    public List<Transform> binds = new();

    private Transform? m_followTransform;
    private Transform? m_standFollowTransfrom;
    private Transform? m_parentTransform;
    private Transform? m_baseTransform;
#pragma warning restore IDE1006

    protected override void Awake()
    {
        Transform root = transform;
        m_parentTransform = root.parent;
        var follow = new GameObject(root.gameObject.GetInstanceID().ToString(System.Globalization.CultureInfo.InvariantCulture) + "_follow");
        m_followTransform = follow.transform;
        m_followTransform.SetParent(m_parentTransform, false);
        m_followTransform.SetPositionAndRotation(root.position, root.rotation);
        m_followTransform.localScale = root.localScale;

        Transform? head = FindBind(HEAD);
        Transform? standHead = FindBind(STAND_HEAD);
        if (head == null && standHead == null)
        {
            return;
        }

        var standFollow = new GameObject(STAND_FOLLOW);
        m_standFollowTransfrom = standFollow.transform;
        m_standFollowTransfrom.SetParent(m_followTransform, false);
        if (head != null)
        {
            m_standFollowTransfrom.position = head.position;
        }

        if (standHead != null)
        {
            m_standFollowTransfrom.position = standHead.position + new Vector3(0f, STAND_FOLLOW_HEIGHT, 0f);
        }

        bindNames.Add(STAND_FOLLOW);
        binds.Add(m_standFollowTransfrom);
    }

    protected override void LateUpdate()
    {
        if (EngineObject.IsNullOrDestroyed(m_followTransform))
        {
            return;
        }

        Transform source = EngineObject.IsNullOrDestroyed(m_baseTransform) ? transform : m_baseTransform!;
        m_followTransform!.SetPositionAndRotation(source.position, source.rotation);
    }

    protected override void OnDestroy()
    {
        if (!EngineObject.IsNullOrDestroyed(m_followTransform))
        {
            EngineObject.Destroy(m_followTransform!.gameObject);
        }

        m_followTransform = null;
        m_standFollowTransfrom = null;
    }

    /// <summary>Rebuilds the bind lists from the default names and adds the derived points.</summary>
    public void Fill()
    {
        Transform root = transform;
        bindNames.Clear();
        binds.Clear();
        bindNames.AddRange(m_bindNames);
        for (int i = bindNames.Count - 1; i >= 0; i--)
        {
            Transform? found = TransformUtil.Search(root, bindNames[i]);
            if (found == null)
            {
                bindNames.RemoveAt(i);
            }
            else
            {
                binds.Insert(0, found);
            }
        }

        Transform? standHead = FindBind(STAND_HEAD);
        Transform? mouth = FindBind(STAND_HEAD_BONE);
        if (standHead == null && mouth != null)
        {
            Transform point = MakePoint(STAND_HEAD, root);
            point.position = mouth.position;
            bindNames.Add(STAND_HEAD);
            binds.Add(point);
        }
        else if (standHead != null && mouth != null)
        {
            standHead.position = mouth.position;
        }

        Transform? defaultPoint = FindBind(DEFAULT_POINT);
        if (defaultPoint == null)
        {
            Transform point = MakePoint(DEFAULT_POINT, root);
            point.position = root.position;
            bindNames.Add(DEFAULT_POINT);
            binds.Add(point);
        }
        else
        {
            defaultPoint.position = root.position;
        }
    }

    /// <summary>The first bind point of the name, or null.</summary>
    public Transform? FindBind(string bindname)
    {
        int i = bindNames.IndexOf(bindname);
        return i >= 0 && i < binds.Count ? binds[i] : null;
    }

    /// <summary>Attaches <paramref name="itemObj"/> to the bind point; what was attached there before is reset and hidden.</summary>
    public void BoundItemToSpecifySkeleton(string bindname, GameObject itemObj, Vector3 posV3, Vector3 rotateV3, Vector3 scaleV3)
    {
        if (EngineObject.IsNullOrDestroyed(itemObj))
        {
            return;
        }

        Transform? point = FindBind(bindname);
        if (EngineObject.IsNullOrDestroyed(point))
        {
            return;
        }

        for (int i = point!.childCount - 1; i >= 0; i--)
        {
            Transform child = point.GetChild(i);
            child.localPosition = Vector3.zero;
            child.localRotation = Quaternion.identity;
            child.localScale = Vector3.one;
            child.gameObject.SetActive(false);
        }

        Transform item = itemObj.transform;
        item.SetParent(point, false);
        item.localPosition = posV3;
        item.localRotation = Quaternion.Euler(rotateV3);
        item.localScale = scaleV3;
        itemObj.SetActive(true);
    }

    /// <summary>Destroys (<paramref name="dispose"/>) or hides everything attached to the bind point.</summary>
    public void RemoveChildFromSpecifySkeleton(string bindname, bool dispose)
    {
        Transform? point = FindBind(bindname);
        if (EngineObject.IsNullOrDestroyed(point))
        {
            return;
        }

        for (int i = point!.childCount - 1; i >= 0; i--)
        {
            GameObject child = point.GetChild(i).gameObject;
            if (dispose)
            {
                EngineObject.Destroy(child);
            }
            else
            {
                child.SetActive(false);
            }
        }
    }

    /// <summary>Shows or hides everything attached to the bind point.</summary>
    public void SetChildVisibleFromSpecifySkeleton(string bindname, bool visible)
    {
        Transform? point = FindBind(bindname);
        if (EngineObject.IsNullOrDestroyed(point))
        {
            return;
        }

        for (int i = point!.childCount - 1; i >= 0; i--)
        {
            point.GetChild(i).gameObject.SetActive(visible);
        }
    }

    /// <summary>Makes the follow point track the base's "bp_root" child, or the base itself when it has none.</summary>
    public void SetBaseTransform(Transform? baseTransform)
    {
        if (EngineObject.IsNullOrDestroyed(baseTransform))
        {
            m_baseTransform = null;
            return;
        }

        m_baseTransform = baseTransform!.Find(BASE_ROOT) ?? baseTransform;
    }

    /// <summary>Makes the follow point track the character root again.</summary>
    public void RevertBaseTransform() => m_baseTransform = null;

    /// <summary>The follow point, or null when it is gone.</summary>
    public Transform? GetFollowTransform() => EngineObject.IsNullOrDestroyed(m_followTransform) ? null : m_followTransform;

    private static Transform MakePoint(string name, Transform root)
    {
        var go = new GameObject(name);
        go.transform.SetParent(root, false);
        return go.transform;
    }
}
