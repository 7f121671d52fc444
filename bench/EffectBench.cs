using System;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;
using Nemora;

namespace Bench;

/// <summary>
/// One frame's work of 200 effect roots with five effect tweens each (transform offsets, absolute transform,
/// material colour through a property block, sprite-sheet frames, billboard) and their camera distance checks,
/// against one pass of the tween driver over 1,000 looping float tweens.
/// </summary>
[MemoryDiagnoser]
public class EffectBench
{
    private const int ROOTS = 200;
    private const int CTWEENS = 1_000;
    private const float DT = 1f / 60f;

    private static float s_Sink;

    private readonly CTweenCallGetter<float> m_Getter = () => 0f;
    private readonly CTweenCallBack<float> m_Setter = v => s_Sink = v;
    private readonly TweenReset[] m_Roots = new TweenReset[ROOTS];
    private readonly TweenBase[] m_Tweens = new TweenBase[ROOTS * 5];
    private EngineHost? m_Host;
    private CTweenManager? m_Driver;
    private float m_Time;

    [GlobalSetup]
    public void Setup()
    {
        m_Host = new EngineHost(new EngineHostOptions { PrefsStore = new MemoryPrefsStore(), LogSinks = [], RandomSeed = 1 });
        var cam = new GameObject("cam") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        var material = new Material(Shader.Find(ShaderLibrary.UNLIT)!) { enableInstancing = true };
        for (int r = 0; r < ROOTS; r++)
        {
            var rootObject = new GameObject("fx" + r);
            rootObject.transform.position = new Vector3(r % 20, 0f, r / 20);
            TweenReset root = rootObject.AddComponent<TweenReset>();
            root.openDisCheck = true;
            m_Roots[r] = root;

            TweenTransform move = Piece<TweenTransform>(rootObject, "move", null);
            move._usePos = true;
            move._useRot = true;
            move._posEnd = new Vector3(0f, 2f, 0f);
            move._rotEnd = new Vector3(0f, 360f, 0f);
            TweenTransformOld old = Piece<TweenTransformOld>(rootObject, "old", null);
            old._useScl = true;
            old._sclEnd = new Vector3(2f, 2f, 2f);
            TweenMaterial colour = Piece<TweenMaterial>(rootObject, "colour", material);
            colour.propertyName = "_Color";
            colour.mPropertyType = TweenMaterial.PropertyTypes.Color;
            colour.toColor = Color.red;
            TweenSprite sheet = Piece<TweenSprite>(rootObject, "sheet", material);
            sheet.fps = 30;
            sheet.cols = 4;
            sheet.rows = 4;
            sheet.totalFrames = 16;
            TweenBillboard face = Piece<TweenBillboard>(rootObject, "face", null);
            m_Tweens[r * 5] = move;
            m_Tweens[r * 5 + 1] = old;
            m_Tweens[r * 5 + 2] = colour;
            m_Tweens[r * 5 + 3] = sheet;
            m_Tweens[r * 5 + 4] = face;
            root.FillAll();
        }
        m_Driver = CTweenManager.RunStart();
        for (int i = 0; i < CTWEENS; i++)
        {
            CTweenManager.CreateFloatCTween(m_Getter, m_Setter, 1f, 0.5f + i % 7, 0f, null, Ease.OutSine, LoopType.Restart);
        }
        // Every piece past its start and first steps, every cache made.
        for (int i = 0; i < 30; i++)
        {
            m_Host.Step(DT);
        }
        m_Time = Time.time;
        foreach (TweenBase t in m_Tweens)
        {
            if (t.isStop || t.isPause)
            {
                throw new InvalidOperationException(t.name + " is not playing");
            }
        }
    }

    [GlobalCleanup]
    public void Cleanup() => m_Host?.Dispose();

    [Benchmark(Baseline = true)]
    public float CTweenPass()
    {
        m_Time += DT;
        m_Driver!.RunPass(DT, m_Time);
        return s_Sink;
    }

    [Benchmark]
    public void EffectFrame()
    {
        TweenBase[] tweens = m_Tweens;
        for (int i = 0; i < tweens.Length; i++)
        {
            tweens[i].Step();
        }
        TweenReset[] roots = m_Roots;
        for (int i = 0; i < roots.Length; i++)
        {
            roots[i].Update();
        }
    }

    private static T Piece<T>(GameObject root, string name, Material? material) where T : TweenBase, new()
    {
        GameObject go;
        if (material != null)
        {
            go = GameObject.CreatePrimitive(PrimitiveType.Quad);
            go.name = name;
            go.GetComponent<Renderer>()!.sharedMaterial = material;
        }
        else
        {
            go = new GameObject(name);
        }
        go.transform.SetParent(root.transform, false);
        T t = go.AddComponent<T>();
        t._style = PlayTypes.Loop;
        t.duration = 2f;
        return t;
    }
}
