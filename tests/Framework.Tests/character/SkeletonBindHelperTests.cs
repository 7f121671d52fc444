using System;
using System.Collections.Generic;
using Engine;
using Nemora.Tests.core;
using TestKit;
using Xunit;
using EngineObject = Engine.Object;

namespace Nemora.Tests.character;

[Collection("Engine")]
public sealed class SkeletonBindHelperTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    private static Transform Child(Transform parent, string name, Vector3 local)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = local;
        return go.transform;
    }

    // World -> Role -> Bip001 -> (Bip001 Head -> (shangzuichun, " bp_head "), bp_weapon_r, bp_hand_l)
    private static (GameObject Role, Transform Mouth) Character()
    {
        var world = new GameObject("World");
        var role = new GameObject("Role");
        role.transform.SetParent(world.transform, false);
        role.transform.localPosition = new Vector3(5f, 0f, 0f);
        Transform bip = Child(role.transform, "Bip001", Vector3.zero);
        Transform head = Child(bip, "Bip001 Head", new Vector3(0f, 1.6f, 0f));
        Transform mouth = Child(head, "shangzuichun", new Vector3(0f, 0.1f, 0.1f));
        Child(head, " bp_head ", new Vector3(0f, 0.3f, 0f));
        Child(bip, "bp_weapon_r", new Vector3(0.4f, 1f, 0f));
        Child(bip, "bp_hand_l", new Vector3(-0.4f, 1f, 0f));
        return (role, mouth);
    }

    [Fact]
    public void Fill_FindsTheDefaultNamesInOrder_AndMakesAndMovesTheDerivedPoints()
    {
        (GameObject role, Transform mouth) = Character();
        SkeletonBindHelper helper = role.AddComponent<SkeletonBindHelper>();
        helper.Fill();

        // "Bone160" and the other absent names are gone; the rest keep the default order, derived points last.
        Assert.Equal(new[] { "bp_hand_l", "bp_weapon_r", "shangzuichun", "Bip001 Head", "bp_head", "bp_stand_head", "bp_transform_default" }, helper.bindNames);
        Assert.Equal(helper.bindNames.Count, helper.binds.Count);
        Assert.Equal(" bp_head ", helper.FindBind("bp_head")!.name);
        Transform standHead = helper.FindBind("bp_stand_head")!;
        Assert.Same(role.transform, standHead.parent);
        Assert.Equal(mouth.position, standHead.position);
        Transform defaultPoint = helper.FindBind("bp_transform_default")!;
        Assert.Equal(role.transform.position, defaultPoint.position);

        // A second fill finds the made points by search (in default order now) and moves them again.
        mouth.localPosition += new Vector3(0f, 0.2f, 0f);
        role.transform.position += new Vector3(0f, 0f, 1f);
        helper.Fill();
        Assert.Equal(new[] { "bp_hand_l", "bp_weapon_r", "shangzuichun", "Bip001 Head", "bp_stand_head", "bp_head", "bp_transform_default" }, helper.bindNames);
        Assert.Same(standHead, helper.FindBind("bp_stand_head"));
        Assert.Equal(mouth.position, standHead.position);
        Assert.Same(defaultPoint, helper.FindBind("bp_transform_default"));
        Assert.Single(role.GetComponentsInChildren<Transform>(), t => t.name == "bp_stand_head");
        Assert.Null(helper.FindBind("Bone160"));
    }

    [Fact]
    public void ASecondItemHidesAndResetsTheFirst_AndVisibilityAndRemovalActOnEveryChild()
    {
        (GameObject role, _) = Character();
        SkeletonBindHelper helper = role.AddComponent<SkeletonBindHelper>();
        helper.Fill();
        var sword = new GameObject("Sword");
        var axe = new GameObject("Axe");
        axe.SetActive(false);

        helper.BoundItemToSpecifySkeleton("bp_weapon_r", sword, new Vector3(0f, 0.1f, 0f), new Vector3(0f, 90f, 0f), new Vector3(2f, 2f, 2f));
        Transform hand = helper.FindBind("bp_weapon_r")!;
        Assert.Same(hand, sword.transform.parent);
        Assert.Equal((new Vector3(0f, 0.1f, 0f), Quaternion.Euler(0f, 90f, 0f), new Vector3(2f, 2f, 2f)), (sword.transform.localPosition, sword.transform.localRotation, sword.transform.localScale));

        helper.BoundItemToSpecifySkeleton("bp_weapon_r", axe, Vector3.zero, Vector3.zero, Vector3.one);
        Assert.True(axe.activeSelf);
        Assert.False(sword.activeSelf);
        Assert.Equal((Vector3.zero, Quaternion.identity, Vector3.one), (sword.transform.localPosition, sword.transform.localRotation, sword.transform.localScale));
        Assert.Same(hand, sword.transform.parent);

        helper.SetChildVisibleFromSpecifySkeleton("bp_weapon_r", true);
        Assert.True(sword.activeSelf && axe.activeSelf);

        // Unknown names and missing items change nothing.
        helper.BoundItemToSpecifySkeleton("bp_nowhere", new GameObject("Lost"), Vector3.zero, Vector3.zero, Vector3.one);
        helper.BoundItemToSpecifySkeleton("bp_weapon_r", null!, Vector3.zero, Vector3.zero, Vector3.one);
        helper.RemoveChildFromSpecifySkeleton("bp_nowhere", true);
        Assert.Equal(2, hand.childCount);

        helper.RemoveChildFromSpecifySkeleton("bp_weapon_r", false);
        Assert.False(sword.activeSelf || axe.activeSelf);
        helper.RemoveChildFromSpecifySkeleton("bp_weapon_r", true);
        m_Host.Step();
        Assert.True(sword.IsDestroyed && axe.IsDestroyed);
        Assert.Equal(0, hand.childCount);
    }

    [Fact]
    public void TheStandFollowPointSits02AboveTheStandHead_AndTheFollowPointTracksTheAnimatedRootOrItsBase()
    {
        (GameObject role, Transform mouth) = Character();
        role.SetActive(false);
        SkeletonBindHelper helper = role.AddComponent<SkeletonBindHelper>();
        // The lists as authored data would hold them when the component wakes.
        Transform head = role.transform.Find("Bip001/Bip001 Head/ bp_head ")!;
        helper.bindNames = new List<string> { "bp_head", "bp_stand_head" };
        helper.binds = new List<Transform> { head, mouth };
        role.SetActive(true);

        Transform follow = helper.GetFollowTransform()!;
        Assert.Equal(role.GetInstanceID() + "_follow", follow.name);
        Assert.Same(role.transform.parent, follow.parent);
        Assert.Equal(role.transform.position, follow.position);
        Transform standFollow = helper.FindBind("bp_stand_follow")!;
        Assert.Same(follow, standFollow.parent);
        Assert.Equal(mouth.position + new Vector3(0f, 0.2f, 0f), standFollow.position);

        // A clip walks the root along x; in the same frame, after animation, the follow point is there too.
        var clip = new AnimationClip { name = "walk", wrapMode = WrapMode.Once };
        clip.SetCurve(string.Empty, typeof(Transform), "localPosition.x", AnimationCurve.Linear(0f, 0f, 1f, 10f));
        Engine.Animation player = role.AddComponent<Engine.Animation>();
        player.playAutomatically = false;
        player.AddClip(clip, "walk");
        player.Play("walk");
        m_Host.Host.Step(0.25f);
        Assert.Equal(2.5f, role.transform.localPosition.x, 4);
        Assert.Equal(role.transform.position, follow.position);
        // The follow point does not turn or bob with the skeleton's bones.
        Assert.True(role.transform.position + new Vector3(0f, 1.9f, 0.1f) == standFollow.position, standFollow.position.ToString());

        var mount = new GameObject("Mount");
        Transform seat = Child(mount.transform, "bp_root", new Vector3(0f, 2f, 0f));
        helper.SetBaseTransform(mount.transform);
        mount.transform.rotation = Quaternion.Euler(0f, 45f, 0f);
        m_Host.Step();
        Assert.Equal(seat.position, follow.position);
        Assert.Equal(seat.rotation, follow.rotation);

        var plain = new GameObject("Plain");
        plain.transform.position = new Vector3(-3f, 0f, 0f);
        helper.SetBaseTransform(plain.transform);
        m_Host.Step();
        Assert.Equal(plain.transform.position, follow.position);

        helper.RevertBaseTransform();
        m_Host.Step();
        Assert.Equal(role.transform.position, follow.position);

        EngineObject.Destroy(helper);
        m_Host.Step();
        Assert.True(follow.IsDestroyed);
        Assert.Null(helper.GetFollowTransform());
    }

    [Fact]
    public void WithoutAHeadPoint_NoStandFollowIsMade()
    {
        (GameObject role, _) = Character();
        SkeletonBindHelper helper = role.AddComponent<SkeletonBindHelper>();
        Assert.NotNull(helper.GetFollowTransform());
        Assert.Empty(helper.bindNames);
        Assert.Equal(0, helper.GetFollowTransform()!.childCount);
    }
}
