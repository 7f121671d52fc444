using System;
using Engine;
using Engine.Rendering;

namespace Nemora.Client;

/// <summary>
/// The effects test scene (<c>--scene effects</c>): one authored-style effect under an effect root, replayed every
/// few seconds as a pooled effect would be: a quad rising, a quad fading from red to blue, a sprite sheet stepping
/// through eight coloured frames, a particle system and a trail behind a child swinging left and right.
/// </summary>
internal static class EffectsScene
{
    public static readonly Color BACKGROUND = new(0.08f, 0.09f, 0.12f, 1f);
    public static readonly Color RISER = new(1f, 0.85f, 0.2f, 1f);
    public static readonly Color SPARKS = new(0.3f, 1f, 0.4f, 1f);
    public static readonly Color TRAIL = new(0.3f, 0.9f, 1f, 1f);
    public static readonly Color BLADE = new(0.8f, 0.82f, 0.9f, 1f);
    public static readonly Color SWING = new(1f, 0.5f, 0.1f, 1f);
    public static readonly Color RIDER = new(1f, 0.3f, 0.9f, 1f);

    /// <summary>Where the sword turns, and how far from it its trail is drawn.</summary>
    public static readonly Vector3 SWORD_PIVOT = new(-1.5f, 2.2f, 0f);
    public const float SWORD_LENGTH = 1.5f;

    /// <summary>The colour of frame <paramref name="frame"/> of the sprite sheet (4 columns, 2 rows).</summary>
    public static Color SheetColor(int frame) => Color.HSVToRGB(frame / 8f, 0.8f, 1f);

    public static void Build()
    {
        Camera camera = BuildCamera();
        TweenReset root = BuildEffect(Vector3.zero);
        root.duration = 3f;
        camera.gameObject.AddComponent<EffectReplay>().effect = root.gameObject;
        BuildSword();
        BuildPath();
        Console.WriteLine("effects scene: the effect plays for 3 s and is shown again half a second later; a sword swings with its trail, a piece rides a curved path");
    }

    /// <summary>The camera at (0, 0, -10) looking along +z at the effect.</summary>
    public static Camera BuildCamera()
    {
        Camera camera = SceneParts.MainCamera(BACKGROUND);
        camera.transform.position = new Vector3(0f, 0f, -10f);
        return camera;
    }

    /// <summary>
    /// The effect: "riser" at (-3, -1.5) rises 2 units in 1 s; "glow" at (-1, 0) turns from red to blue in 1.2 s;
    /// "sheet" at (1, 0) shows 4 frames a second; "sparks" at (3, -1.5) emit upwards; "swing" at (-1, -2.5) swings
    /// 2 units right and back each 2 s with its trail.
    /// </summary>
    public static TweenReset BuildEffect(Vector3 at)
    {
        var rootObject = new GameObject("fx");
        rootObject.transform.position = at;
        Transform root = rootObject.transform;
        Shader unlit = Shader.Find(ShaderLibrary.UNLIT)!;
        Shader transparent = Shader.Find(ShaderLibrary.UNLIT_TRANSPARENT)!;

        GameObject riser = Quad(root, "riser", new Vector3(-3f, -1.5f, 0f), new Material(unlit) { color = RISER });
        TweenTransform rise = riser.AddComponent<TweenTransform>();
        rise._usePos = true;
        rise._posEnd = new Vector3(0f, 2f, 0f);

        GameObject glow = Quad(root, "glow", new Vector3(-1f, 0f, 0f), new Material(unlit) { enableInstancing = true });
        TweenMaterial colour = glow.AddComponent<TweenMaterial>();
        colour.duration = 1.2f;
        colour.propertyName = "_Color";
        colour.mPropertyType = TweenMaterial.PropertyTypes.Color;
        colour.fromColor = Color.red;
        colour.toColor = Color.blue;

        var sheetMaterial = new Material(unlit) { mainTexture = SheetTexture() };
        GameObject sheet = Quad(root, "sheet", new Vector3(1f, 0f, 0f), sheetMaterial);
        TweenSprite frames = sheet.AddComponent<TweenSprite>();
        frames._style = PlayTypes.Loop;
        frames.duration = 2f;
        frames.fps = 4;
        frames.cols = 4;
        frames.rows = 2;
        frames.totalFrames = 8;

        var sparksObject = new GameObject("sparks");
        sparksObject.transform.SetParent(root, false);
        sparksObject.transform.localPosition = new Vector3(3f, -1.5f, 0f);
        ParticleSystem sparks = sparksObject.AddComponent<ParticleSystem>();
        sparks.emissionRate = 40f;
        sparks.startSpeed = 1.5f;
        sparks.startSize = 0.3f;
        sparks.startLifetime = 1.5f;
        sparks.startColor = SPARKS;
        sparks.sharedMaterial = new Material(transparent);

        var swingObject = new GameObject("swing");
        swingObject.transform.SetParent(root, false);
        swingObject.transform.localPosition = new Vector3(-1f, -2.5f, 0f);
        TweenTransform swing = swingObject.AddComponent<TweenTransform>();
        swing._style = PlayTypes.PingPong;
        swing._usePos = true;
        swing._posEnd = new Vector3(2f, 0f, 0f);
        TrailRenderer trail = swingObject.AddComponent<TrailRenderer>();
        trail.time = 1f;
        trail.startWidth = 0.3f;
        trail.endWidth = 0.3f;
        trail.minVertexDistance = 0.02f;
        var fade = new Gradient();
        fade.SetKeys([new GradientColorKey(TRAIL, 0f), new GradientColorKey(TRAIL, 1f)], [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0.2f, 1f)]);
        trail.colorGradient = fade;
        trail.sharedMaterial = new Material(transparent);

        TweenReset effect = rootObject.AddComponent<TweenReset>();
        effect.FillAll();
        return effect;
    }

    /// <summary>
    /// A sword swinging from -60 to 60 degrees about its pivot and back each 2 s, with a weapon trail at its tip that
    /// fades from orange to clear with age.
    /// </summary>
    public static TweenWeaponTrailController BuildSword()
    {
        var pivot = new GameObject("sword");
        pivot.transform.position = SWORD_PIVOT;
        pivot.transform.localRotation = Quaternion.Euler(0f, 0f, -60f);
        TweenTransform swing = pivot.AddComponent<TweenTransform>();
        swing._style = PlayTypes.PingPong;
        swing._useRot = true;
        swing._rotEnd = new Vector3(0f, 0f, 120f);

        GameObject blade = Quad(pivot.transform, "blade", new Vector3(0f, SWORD_LENGTH * 0.5f, 0.01f), new Material(Shader.Find(ShaderLibrary.UNLIT)!) { color = BLADE });
        blade.transform.localScale = new Vector3(0.12f, SWORD_LENGTH, 1f);

        var tip = new GameObject("trail");
        tip.transform.SetParent(pivot.transform, false);
        tip.transform.localPosition = new Vector3(0f, SWORD_LENGTH, 0f);
        tip.AddComponent<MeshFilter>();
        tip.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find(ShaderLibrary.UNLIT_TRANSPARENT)!);
        TweenWeaponTrailController trail = tip.AddComponent<TweenWeaponTrailController>();
        trail._style = PlayTypes.Loop;
        trail.duration = 100f;
        trail.weaponTrail.height = 0.4f;
        trail.weaponTrail.startColor = SWING;
        trail.weaponTrail.endColor = new Color(SWING.r, SWING.g, SWING.b, 0f);
        return trail;
    }

    /// <summary>A small quad riding a two-curve Bezier path from (1.5, 2.8) to (5.5, 2.8), once every 2 s.</summary>
    public static TweenBezierMulti BuildPath()
    {
        var pathObject = new GameObject("path");
        pathObject.transform.position = new Vector3(1.5f, 2.8f, 0f);
        TweenBezierMulti path = pathObject.AddComponent<TweenBezierMulti>();
        path._style = PlayTypes.Loop;
        path.duration = 2f;
        path.points = [Vector3.zero, new Vector3(0.5f, 1.2f, 0f), new Vector3(1.5f, 1.2f, 0f), new Vector3(2f, 0f, 0f), new Vector3(2.5f, -1.2f, 0f), new Vector3(3.5f, -1.2f, 0f), new Vector3(4f, 0f, 0f)];
        path.modes = [BezierControlPointMode.Free, BezierControlPointMode.Mirrored, BezierControlPointMode.Free];
        GameObject rider = Quad(null, "rider", Vector3.zero, new Material(Shader.Find(ShaderLibrary.UNLIT)!) { color = RIDER });
        rider.transform.localScale = new Vector3(0.4f, 0.4f, 1f);
        path.targetObj = rider.transform;
        return path;
    }

    private static GameObject Quad(Transform? parent, string name, Vector3 position, Material material)
    {
        GameObject go = GameObject.CreatePrimitive(PrimitiveType.Quad);
        go.name = name;
        go.transform.SetParent(parent, false);
        go.transform.localPosition = position;
        go.GetComponent<Renderer>()!.sharedMaterial = material;
        return go;
    }

    // One texel per frame: frame f sits in column f % 4 of row f / 4, rows counted from the top.
    private static Texture2D SheetTexture()
    {
        var texture = new Texture2D(4, 2) { filterMode = FilterMode.Point };
        var pixels = new Color[8];
        for (int f = 0; f < 8; f++)
        {
            int x = f % 4;
            int y = 1 - f / 4;
            pixels[y * 4 + x] = SheetColor(f);
        }
        texture.SetPixels(pixels);
        texture.Apply();
        return texture;
    }

    /// <summary>Shows the effect again half a second after it hid itself, as a pool reusing it would.</summary>
    private sealed class EffectReplay : GameBehaviour
    {
        public GameObject? effect;
        private float m_Hidden;

        protected override void Update()
        {
            if (effect == null || effect.activeSelf)
            {
                m_Hidden = 0f;
                return;
            }
            m_Hidden += Time.deltaTime;
            if (m_Hidden >= 0.5f)
            {
                effect.SetActive(true);
            }
        }
    }
}
