using System;
using Engine;

namespace Nemora;

/// <summary>
/// Spring-bone components authored on a model template, each with the path of the bone to receive it and of its
/// chain's root under the model's root; <see cref="ApplyConfig"/> puts copies onto a freshly assembled model.
/// </summary>
public class SpringBoneConfig : GameBehaviour
{
    public SpringBone?[] springBoneArray = Array.Empty<SpringBone?>();
    public string?[] transfromPathArray = Array.Empty<string?>();
    public string?[] transfromRootPathArray = Array.Empty<string?>();

    /// <summary>
    /// Copies each configured component onto its bone under <paramref name="root"/>, its root bone set to the chain's
    /// root there, and hands the copies out slot by slot. An empty entry ends the work (it and later slots stay
    /// empty); an entry whose bone is not there leaves its slot empty.
    /// </summary>
    public void ApplyConfig(Transform? root, out Component?[] compnents)
    {
        SpringBone?[] bones = springBoneArray ?? Array.Empty<SpringBone?>();
        compnents = new Component?[bones.Length];
        if (root is null || root.IsDestroyed)
        {
            Debug.LogError($"{name}: no model root to put spring bones on", this);
            return;
        }
        for (int i = 0; i < bones.Length; i++)
        {
            Transform? target = Find(root, transfromPathArray, i);
            Transform? chainRoot = Find(root, transfromRootPathArray, i);
            SpringBone? bone = bones[i];
            if (bone is null || bone.IsDestroyed)
            {
                Debug.LogError($"{name}: spring bone component {i} is null", this);
                return;
            }
            if (target is null || chainRoot is null)
            {
                // A template that no longer matches the model: this chain cannot hang anywhere, the others still can.
                Debug.LogError($"{name}: spring bone {i} has no bone at \"{Path(transfromPathArray, i)}\" or no chain root at \"{Path(transfromRootPathArray, i)}\" under {root.name}", this);
                continue;
            }
            bone.root = chainRoot;
            compnents[i] = CommonUtil.CopyComponent(bone, target.gameObject);
        }
    }

    private static string? Path(string?[]? paths, int i) => paths != null && i < paths.Length ? paths[i] : null;

    private static Transform? Find(Transform root, string?[]? paths, int i) => Path(paths, i) is { } path ? root.Find(path) : null;
}
