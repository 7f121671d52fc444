using System.Collections.Generic;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// One headless frame with 200 animators, each on a 30-bone skeleton: two looping states that cross-fade into
/// each other at their ends (so part of the time two clips blend), every bone rotated by its clip and the root
/// moved, one event per clip. Against the plain alternative: sampling the same curves and setting the same
/// transforms by hand, without states, blending or events.
/// </summary>
[MemoryDiagnoser]
public class AnimatorBench
{
    private const int BONES = 30;

    private sealed class Receiver : GameBehaviour
    {
        public int Steps;

        public void Step() => Steps++;
    }

    private readonly List<(Transform[] Bones, AnimationClip Clip)> m_Plain = new();
    private EngineHost? m_Host;
    private float m_Time;

    [Params(200)]
    public int Animators { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        m_Host = new EngineHost(new EngineHostOptions { PrefsStore = new MemoryPrefsStore(), LogSinks = [] });
        var paths = new string[BONES];
        AnimationClip walk = Clip("walk", 1f, 30f, paths, probe: true);
        AnimationClip run = Clip("run", 0.6f, 45f, paths, probe: false);
        var controller = new AnimatorController { name = "bench" };
        var layer = new AnimatorControllerLayer { defaultState = "Walk" };
        layer.states.Add(new AnimatorState { name = "Walk", motion = walk, transitions = { new AnimatorTransition { destinationState = "Run", hasExitTime = true, exitTime = 0.9f, duration = 0.15f } } });
        layer.states.Add(new AnimatorState { name = "Run", motion = run, transitions = { new AnimatorTransition { destinationState = "Walk", hasExitTime = true, exitTime = 0.9f, duration = 0.15f } } });
        controller.layers.Add(layer);

        for (int a = 0; a < Animators; a++)
        {
            var root = new GameObject("Character" + a);
            Transform[] bones = Skeleton(root.transform, paths);
            root.AddComponent<Receiver>();
            Animator animator = root.AddComponent<Animator>();
            animator.runtimeAnimatorController = controller;
            // Spread the characters over the cycle.
            animator.Update(a * 0.013f);
            m_Plain.Add((bones, walk));
        }

        for (int i = 0; i < 120; i++)
        {
            m_Host.Step(1f / 60f);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => m_Host?.Dispose();

    [Benchmark]
    public void AnimatorFrame() => m_Host!.Step(1f / 60f);

    [Benchmark(Baseline = true)]
    public void PlainCurveLoop()
    {
        m_Time += 1f / 60f;
        float t = m_Time - (int)m_Time;
        for (int a = 0; a < m_Plain.Count; a++)
        {
            (Transform[] bones, AnimationClip clip) = m_Plain[a];
            IReadOnlyList<AnimationCurveBinding> curves = clip.curves;
            int c = 0;
            Transform rootBone = bones[0];
            rootBone.localPosition = new Vector3(curves[0].curve.Evaluate(t), curves[1].curve.Evaluate(t), curves[2].curve.Evaluate(t));
            c = 3;
            for (int b = 0; b < bones.Length; b++, c += 4)
            {
                bones[b].localRotation = Quaternion.Normalize(new Quaternion(curves[c].curve.Evaluate(t), curves[c + 1].curve.Evaluate(t), curves[c + 2].curve.Evaluate(t), curves[c + 3].curve.Evaluate(t)));
            }
        }
    }

    // A spine of 10 with two arms and two legs of 5: 30 bones, named by path.
    private static Transform[] Skeleton(Transform root, string[] paths)
    {
        var bones = new Transform[BONES];
        int next = 0;
        Transform Add(Transform parent, string name, string parentPath)
        {
            var go = new GameObject(name);
            go.transform.SetParent(parent, false);
            go.transform.localPosition = new Vector3(0f, 0.1f, 0f);
            paths[next] = parentPath.Length == 0 ? name : parentPath + "/" + name;
            bones[next++] = go.transform;
            return go.transform;
        }

        Transform spine = root;
        string spinePath = string.Empty;
        for (int i = 0; i < 10; i++)
        {
            spine = Add(spine, "s" + i, spinePath);
            spinePath = paths[next - 1];
        }

        foreach (string limb in new[] { "la", "ra", "ll", "rl" })
        {
            Transform t = limb[1] == 'a' ? bones[8] : bones[0];
            string p = limb[1] == 'a' ? paths[8] : paths[0];
            for (int i = 0; i < 5; i++)
            {
                t = Add(t, limb + i, p);
                p = paths[next - 1];
            }
        }

        return bones;
    }

    private static AnimationClip Clip(string name, float length, float swing, string[] paths, bool probe)
    {
        var clip = new AnimationClip { name = name, wrapMode = WrapMode.Loop };
        if (probe)
        {
            // The paths are known once the first skeleton is built.
            Skeleton(new GameObject("probe").transform, paths);
        }

        clip.SetCurve(paths[0], typeof(Transform), "localPosition.x", Wave(length, 0f, 0.05f));
        clip.SetCurve(paths[0], typeof(Transform), "localPosition.y", Wave(length, 0.1f, 0.02f));
        clip.SetCurve(paths[0], typeof(Transform), "localPosition.z", Wave(length, 0f, 0.01f));
        for (int b = 0; b < BONES; b++)
        {
            // Key the rotation about x at nine points of a swing.
            var x = new Keyframe[9];
            var w = new Keyframe[9];
            for (int k = 0; k < 9; k++)
            {
                float t = k / 8f * length;
                Quaternion q = Quaternion.AngleAxis(swing * System.MathF.Sin(k / 8f * System.MathF.Tau + b), Vector3.right);
                x[k] = new Keyframe(t, q.x);
                w[k] = new Keyframe(t, q.w);
            }

            clip.SetCurve(paths[b], typeof(Transform), "localRotation.x", new AnimationCurve(x));
            clip.SetCurve(paths[b], typeof(Transform), "localRotation.y", AnimationCurve.Constant(0f, length, 0f));
            clip.SetCurve(paths[b], typeof(Transform), "localRotation.z", AnimationCurve.Constant(0f, length, 0f));
            clip.SetCurve(paths[b], typeof(Transform), "localRotation.w", new AnimationCurve(w));
        }

        clip.AddEvent(new AnimationEvent { time = length * 0.5f, functionName = "Step" });
        return clip;
    }

    private static AnimationCurve Wave(float length, float mid, float amplitude)
    {
        var keys = new Keyframe[5];
        for (int k = 0; k < 5; k++)
        {
            keys[k] = new Keyframe(k / 4f * length, mid + amplitude * System.MathF.Sin(k / 4f * System.MathF.Tau));
        }

        return new AnimationCurve(keys);
    }
}
