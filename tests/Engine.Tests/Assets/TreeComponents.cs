/*
 * Components that the object-tree tests attach to their objects. Hero refers down into its tree,
 * sideways and outside it, and Blade refers back up, which makes the references circular. Both
 * write to the static Hero.Log when they wake, so tests must clear it before they read it.
 */
using System;
using System.Collections.Generic;

namespace Engine.Tests.Assets;

internal enum Stance
{
    Idle,
    Guard,
    Charge,
}

[Serializable]
internal sealed class LevelInfo
{
    public int level;
    public string title = string.Empty;
}

/// <summary>A component with every kind of serialised field, references included.</summary>
internal sealed class Hero : GameBehaviour
{
    public static readonly List<string> Log = new();

    public int max = 100;
    public Stance stance;
    public List<LevelInfo> levels = new();
    public AnimationCurve curve = new();
    public Vector3 spawn;
    public Transform? target;
    public Blade? blade;
    public GameObject? weapon;
    public Hero[] allies = Array.Empty<Hero>();
    public TextAsset? script;
    public GameObject? outsider;

    [SerializeField]
    private float m_Regen = 1f;

    [NonSerialized]
    public int runtimeOnly = 5;

    public float Regen
    {
        get => m_Regen;
        set => m_Regen = value;
    }

    protected override void Awake()
    {
        // Records the fields as they are at wake time, which shows whether loading filled them
        // before the callback ran. A null target leaves its place blank.
        Log.Add($"Awake {name} max={max} target={target?.name} blade={(blade != null)}");
    }

    protected override void OnEnable()
    {
        Log.Add($"OnEnable {name}");
    }
}

/// <summary>A component on a child that points back up the tree.</summary>
internal sealed class Blade : GameBehaviour
{
    public Hero? owner;
    public Vector3 tip = new(0, 1, 0);
    public Color glow = Color.white;

    protected override void Awake()
    {
        Hero.Log.Add($"Awake {name} owner={owner?.name}");
    }
}
