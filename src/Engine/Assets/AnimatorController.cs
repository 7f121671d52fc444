/*
 * Keeps an animator's parameters and layers in serialized lists and derives from them the clips
 * its states use. Both lists are handed out live, so callers edit the controller itself. The clip
 * array is rebuilt from the layers on each read, so it follows such edits but costs a full walk.
 */
using System.Collections.Generic;

namespace Engine;

/// <summary>An animator controller as data: parameters and layers of states and transitions.</summary>
public sealed partial class AnimatorController : RuntimeAnimatorController
{
    [SerializeField]
    private List<AnimatorControllerParameter> m_Parameters = new();

    [SerializeField]
    private List<AnimatorControllerLayer> m_Layers = new();

    public AnimatorController()
    {
    }

    public List<AnimatorControllerParameter> parameters => m_Parameters;

    public List<AnimatorControllerLayer> layers => m_Layers;

    public override AnimationClip[] animationClips
    {
        get
        {
            var clips = new List<AnimationClip>();
            foreach (AnimatorControllerLayer layer in m_Layers)
            {
                foreach (AnimatorState state in layer.states)
                {
                    // A blend tree wins over the state's own motion, which is ignored even if the
                    // tree has no children.
                    if (state.blendTree != null)
                    {
                        foreach (ChildMotion child in state.blendTree.children)
                        {
                            // Empty slots are skipped and repeats dropped across all layers, in
                            // first-seen order: A, B, A yields A, B.
                            if (child?.motion != null && !clips.Contains(child.motion))
                            {
                                clips.Add(child.motion);
                            }
                        }
                    }
                    else if (state.motion != null && !clips.Contains(state.motion))
                    {
                        clips.Add(state.motion);
                    }
                }
            }

            return clips.ToArray();
        }
    }
}
