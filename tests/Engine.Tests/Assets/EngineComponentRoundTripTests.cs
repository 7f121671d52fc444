/*
 * Checks that component settings survive being written to scene JSON and read back.
 * RoundTripAssets builds the bundles once for the class; each test case then gets a fresh host and
 * loads them anew into m_Loaded. The main test looks up a Case, builds a tree around an object
 * named "Subject", sets the listed members by reflection, writes the scene, destroys the
 * originals, reads the text and compares. Markers such as AssetRef and NodeRef stand for objects
 * that exist only at run time: Resolve turns them into real objects for setting, and AssertValue
 * for checking.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Reflection;
using System.Text.Json;
using Engine.Assets.Build;
using Engine.Assets.Serialization;
using Engine.EventSystems;
using Engine.Rendering;
using Engine.UI;
using TestKit;
using Xunit;

namespace Engine.Tests.Assets;

/// <summary>Stored assets the round-trip cases refer to, built once by the bundler.</summary>
public sealed class RoundTripAssets : IDisposable
{
    /// <summary>
    /// As with the other paths here, this is the file's place in the content folder, the bundle's
    /// key and the asset's name at once.
    /// </summary>
    public const string MESH = "assets/rt/tri.mesh";
    public const string MATERIAL = "assets/rt/paint.mat";
    public const string MATERIAL_2 = "assets/rt/coat.mat";
    public const string CONTROLLER = "assets/rt/hero.controller";
    public const string CLIP = "assets/rt/wave.anim";
    /// <summary>
    /// A single file that is loaded twice over, as a Texture2D and as a Sprite.
    /// </summary>
    public const string IMAGE = "assets/rt/icon.png";

    /// <summary>
    /// Kept for the life of the fixture and deleted by Dispose, after the class's last test.
    /// </summary>
    private readonly ContentFolder m_Content = new();

    public RoundTripAssets()
    {
        // Small but complete assets: one triangle, two materials that differ in shader, a clip
        // with one curve, a controller with one parameter and no layers, and an image.
        m_Content
            .Add(MESH, """{"vertices": [{"x": 0, "y": 0, "z": 0}, {"x": 0, "y": 1, "z": 0}, {"x": 1, "y": 0, "z": 0}], "triangles": [0, 1, 2]}""")
            .Add(MATERIAL, """{"shader": "Engine/Lit"}""")
            .Add(MATERIAL_2, """{"shader": "Engine/Unlit"}""")
            .Add(CLIP, """{"frameRate": 30, "curves": [{"path": "", "type": "Engine.Transform", "propertyName": "localPosition.y", "curve": {"keys": [{"time": 0, "value": 0}, {"time": 1, "value": 1}]}}]}""")
            .Add(CONTROLLER, """{"parameters": [{"name": "speed", "type": "Float"}], "layers": []}""")
            .Add(IMAGE, ContentFolder.TinyPng());
        Bundles = Bundler.Build(new BundlerOptions { ContentFolder = m_Content.Content, OutputFolder = m_Content.Output }).Bundles;
    }

    /// <summary>
    /// Raw bytes rather than live bundles, so each test case can load its own copies into its own
    /// host.
    /// </summary>
    public IReadOnlyDictionary<string, byte[]> Bundles { get; }

    public void Dispose() => m_Content.Dispose();
}

/// <summary>
/// xunit makes a new instance per test case, so the constructor and Dispose run around each case,
/// while the RoundTripAssets fixture is shared among them.
/// </summary>
[Collection("Engine")]
public sealed class EngineComponentRoundTripTests : IClassFixture<RoundTripAssets>, IDisposable
{
    private readonly RoundTripAssets m_Assets;
    /// <summary>
    /// A field initializer, so the host is up before the constructor body loads the first bundle.
    /// </summary>
    private readonly HeadlessHost m_Host = new();
    /// <summary>
    /// Maps the short keys used by AssetRef to the loaded instances. The checks compare by
    /// identity, so the instance set on a component and the one expected after reading both come
    /// from here.
    /// </summary>
    private readonly Dictionary<string, Object> m_Loaded = new();

    /// <summary>
    /// Loads one asset per bundle, except for the image. A new AssetRef key in the case table needs
    /// an entry here, or its lookup throws.
    /// </summary>
    public EngineComponentRoundTripTests(RoundTripAssets assets)
    {
        m_Assets = assets;
        Load("mesh", RoundTripAssets.MESH, typeof(Mesh));
        Load("material", RoundTripAssets.MATERIAL, typeof(Material));
        Load("material2", RoundTripAssets.MATERIAL_2, typeof(Material));
        Load("controller", RoundTripAssets.CONTROLLER, typeof(RuntimeAnimatorController));
        Load("clip", RoundTripAssets.CLIP, typeof(AnimationClip));
        // Opened once for both types rather than through Load, which would load the same bundle a
        // second time.
        AssetBundle image = AssetBundle.LoadFromMemory(m_Assets.Bundles[RoundTripAssets.IMAGE])!;
        m_Loaded["texture"] = image.LoadAsset<Texture2D>(RoundTripAssets.IMAGE)!;
        m_Loaded["sprite"] = image.LoadAsset<Sprite>(RoundTripAssets.IMAGE)!;
    }

    /// <summary>
    /// Unloads the bundles before the host goes away, so the next case can load the same ones again
    /// from the start.
    /// </summary>
    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        m_Host.Dispose();
    }

    /// <summary>
    /// Throws with the path when the asset is missing under that type, so a broken fixture is not
    /// mistaken for a broken round trip.
    /// </summary>
    private void Load(string key, string path, Type type)
    {
        AssetBundle bundle = AssetBundle.LoadFromMemory(m_Assets.Bundles[path])!;
        m_Loaded[key] = bundle.LoadAsset(path, type) ?? throw new InvalidOperationException(path);
    }

    /// <summary>A stored asset of the fixture.</summary>
    private sealed record AssetRef(string Key);

    /// <summary>An object of the written tree (by name) or one of its components.</summary>
    private sealed record NodeRef(string Name, Type Kind);

    /// <summary>The default font (it is no stored asset).</summary>
    private sealed record DefaultFont;

    /// <summary>A component kind: on a plain object, or on a UI object (under a canvas, or itself the root).</summary>
    private sealed record Case(Type Type, Place Place, (string Member, object? Value)[] Values);

    /// <summary>
    /// Chooses the tree that BuildTree makes. Scene gives plain objects with two bones; Ui puts the
    /// subject under a Canvas; UiRoot makes the subject itself a root, as the Canvas, CanvasScaler
    /// and GraphicRaycaster cases ask for.
    /// </summary>
    private enum Place
    {
        Scene,
        Ui,
        UiRoot,
    }

    /// <summary>
    /// One entry per component kind: its type, its place, and the members to set and then check.
    /// Values must have the member's exact type, since the final check uses Equals on boxed values:
    /// 2 and 2f differ. Pick values unlike the defaults, or a setting that was lost would still
    /// pass. To cover a new component, add an entry; Kinds picks it up. Names in a NodeRef must
    /// exist in the tree for that place.
    /// </summary>
    private static readonly Dictionary<string, Case> s_Cases = new()
    {
        ["Camera"] = new(typeof(Camera), Place.Scene, new (string, object?)[]
        {
            ("clearFlags", CameraClearFlags.SolidColor), ("backgroundColor", new Color(0.1f, 0.2f, 0.3f, 1f)),
            ("fieldOfView", 35f), ("nearClipPlane", 0.5f), ("farClipPlane", 250f), ("orthographic", true),
            ("orthographicSize", 7.5f), ("depth", 3f), ("cullingMask", 0x55), ("rect", new Rect(0.1f, 0.2f, 0.5f, 0.6f)),
            ("depthTextureMode", DepthTextureMode.Depth), ("allowHDR", true), ("allowMSAA", false),
            ("useOcclusionCulling", false), ("enabled", false),
        }),
        ["Light"] = new(typeof(Light), Place.Scene, new (string, object?)[]
        {
            ("type", LightType.Spot), ("color", new Color(1f, 0.5f, 0.25f, 1f)), ("intensity", 2.5f), ("range", 12f),
            ("spotAngle", 50f), ("innerSpotAngle", 20f), ("shadows", LightShadows.Soft), ("shadowStrength", 0.4f),
            ("shadowBias", 0.1f), ("cullingMask", 0x0F), ("bounceIntensity", 0.5f),
        }),
        ["LensFlare"] = new(typeof(LensFlare), Place.Scene, new (string, object?)[]
        {
            ("color", new Color(1f, 0.8f, 0.6f, 1f)), ("brightness", 0.7f), ("fadeSpeed", 5f), ("enabled", false),
        }),
        ["MeshFilter"] = new(typeof(MeshFilter), Place.Scene, new (string, object?)[] { ("sharedMesh", new AssetRef("mesh")) }),
        ["MeshRenderer"] = new(typeof(MeshRenderer), Place.Scene, new (string, object?)[]
        {
            ("sharedMaterials", new object[] { new AssetRef("material"), new AssetRef("material2") }), ("enabled", false),
            ("shadowCastingMode", ShadowCastingMode.Off), ("receiveShadows", false), ("lightmapIndex", 2),
            ("lightmapScaleOffset", new Vector4(0.5f, 0.5f, 0.25f, 0f)), ("sortingOrder", 4), ("sortingLayerID", 7),
            ("sortingLayerName", "Front"),
        }),
        ["SkinnedMeshRenderer"] = new(typeof(SkinnedMeshRenderer), Place.Scene, new (string, object?)[]
        {
            ("sharedMesh", new AssetRef("mesh")), ("sharedMaterials", new object[] { new AssetRef("material") }),
            ("bones", new object[] { new NodeRef("Bone A", typeof(Transform)), new NodeRef("Bone B", typeof(Transform)) }),
            ("rootBone", new NodeRef("Bone A", typeof(Transform))), ("updateWhenOffscreen", true),
            ("localBounds", new Bounds(new Vector3(0, 1, 0), new Vector3(2, 2, 2))),
        }),
        ["BoxCollider"] = new(typeof(BoxCollider), Place.Scene, new (string, object?)[]
        {
            ("center", new Vector3(1, 2, 3)), ("size", new Vector3(2, 0.5f, 4)), ("isTrigger", true), ("enabled", false),
        }),
        ["SphereCollider"] = new(typeof(SphereCollider), Place.Scene, new (string, object?)[]
        {
            ("center", new Vector3(0, 1, 0)), ("radius", 2f), ("isTrigger", true),
        }),
        ["CapsuleCollider"] = new(typeof(CapsuleCollider), Place.Scene, new (string, object?)[]
        {
            ("center", new Vector3(0, 0.9f, 0)), ("radius", 0.3f), ("height", 1.8f), ("direction", 2),
        }),
        ["MeshCollider"] = new(typeof(MeshCollider), Place.Scene, new (string, object?)[]
        {
            ("sharedMesh", new AssetRef("mesh")), ("convex", true), ("vertexCount", 3), ("triangleCount", 1),
        }),
        ["Rigidbody"] = new(typeof(Rigidbody), Place.Scene, new (string, object?)[]
        {
            ("mass", 3.5f), ("drag", 0.2f), ("angularDrag", 0.7f), ("useGravity", false), ("isKinematic", true),
        }),
        ["BoxCollider2D"] = new(typeof(BoxCollider2D), Place.Scene, new (string, object?)[]
        {
            ("size", new Vector2(3, 1)), ("offset", new Vector2(0.5f, -1)), ("isTrigger", true), ("enabled", false),
        }),
        ["CircleCollider2D"] = new(typeof(CircleCollider2D), Place.Scene, new (string, object?)[] { ("radius", 1.5f), ("offset", new Vector2(1, 1)) }),
        ["Rigidbody2D"] = new(typeof(Rigidbody2D), Place.Scene, new (string, object?)[]
        {
            ("bodyType", RigidbodyType2D.Kinematic), ("simulated", false), ("mass", 2f), ("gravityScale", 0.5f),
            ("drag", 0.1f), ("angularDrag", 0.2f), ("constraints", RigidbodyConstraints2D.FreezeRotation),
        }),
        ["Animator"] = new(typeof(Animator), Place.Scene, new (string, object?)[]
        {
            ("runtimeAnimatorController", new AssetRef("controller")), ("cullingMode", AnimatorCullingMode.CullCompletely),
            ("updateMode", AnimatorUpdateMode.UnscaledTime), ("speed", 1.5f), ("fireEvents", false),
            ("keepAnimatorStateOnDisable", true),
        }),
        ["Animation"] = new(typeof(Engine.Animation), Place.Scene, new (string, object?)[]
        {
            ("clip", new AssetRef("clip")), ("playAutomatically", false), ("wrapMode", WrapMode.Loop),
            ("cullingType", AnimationCullingType.BasedOnRenderers),
        }),
        ["Canvas"] = new(typeof(Canvas), Place.UiRoot, new (string, object?)[]
        {
            ("renderMode", RenderMode.ScreenSpaceCamera), ("worldCamera", new NodeRef("Camera Rig", typeof(Camera))),
            ("planeDistance", 20f), ("overrideSorting", true), ("sortingOrder", 5), ("targetDisplay", 1),
        }),
        ["CanvasScaler"] = new(typeof(CanvasScaler), Place.UiRoot, new (string, object?)[]
        {
            ("uiScaleMode", CanvasScaler.ScaleMode.ScaleWithScreenSize), ("referenceResolution", new Vector2(1280, 720)),
            ("screenMatchMode", CanvasScaler.ScreenMatchMode.Expand), ("matchWidthOrHeight", 0.5f), ("referencePixelsPerUnit", 50f),
        }),
        ["CanvasGroup"] = new(typeof(CanvasGroup), Place.Ui, new (string, object?)[]
        {
            ("alpha", 0.5f), ("interactable", false), ("blocksRaycasts", false), ("ignoreParentGroups", true),
        }),
        ["GraphicRaycaster"] = new(typeof(GraphicRaycaster), Place.UiRoot, new (string, object?)[]
        {
            ("ignoreReversedGraphics", false), ("blockingObjects", GraphicRaycaster.BlockingObjects.ThreeD), ("blockingMask", 0x30),
        }),
        ["Image"] = new(typeof(Image), Place.Ui, new (string, object?)[]
        {
            ("sprite", new AssetRef("sprite")), ("color", new Color(0, 1, 0, 0.5f)), ("raycastTarget", false),
            ("type", Image.Type.Filled), ("fillMethod", Image.FillMethod.Radial90), ("fillAmount", 0.25f),
            ("fillClockwise", false), ("fillOrigin", 2), ("preserveAspect", true), ("pixelsPerUnitMultiplier", 2f),
            ("material", new AssetRef("material2")),
        }),
        ["RawImage"] = new(typeof(RawImage), Place.Ui, new (string, object?)[]
        {
            ("texture", new AssetRef("texture")), ("uvRect", new Rect(0.25f, 0, 0.5f, 1)), ("color", new Color(1, 0, 0, 1)),
        }),
        ["Text"] = new(typeof(Text), Place.Ui, new (string, object?)[]
        {
            ("text", "hello"), ("fontSize", 22), ("fontStyle", FontStyle.Bold), ("alignment", TextAnchor.MiddleRight),
            ("supportRichText", false), ("lineSpacing", 1.5f), ("horizontalOverflow", HorizontalWrapMode.Overflow),
            ("verticalOverflow", VerticalWrapMode.Truncate), ("resizeTextForBestFit", true), ("resizeTextMinSize", 8),
            ("resizeTextMaxSize", 30), ("font", new DefaultFont()),
        }),
        ["Outline"] = new(typeof(Outline), Place.Ui, new (string, object?)[]
        {
            ("effectColor", new Color(0, 0, 1, 0.5f)), ("effectDistance", new Vector2(2, -2)), ("useGraphicAlpha", false),
        }),
        ["Mask"] = new(typeof(Mask), Place.Ui, new (string, object?)[] { ("showMaskGraphic", false) }),
        ["RectMask2D"] = new(typeof(RectMask2D), Place.Ui, new (string, object?)[]
        {
            ("padding", new Vector4(1, 2, 3, 4)), ("softness", new Vector2Int(5, 6)),
        }),
        ["HorizontalLayoutGroup"] = new(typeof(HorizontalLayoutGroup), Place.Ui, new (string, object?)[]
        {
            ("spacing", 6f), ("padding", new RectOffset(1, 2, 3, 4)), ("childAlignment", TextAnchor.LowerRight),
            ("childControlWidth", true), ("childForceExpandHeight", false), ("reverseArrangement", true),
        }),
        ["VerticalLayoutGroup"] = new(typeof(VerticalLayoutGroup), Place.Ui, new (string, object?)[] { ("spacing", 3f), ("childScaleHeight", true) }),
        ["GridLayoutGroup"] = new(typeof(GridLayoutGroup), Place.Ui, new (string, object?)[]
        {
            ("cellSize", new Vector2(40, 30)), ("spacing", new Vector2(2, 3)), ("startCorner", GridLayoutGroup.Corner.LowerRight),
            ("startAxis", GridLayoutGroup.Axis.Vertical), ("constraint", GridLayoutGroup.Constraint.FixedColumnCount), ("constraintCount", 3),
        }),
        ["LayoutElement"] = new(typeof(LayoutElement), Place.Ui, new (string, object?)[]
        {
            ("minWidth", 10f), ("preferredHeight", 40f), ("flexibleWidth", 1f), ("layoutPriority", 2), ("ignoreLayout", true),
        }),
        ["ContentSizeFitter"] = new(typeof(ContentSizeFitter), Place.Ui, new (string, object?)[]
        {
            ("horizontalFit", ContentSizeFitter.FitMode.PreferredSize), ("verticalFit", ContentSizeFitter.FitMode.MinSize),
        }),
        ["Button"] = new(typeof(Button), Place.Ui, new (string, object?)[]
        {
            ("targetGraphic", new NodeRef("Graphic", typeof(Image))), ("interactable", false),
            ("transition", Selectable.Transition.SpriteSwap),
            ("colors", new ColorBlock { normalColor = Color.red, highlightedColor = Color.green, pressedColor = Color.blue, selectedColor = Color.white, disabledColor = Color.black, colorMultiplier = 2f, fadeDuration = 0.3f }),
        }),
        ["Toggle"] = new(typeof(Toggle), Place.Ui, new (string, object?)[]
        {
            ("graphic", new NodeRef("Graphic", typeof(Image))), ("isOn", false), ("toggleTransition", Toggle.ToggleTransition.None),
        }),
        ["ToggleGroup"] = new(typeof(ToggleGroup), Place.Ui, new (string, object?)[] { ("allowSwitchOff", true) }),
        ["Slider"] = new(typeof(Slider), Place.Ui, new (string, object?)[]
        {
            ("fillRect", new NodeRef("Content", typeof(RectTransform))), ("handleRect", new NodeRef("Graphic", typeof(RectTransform))),
            ("direction", Slider.Direction.TopToBottom), ("minValue", 2f), ("maxValue", 12f), ("wholeNumbers", true), ("value", 7f),
        }),
        ["Scrollbar"] = new(typeof(Scrollbar), Place.Ui, new (string, object?)[]
        {
            ("handleRect", new NodeRef("Graphic", typeof(RectTransform))), ("direction", Scrollbar.Direction.BottomToTop),
            ("size", 0.4f), ("numberOfSteps", 5), ("value", 0.25f),
        }),
        ["ScrollRect"] = new(typeof(ScrollRect), Place.Ui, new (string, object?)[]
        {
            ("content", new NodeRef("Content", typeof(RectTransform))), ("viewport", new NodeRef("Graphic", typeof(RectTransform))),
            ("horizontal", false), ("movementType", ScrollRect.MovementType.Clamped), ("elasticity", 0.3f), ("inertia", false),
            ("decelerationRate", 0.2f), ("scrollSensitivity", 3f),
        }),
        ["InputField"] = new(typeof(InputField), Place.Ui, new (string, object?)[]
        {
            ("textComponent", new NodeRef("Label", typeof(Text))), ("characterLimit", 12), ("lineType", InputField.LineType.MultiLineNewline),
            ("text", "typed"), ("caretBlinkRate", 1.2f), ("caretWidth", 2), ("readOnly", true), ("asteriskChar", '#'),
        }),
        ["Dropdown"] = new(typeof(Dropdown), Place.Ui, new (string, object?)[]
        {
            ("template", new NodeRef("Content", typeof(RectTransform))), ("captionText", new NodeRef("Label", typeof(Text))),
            ("alphaFadeSpeed", 0.3f),
        }),
        ["EventSystem"] = new(typeof(EventSystem), Place.Ui, new (string, object?)[]
        {
            ("sendNavigationEvents", false), ("pixelDragThreshold", 12), ("firstSelectedGameObject", new NodeRef("Graphic", typeof(GameObject))),
        }),
        ["StandaloneInputModule"] = new(typeof(StandaloneInputModule), Place.Ui, new (string, object?)[]
        {
            ("horizontalAxis", "Side"), ("submitButton", "Go"), ("inputActionsPerSecond", 5f), ("repeatDelay", 0.2f), ("forceModuleActive", true),
        }),
    };

    /// <summary>
    /// Hands xunit the keys rather than the cases: a string makes a readable test name, and Case is
    /// private. The test looks the entry up again by key.
    /// </summary>
    public static TheoryData<string> Kinds()
    {
        var data = new TheoryData<string>();
        foreach (string kind in s_Cases.Keys)
        {
            data.Add(kind);
        }

        return data;
    }

    /// <summary>
    /// Takes one kind through set, write, destroy, read and compare, then writes the read tree
    /// again and compares the two texts for the component.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void EachEngineComponentKeepsItsSettingsThroughASceneFile(string kind)
    {
        Case c = s_Cases[kind];
        // The array holds roots only; the subject may sit deeper, which is why it is searched for
        // by name.
        GameObject[] authored = BuildTree(c.Place);
        GameObject subject = FindIn(authored, "Subject");
        // Added after the tree is complete, so the children that its references point to already
        // exist.
        Component component = subject.AddComponent(c.Type);
        // Members are set in table order, which matters where one limits another. The Slider entry
        // sets minValue 2 and maxValue 12 before value 7, so the value is in range when it
        // arrives.
        foreach ((string name, object? value) in c.Values)
        {
            Member member = Member.Of(c.Type, name);
            // A member without a setter is skipped here but still checked after reading. The
            // MeshCollider entry, for example, lists vertexCount 3 and triangleCount 1, the counts
            // of the stored triangle. A DefaultFont entry is not set either: the component keeps
            // the font it has.
            if (member.CanWrite && value is not DefaultFont)
            {
                // The member's type is passed on so that a list of markers becomes an array of the
                // right element type.
                member.Set(component, Resolve(value, member.Type, authored));
            }
        }

        // The text has to be taken before the loop below destroys the objects it describes.
        string written = ObjectTreeJson.WriteScene(authored);
        // With the authored objects gone, the scene text and the loaded assets are all that the
        // read tree can draw on.
        foreach (GameObject go in authored)
        {
            Object.DestroyImmediate(go);
        }

        GameObject[] read = ObjectTreeJson.ReadScene(written);
        // Runs a frame before the checks, so the values also have to survive the component's first
        // update.
        m_Host.Step();
        Component copy = FindIn(read, "Subject").GetComponent(c.Type)!;
        Assert.NotNull(copy);
        // Goes over the full list, including the entries that were skipped when setting.
        // References are looked for in the read tree, so a copy that points at anything else
        // fails.
        foreach ((string name, object? value) in c.Values)
        {
            AssertValue(value, Member.Of(c.Type, name).Get(copy), read, $"{kind}.{name}");
        }

        // Whatever the component writes reads back the same.
        Assert.Equal(ComponentText(written, c.Type), ComponentText(ObjectTreeJson.WriteScene(read), c.Type));
    }

    /// <summary>
    /// Follows the one reference that has no stored asset behind it: the default font is written as
    /// null, and null reads back as the default font.
    /// </summary>
    [Fact]
    public void ATextWrittenWithTheDefaultFontReadsBackWithIt()
    {
        // Guards the final check: if there were no default font, comparing null with null would
        // pass and prove nothing.
        Assert.NotNull(Font.GetDefault());
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var label = new GameObject("Label", typeof(RectTransform));
        label.transform.SetParent(canvas.transform, false);
        label.AddComponent<Text>().text = "x";
        string json = ObjectTreeJson.WriteScene(new[] { canvas });
        // The text must not name an asset for the font, because no bundle holds one.
        Assert.Contains("\"m_Font\": null", json, StringComparison.Ordinal);

        // Index 0 is the canvas, the one root that was written.
        GameObject copy = ObjectTreeJson.ReadScene(json)[0];
        Assert.Same(Font.GetDefault(), copy.transform.Find("Label")!.GetComponent<Text>()!.font);
    }

    /// <summary>
    /// Returns the roots for a place. The child names are a contract with the NodeRef entries in
    /// the case table, so renaming one here breaks the cases that refer to it.
    /// </summary>
    private static GameObject[] BuildTree(Place place)
    {
        // Present for each place, as a root apart from the subject. The Canvas case points its
        // worldCamera at it, which tests a reference between two roots.
        var rig = new GameObject("Camera Rig");
        rig.AddComponent<Camera>();
        if (place == Place.Scene)
        {
            // The two children serve as bones for the SkinnedMeshRenderer case; other scene kinds
            // ignore them.
            var subject = new GameObject("Subject");
            new GameObject("Bone A").transform.SetParent(subject.transform, false);
            new GameObject("Bone B").transform.SetParent(subject.transform, false);
            return new[] { rig, subject };
        }

        // Gives the subject three children for UI references: Graphic with an Image, Content with
        // just a RectTransform, and Label with a Text.
        var subjectUi = new GameObject("Subject", typeof(RectTransform));
        var graphic = new GameObject("Graphic", typeof(RectTransform));
        graphic.transform.SetParent(subjectUi.transform, false);
        graphic.AddComponent<Image>();
        new GameObject("Content", typeof(RectTransform)).transform.SetParent(subjectUi.transform, false);
        var label = new GameObject("Label", typeof(RectTransform));
        label.transform.SetParent(subjectUi.transform, false);
        label.AddComponent<Text>();
        // Returned without a canvas above it, so the component under test sits on a root object.
        if (place == Place.UiRoot)
        {
            return new[] { rig, subjectUi };
        }

        // Wraps the subject in a canvas. Only the roots are returned; the subject is written and
        // found as the canvas's child.
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        subjectUi.transform.SetParent(canvas.transform, false);
        return new[] { rig, canvas };
    }

    /// <summary>
    /// Searches the roots in order and returns the first match, so names should be unique within a
    /// tree. Throws when nothing matches, which tells a wrong name apart from a missing component.
    /// </summary>
    private static GameObject FindIn(GameObject[] roots, string name)
    {
        foreach (GameObject root in roots)
        {
            if (root.name == name)
            {
                return root;
            }

            // The true argument includes inactive objects.
            foreach (Transform t in root.GetComponentsInChildren<Transform>(true))
            {
                if (t.name == name)
                {
                    return t.gameObject;
                }
            }
        }

        throw new InvalidOperationException($"no {name} in the tree");
    }

    /// <summary>A public property or field of a component, by name.</summary>
    private sealed class Member
    {
        /// <summary>
        /// Exactly one of the two is set: Of creates a Member with either a property or a field,
        /// and the null-forgiving accesses below rely on that.
        /// </summary>
        private readonly PropertyInfo? m_Property;
        private readonly FieldInfo? m_Field;

        private Member(PropertyInfo? property, FieldInfo? field)
        {
            m_Property = property;
            m_Field = field;
        }

        public Type Type => m_Property?.PropertyType ?? m_Field!.FieldType;

        /// <summary>
        /// A field counts as writable. For a property, reflection also reports true when its setter
        /// is not public, so such a member is set as well.
        /// </summary>
        public bool CanWrite => m_Field is not null || m_Property!.CanWrite;

        /// <summary>
        /// Prefers a property at any level of the hierarchy, and looks for a field only if none is
        /// found. An unknown name throws with the type and the member, so a typing error in the
        /// case table shows at once.
        /// </summary>
        public static Member Of(Type type, string name)
        {
            // The most derived declaration wins (a property hidden with "new").
            PropertyInfo? property = null;
            // Goes from the type towards its base and looks at one level at a time. Asking for the
            // inherited properties in a single call can be ambiguous when a derived class hides
            // one with a different type; here the search ends at the first hit.
            for (Type? t = type; t is not null && property is null; t = t.BaseType)
            {
                property = t.GetProperty(name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly);
            }

            return property is not null
                ? new Member(property, null)
                : new Member(null, type.GetField(name, BindingFlags.Public | BindingFlags.Instance) ?? throw new InvalidOperationException($"{type.Name} has no {name}"));
        }

        public object? Get(object target) => m_Property is not null ? m_Property.GetValue(target) : m_Field!.GetValue(target);

        public void Set(object target, object? value)
        {
            if (m_Property is not null)
            {
                m_Property.SetValue(target, value);
            }
            else
            {
                m_Field!.SetValue(target, value);
            }
        }
    }

    /// <summary>
    /// Turns a table value into what the setter takes. Markers become live objects, arrays are
    /// resolved item by item, and anything else, null included, passes through unchanged.
    /// </summary>
    private object? Resolve(object? value, Type target, GameObject[] tree)
    {
        switch (value)
        {
            case AssetRef a:
                return m_Loaded[a.Key];
            case NodeRef n:
                GameObject go = FindIn(tree, n.Name);
                // GameObject is not a component, so GetComponent cannot return it and it needs its
                // own branch.
                return n.Kind == typeof(GameObject) ? go : go.GetComponent(n.Kind);
            case object[] items:
                // The array must be built with the member's element type, because an object[]
                // cannot be assigned to a Material[] or Transform[] property. The target must
                // therefore be an array type.
                Type element = target.GetElementType()!;
                var array = Array.CreateInstance(element, items.Length);
                for (int i = 0; i < items.Length; i++)
                {
                    // Each item may itself be a marker. For sharedMaterials, AssetRef("material")
                    // and AssetRef("material2") fill slots 0 and 1 with the loaded materials.
                    array.SetValue(Resolve(items[i], element, tree), i);
                }

                return array;
            default:
                return value;
        }
    }

    /// <summary>
    /// The counterpart of Resolve for checking. It picks the comparison by the kind of the expected
    /// value, and "what" carries the path to the member for the failure message.
    /// </summary>
    private void AssertValue(object? expected, object? actual, GameObject[] tree, string what)
    {
        switch (expected)
        {
            case AssetRef a:
                // Identity, not equality: the read component must hold the loaded asset itself.
                Assert.True(ReferenceEquals(m_Loaded[a.Key], actual), $"{what}: expected the stored {a.Key}, found {actual}");
                break;
            case NodeRef n:
                // Resolved against the read tree. The null check matters, because a target missing
                // from that tree would otherwise match a reference that was lost.
                object? want = Resolve(n, typeof(Object), tree);
                Assert.True(want is not null && ReferenceEquals(want, actual), $"{what}: expected {n.Name} of the read tree, found {actual}");
                break;
            case DefaultFont:
                Assert.Same(Font.GetDefault(), actual);
                break;
            case object[] items:
                // Cast gives one element type to work with, whatever the member's array type is.
                var list = ((Array)actual!).Cast<object?>().ToArray();
                // Checked before the items, so a shortened or lengthened array fails here and the
                // loop stays in bounds.
                Assert.Equal(items.Length, list.Length);
                for (int i = 0; i < items.Length; i++)
                {
                    // The index is added to the label, so a failure reads like
                    // MeshRenderer.sharedMaterials[1].
                    AssertValue(items[i], list[i], tree, $"{what}[{i}]");
                }

                break;
            // Compared side by side, so a different RectOffset instance with the same four numbers
            // passes.
            case RectOffset r:
                var o = (RectOffset)actual!;
                Assert.Equal((r.left, r.right, r.top, r.bottom), (o.left, o.right, o.top, o.bottom));
                break;
            // Exact equality with no tolerance, floats included: a number that loses precision in
            // the text fails here.
            default:
                Assert.True(Equals(expected, actual), $"{what}: expected {expected}, found {actual}");
                break;
        }
    }

    /// <summary>The "enabled" and "fields" of the subject's component of <paramref name="type"/> in a scene text.</summary>
    private static string ComponentText(string scene, Type type)
    {
        using JsonDocument document = JsonDocument.Parse(scene);
        // Tries the roots in turn, since the subject is a root for some places and a child for
        // others.
        foreach (JsonElement root in document.RootElement.GetProperty("roots").EnumerateArray())
        {
            // The type is looked up by the name AssetTypes gives it, which is what the "type"
            // entry in the text is compared with.
            if (FindComponent(root, AssetTypes.NameOf(type)) is { } found)
            {
                return found;
            }
        }

        throw new InvalidOperationException("the subject's component is not in the text");
    }

    /// <summary>
    /// Searches depth first and returns null when this branch has no match, so the caller moves on
    /// to the next one.
    /// </summary>
    private static string? FindComponent(JsonElement o, string typeName)
    {
        // Restricts the match to the subject. In the Image case the Graphic child has an Image
        // too, and in the Text case the Label child has a Text; without the name check their text
        // could be taken instead.
        if (o.GetProperty("name").GetString() == "Subject")
        {
            foreach (JsonElement c in o.GetProperty("components").EnumerateArray())
            {
                if (c.GetProperty("type").GetString() == typeName)
                {
                    // A component may be written without "enabled". The dash marks that, so an
                    // entry that appears or vanishes on the second write counts as a difference.
                    string enabled = c.TryGetProperty("enabled", out JsonElement e) ? e.GetRawText() : "-";
                    // Raw text makes the comparison strict about field order and number format as
                    // well as values. It is a string of its own and stays valid after the document
                    // is disposed.
                    return enabled + " " + c.GetProperty("fields").GetRawText();
                }
            }
        }

        // "children" is required on each object visited: GetProperty throws if the writer left it
        // out.
        foreach (JsonElement child in o.GetProperty("children").EnumerateArray())
        {
            if (FindComponent(child, typeName) is { } found)
            {
                return found;
            }
        }

        return null;
    }
}
