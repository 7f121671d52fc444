/*
 * Builds small content folders with Bundler and checks the result by loading it back through the
 * engine's own asset classes. ContentFolder supplies the input and output directories, FillDemo
 * adds one example of many kinds of content, and BuildInto runs the bundler with fixed options.
 * Tests then open the returned bundle bytes, the archives or the package, or start a host on the
 * output folder to reach the built-in resources. Other tests feed in faulty content and check that
 * the BundlerException names the file and the reason. Loaded bundles are process-wide state, so
 * Dispose unloads them after each test.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using Engine.Assets.Build;
using Engine.Assets.Zip;
using Engine.Tests.Assets;
using TestKit;
using Xunit;

namespace Engine.Tests.Build;

[Collection("Engine")]
public sealed class BundlerTests : IDisposable
{
    private readonly ContentFolder m_Content = new();
    private readonly HeadlessHost m_Host = new();

    /// <summary>
    /// Bundles are unloaded while the host still exists, and the content folder goes last. Some
    /// tests dispose m_Host themselves to start another one, so HeadlessHost.Dispose has to cope
    /// with a second call.
    /// </summary>
    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        m_Host.Dispose();
        m_Content.Dispose();
    }

    /// <summary>
    /// The entries refer to each other: the material and the config use icon.png, the atlas uses
    /// the two sprites of sheet.png, and the controller uses walk.anim. The mixed-case Lua path
    /// checks that names are lowered, the .meta files hold import settings for the image beside
    /// them, and the .hidden folder must be left out of the build.
    /// </summary>
    private ContentFolder FillDemo()
    {
        return m_Content
            .Add("Assets/Game/Lua/Init.lua", "print('init')")
            .Add("assets/game/data/items.json", "[1,2,3]")
            .Add("assets/ui/icon.png", ContentFolder.TinyPng())
            .Add("assets/ui/icon.png.meta", """{"pixelsPerUnit": 50, "border": {"x": 1, "y": 0, "z": 1, "w": 0}}""")
            .Add("assets/ui/sheet.png", ContentFolder.TinyPng())
            .Add("assets/ui/sheet.png.meta", """{"sprites": [{"name": "left", "rect": {"x": 0, "y": 0, "width": 1, "height": 1}}, {"name": "right", "rect": {"x": 1, "y": 0, "width": 1, "height": 1}, "pivot": {"x": 0, "y": 1}}]}""")
            .Add("assets/ui/all.spriteatlas", """{"sprites": [{"$asset": "left", "$bundle": "assets/ui/sheet.png"}, {"$asset": "right", "$bundle": "assets/ui/sheet.png"}]}""")
            .Add("assets/fx/glow.shader", "#version 330\nvoid main() {}\n")
            .Add("assets/fx/glow.mat", """{"shader": "glow", "keywords": ["GLOW_ON"], "renderQueue": 3000, "properties": [{"name": "_MainTex", "type": "Texture", "textureValue": {"$asset": "assets/ui/icon.png"}}, {"name": "_Color", "type": "Color", "colorValue": {"r": 1, "g": 0.5, "b": 0, "a": 1}}]}""")
            .Add("assets/models/quad.mesh", """{"vertices": [{"x":0,"y":0,"z":0},{"x":1,"y":0,"z":0},{"x":1,"y":1,"z":0},{"x":0,"y":1,"z":0}], "uv": [{"x":0,"y":0},{"x":1,"y":0},{"x":1,"y":1},{"x":0,"y":1}], "triangles": [0,1,2,0,2,3]}""")
            .Add("assets/anim/walk.anim", """{"frameRate": 30, "wrapMode": "Loop", "curves": [{"path": "Hips", "type": "Engine.Transform", "propertyName": "localPosition.y", "curve": {"keys": [{"time": 0, "value": 0}, {"time": 1, "value": 0.2}]}}], "events": [{"time": 0.5, "functionName": "Step"}]}""")
            .Add("assets/anim/hero.controller", """{"parameters": [{"name": "speed", "type": "Float"}], "layers": [{"defaultState": "walk", "states": [{"name": "walk", "motion": {"$asset": "assets/anim/walk.anim"}}]}]}""")
            .Add("assets/audio/beep.wav", Wav())
            .Add("assets/fonts/main.ttf", new byte[] { 0, 1, 0, 0, 0, 4 })
            .Add("assets/data/config.asset", """{"$type": "Engine.Tests.Assets.GameConfig", "speed": 2.5, "names": ["a", "b"], "icon": {"$asset": "assets/ui/icon.png"}}""")
            .Add(".hidden/skip.txt", "never bundled");
    }

    /// <summary>
    /// Writes the smallest useful WAV by hand: a 44-byte header followed by 8 bytes of silence,
    /// which is two stereo frames of 16-bit PCM at 8000 Hz.
    /// </summary>
    private static byte[] Wav()
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        // The RIFF size counts all that follows this field: 4 bytes for WAVE, 24 for the format
        // chunk, 8 for the data chunk's header and 8 of data, 44 in all.
        w.Write(36 + 8);
        w.Write(Encoding.ASCII.GetBytes("WAVEfmt "));
        w.Write(16);
        w.Write((short)1);
        w.Write((short)2);
        w.Write(8000);
        // Bytes per second: 8000 frames of 4 bytes each, since a frame is 2 channels of 2 bytes.
        // The block size written next is that same 4.
        w.Write(8000 * 4);
        w.Write((short)4);
        w.Write((short)16);
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(8);
        w.Write(new byte[8]);
        return ms.ToArray();
    }

    /// <summary>
    /// Entries under assets/game are deflated and files directly in assets/audio go to a separate
    /// audio.pkg, so a single build covers both compression modes and a split. Passing null as the
    /// package name builds with no name for a package.
    /// </summary>
    private BundlerResult BuildInto(string output, string? package = "client.apk") => Bundler.Build(new BundlerOptions
    {
        ContentFolder = m_Content.Content,
        OutputFolder = output,
        PackageName = package,
        DeflatePatterns = new[] { "assets/game/**" },
        SplitArchives = new Dictionary<string, IReadOnlyList<string>> { ["audio.pkg"] = new[] { "assets/audio/*" } },
    });

    /// <summary>
    /// Builds the same content twice into different folders. Anything that varies by run, such as a
    /// timestamp, the output path or an unsorted listing, would show up as a byte difference.
    /// </summary>
    [Fact]
    public void SameInputGivesByteIdenticalOutput()
    {
        FillDemo();
        BuildInto(Path.Combine(m_Content.Root, "one"));
        BuildInto(Path.Combine(m_Content.Root, "two"));
        string[] names = { "main.pkg", "audio.pkg", "client.apk" };
        foreach (string name in names)
        {
            byte[] one = File.ReadAllBytes(Path.Combine(m_Content.Root, "one", name));
            byte[] two = File.ReadAllBytes(Path.Combine(m_Content.Root, "two", name));
            Assert.True(one.AsSpan().SequenceEqual(two), name + " differs between runs");
        }
    }

    [Fact]
    public void EveryContentKindLoadsBackAsItsAsset()
    {
        FillDemo();
        BundlerResult build = BuildInto(m_Content.Output);
        Assert.DoesNotContain(build.Bundles.Keys, k => k.Contains("hidden", StringComparison.Ordinal));
        var loaded = new Dictionary<string, AssetBundle>();
        // Keeps one AssetBundle per name, so that asking for a bundle again returns the same
        // objects. The Assert.Same checks below depend on this, as they compare references across
        // bundles by identity.
        AssetBundle Load(string name) => loaded.TryGetValue(name, out AssetBundle? b) ? b : loaded[name] = AssetBundle.LoadFromMemory(build.Bundles[name])!;

        // The source was Assets/Game/Lua/Init.lua: the name is lowered and .lua becomes .txt, so
        // the script loads as a TextAsset.
        Assert.Equal("print('init')", Load("assets/game/lua/init.txt").LoadAsset<TextAsset>("assets/game/lua/init.txt")!.text);
        Assert.Equal("[1,2,3]", Load("assets/game/data/items.json").LoadAsset<TextAsset>("assets/game/data/items.json")!.text);

        // Loaded before the material and the config that refer to it, and both are later checked
        // to hold this very texture.
        AssetBundle icon = Load("assets/ui/icon.png");
        Texture2D texture = icon.LoadAsset<Texture2D>("assets/ui/icon.png")!;
        Sprite sprite = icon.LoadAsset<Sprite>("assets/ui/icon.png")!;
        // The image is 2 by 1 pixels. Its PNG bytes must come back unchanged, so the bundler
        // stores the encoded file and not decoded pixels.
        Assert.Equal((2, 1), texture.encodedSize);
        Assert.Equal("png", texture.encodedFormat);
        Assert.Equal(ContentFolder.TinyPng(), texture.encodedImage.ToArray());
        Assert.Same(texture, sprite.texture);
        // The .meta lists no sprites, so a single one covers the whole image and takes the file's
        // name without its extension. Pixels per unit and border do come from the .meta.
        Assert.Equal(new Rect(0, 0, 2, 1), sprite.rect);
        Assert.Equal(50f, sprite.pixelsPerUnit);
        Assert.Equal(new Vector4(1, 0, 1, 0), sprite.border);
        Assert.Equal("icon", sprite.name);

        AssetBundle sheet = Load("assets/ui/sheet.png");
        SpriteAtlas atlas = Load("assets/ui/all.spriteatlas").LoadAsset<SpriteAtlas>("assets/ui/all.spriteatlas")!;
        Assert.Equal(2, atlas.spriteCount);
        Sprite right = atlas.GetSprite("right")!;
        // The atlas hands out the sprite that belongs to the sheet's bundle and not a copy of it.
        Assert.Same(sheet.LoadAsset<Sprite>("right"), right);
        Assert.Equal(new Rect(1, 0, 1, 1), right.rect);
        Assert.Equal(new Vector2(0, 1), right.normalizedPivot);

        Shader shader = Load("assets/fx/glow.shader").LoadAsset<Shader>("assets/fx/glow.shader")!;
        Assert.Equal("glow", shader.name);
        Assert.StartsWith("#version 330", shader.source);
        Material material = Load("assets/fx/glow.mat").LoadAsset<Material>("assets/fx/glow.mat")!;
        // The material exposes what its file said: the shader by name, the keywords, the queue,
        // and the properties in file order, with _MainTex at 0 and _Color at 1.
        Assert.Equal("glow", material.authoredShaderName);
        Assert.Equal(new[] { "GLOW_ON" }, material.authoredKeywords);
        Assert.Equal(3000, material.authoredRenderQueue);
        Assert.Same(texture, material.authoredProperties[0].textureValue);
        Assert.Equal(0.5f, material.authoredProperties[1].colorValue.g);

        Mesh mesh = Load("assets/models/quad.mesh").LoadAsset<Mesh>("assets/models/quad.mesh")!;
        Assert.Equal(4, mesh.vertexCount);
        Assert.Equal(new[] { 0, 1, 2, 0, 2, 3 }, mesh.triangles);
        // The mesh file gives no bounds, so they are derived from the vertices. These span 0 to 1
        // in x and y and are flat in z.
        Assert.Equal(new Vector3(1, 1, 0), mesh.bounds.size);

        AnimationClip clip = Load("assets/anim/walk.anim").LoadAsset<AnimationClip>("assets/anim/walk.anim")!;
        // The clip's length is not written in the file either; it follows from the last key, at
        // time 1.
        Assert.Equal(1f, clip.length);
        Assert.True(clip.isLooping);
        Assert.Equal("Step", clip.events[0].functionName);
        Assert.Equal(0.2f, clip.curves[0].curve.Evaluate(1));
        AnimatorController controller = Load("assets/anim/hero.controller").LoadAsset<AnimatorController>("assets/anim/hero.controller")!;
        Assert.Same(clip, controller.animationClips[0]);

        AudioClip beep = AssetBundle.LoadFromMemory(build.Bundles["assets/audio/beep.wav"])!.LoadAsset<AudioClip>("assets/audio/beep.wav")!;
        // The file's 8 data bytes divided by 4 bytes per frame give 2 samples, so the count is per
        // channel and not a total over both.
        Assert.Equal((2, 8000, 2L), (beep.channels, beep.frequency, beep.samples));
        Assert.Equal(6, Load("assets/fonts/main.ttf").LoadAsset<Font>("assets/fonts/main.ttf")!.fontData.Length);

        GameConfig config = Load("assets/data/config.asset").LoadAsset<GameConfig>("assets/data/config.asset")!;
        Assert.Equal(2.5f, config.speed);
        Assert.Equal(new[] { "a", "b" }, config.names);
        Assert.Same(texture, config.icon);
        // The file has no value for lives, so the 3 must come from GameConfig itself: fields left
        // out keep their defaults.
        Assert.Equal(3, config.lives);
        // The short name without folder or extension, asked for by the base type, must find the
        // same object as the full path did.
        Assert.Same(config, Load("assets/data/config.asset").LoadAsset<DataAsset>("config"));
    }

    [Fact]
    public void ArchivesHoldStoredAndDeflatedEntriesAndThePackageHoldsTheMainArchive()
    {
        FillDemo();
        BundlerResult build = BuildInto(m_Content.Output);
        // Archives lists the main archive first and the split one second, and the checks below
        // rely on that order.
        ZipDirectory main = ZipDirectory.Read(build.Archives[0]);
        Assert.Equal(ZipCompression.Deflated, main.Find("assets/game/lua/init.txt")!.Value.Compression);
        Assert.Equal(ZipCompression.Stored, main.Find("assets/ui/icon.png")!.Value.Compression);
        Assert.NotNull(main.Find("main"));
        // A split moves the entry: it is absent from the main archive and present only in
        // audio.pkg.
        Assert.Null(main.Find("assets/audio/beep.wav"));
        Assert.NotNull(ZipDirectory.Read(build.Archives[1]).Find("assets/audio/beep.wav"));

        (long offset, long length) = PackageLayout.FindMainArchive(build.PackagePath!)!.Value;
        // The main archive sits inside the package byte for byte, so it can be read in place from
        // its offset and length without unpacking the package.
        Assert.Equal(File.ReadAllBytes(build.Archives[0]), File.ReadAllBytes(build.PackagePath!).AsSpan((int)offset, (int)length).ToArray());
    }

    /// <summary>
    /// Leftovers must go whether the next build succeeds or fails, so both outcomes share the same
    /// checks.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TemporariesAKilledRunLeftBehindAreRemovedByTheNext(bool nextRunFails)
    {
        FillDemo();
        Directory.CreateDirectory(m_Content.Output);
        // One temporary for each file this build writes under its final name: main archive, split
        // archive and package.
        string[] stale = { "main.pkg.tmp", "audio.pkg.tmp", "client.apk.tmp" };
        foreach (string name in stale)
        {
            File.WriteAllBytes(Path.Combine(m_Content.Output, name), new byte[] { 1, 2, 3 });
        }

        // Shares the extension but not a name the bundler uses. It must survive, so the cleanup
        // may not simply delete everything that ends in .tmp.
        File.WriteAllText(Path.Combine(m_Content.Output, "notes.tmp"), "not the bundler's");
        if (nextRunFails)
        {
            // Text that is not JSON makes the build throw, and the stale files still have to be
            // gone afterwards.
            m_Content.Add("assets/bad.mat", "{ not json");
            Assert.Throws<BundlerException>(() => BuildInto(m_Content.Output));
        }
        else
        {
            BuildInto(m_Content.Output);
        }

        foreach (string name in stale)
        {
            Assert.False(File.Exists(Path.Combine(m_Content.Output, name)), name);
        }

        Assert.True(File.Exists(Path.Combine(m_Content.Output, "notes.tmp")));
    }

    [Fact]
    public void SpritesNameTheirSplitAlphaImageWhichBecomesADependency()
    {
        // The image-level alphaTexture applies to sprite a, which names none, while sprite b
        // overrides it with its own. The reference to Etc_Alpha.png is written in mixed case and
        // must still match the lowered bundle name.
        m_Content
            .Add("assets/ui/etc.png", ContentFolder.TinyPng())
            .Add("assets/ui/etc.png.meta", """{"alphaTexture": "Assets/UI/Etc_Alpha.png", "sprites": [{"name": "a", "rect": {"x": 0, "y": 0, "width": 1, "height": 1}}, {"name": "b", "rect": {"x": 1, "y": 0, "width": 1, "height": 1}, "alphaTexture": "assets/ui/b_alpha.png"}]}""")
            .Add("assets/ui/Etc_Alpha.png", ContentFolder.TinyPng())
            .Add("assets/ui/b_alpha.png", ContentFolder.TinyPng())
            .Add("assets/ui/plain.png", ContentFolder.TinyPng());
        BundlerResult build = BuildInto(m_Content.Output);
        // Both alpha bundles are opened before etc.png, whose sprites point into them.
        AssetBundle alpha = AssetBundle.LoadFromMemory(build.Bundles["assets/ui/etc_alpha.png"])!;
        AssetBundle bAlpha = AssetBundle.LoadFromMemory(build.Bundles["assets/ui/b_alpha.png"])!;
        AssetBundle etc = AssetBundle.LoadFromMemory(build.Bundles["assets/ui/etc.png"])!;
        AssetBundle plain = AssetBundle.LoadFromMemory(build.Bundles["assets/ui/plain.png"])!;
        AssetBundleManifest manifest = AssetBundle.LoadFromMemory(build.Bundles[AssetBundleManifest.BUNDLE_NAME])!.LoadAsset<AssetBundleManifest>(AssetBundleManifest.ASSET_NAME)!;

        // The dependencies are listed by name, b_alpha before etc_alpha, although the .meta
        // mentions them the other way round.
        Assert.Equal(["assets/ui/b_alpha.png", "assets/ui/etc_alpha.png"], manifest.GetAllDependencies("assets/ui/etc.png"));
        Assert.Same(alpha.LoadAsset<Texture2D>("assets/ui/etc_alpha.png"), etc.LoadAsset<Sprite>("a")!.associatedAlphaSplitTexture);
        Assert.Same(bAlpha.LoadAsset<Texture2D>("assets/ui/b_alpha.png"), etc.LoadAsset<Sprite>("b")!.associatedAlphaSplitTexture);
        Assert.Null(plain.LoadAsset<Sprite>("assets/ui/plain.png")!.associatedAlphaSplitTexture);

        // Now plain.png refers to an image that does not exist. The error has to name both the
        // file that holds the reference and the missing target.
        m_Content.Add("assets/ui/plain.png.meta", """{"alphaTexture": "assets/ui/none.png"}""");
        BundlerException e = Assert.Throws<BundlerException>(() => BuildInto(m_Content.Output));
        Assert.Contains("assets/ui/plain.png", e.Message.Replace('\\', '/'));
        Assert.Contains("assets/ui/none.png", e.Message);
    }

    /// <summary>
    /// Each row gives a file, its content, the file name expected in the message and a piece of the
    /// reason. In f.mesh the triangle uses indices 1 and 2 while there is only vertex 0. The later
    /// scene and prefab rows expect the full way to the field, such as
    /// roots[0](Sun).components[0](Engine.Light).m_Type, so an author can find it in a deep tree.
    /// </summary>
    public static TheoryData<string, string, string, string> BadInputs => new()
    {
        { "assets/broken.png", "not an image", "assets/broken.png", "not a readable image" },
        { "assets/a.prefab", """{"root": {"name": "A", "components": [{"type": "T", "fields": {"x": {"$asset": "assets/missing.png"}}}]}}""", "assets/a.prefab", "assets/missing.png" },
        { "assets/b.prefab", """{"root": {"name": "B", "children": [{"name": "C", "components": [{"type": "T", "fields": {"x": {"$ref": 9}}}]}]}}""", "assets/b.prefab", "names no object" },
        { "assets/c.scene", "{\"roots\": [", "assets/c.scene", "not valid JSON" },
        { "assets/d.asset", """{"speed": 1}""", "assets/d.asset", "$type" },
        { "assets/e.mat", """{"shader": "x", "colour": 1}""", "assets/e.mat", "no field \"colour\"" },
        { "assets/f.mesh", """{"vertices": [{"x":0,"y":0,"z":0}], "triangles": [0, 1, 2]}""", "assets/f.mesh", "outside" },
        { "assets/g.wav", "RIFF....", "assets/g.wav", "WAV" },
        { "assets/h.txt@EN!", "x", "assets/h.txt@EN!", "variant" },
        { "main", "x", "main", "reserved" },
        { "assets/i.asset", """{"$type": "Engine.Tests.Assets.GameConfig", "speed": "fast"}""", "assets/i.asset", "speed" },
        { "assets/j.scene", """{"roots": [{"name": "Eye", "components": [{"type": "Engine.Camera", "fields": {"m_FieldOfVeiw": 40}}]}]}""", "assets/j.scene", "Camera has no field \"m_FieldOfVeiw\"" },
        { "assets/k.scene", """{"roots": [{"name": "Sun", "components": [{"type": "Engine.Light", "fields": {"m_Type": "Sun"}}]}]}""", "assets/k.scene", "roots[0](Sun).components[0](Engine.Light).m_Type" },
        { "assets/l.prefab", """{"root": {"name": "P", "children": [{"name": "Q", "components": [{"type": "Engine.MeshRenderer", "fields": {"m_Materials": ["assets/ok.txt"]}}]}]}}""", "assets/l.prefab", "m_Materials[0]: expected a reference" },
        { "assets/m.scene", """{"roots": [{"name": "R", "transform": {"type": "Engine.RectTransform", "fields": {"m_SizeDelta": 3}}}]}""", "assets/m.scene", "roots[0](R).transform.m_SizeDelta" },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void BadInputFailsNamingTheFile(string file, string content, string named, string reason)
    {
        // The valid ok.txt is always present. In the l.prefab row the string "assets/ok.txt" thus
        // names a real file, so the build fails over the reference's form and not over a missing
        // target.
        m_Content.Add("assets/ok.txt", "fine").Add(file, content);
        BundlerException e = Assert.Throws<BundlerException>(() => BuildInto(m_Content.Output));
        // Paths in the message may use the platform's separator, so backslashes are turned into
        // slashes before comparing.
        Assert.Contains(named, e.Message.Replace('\\', '/'));
        Assert.Contains(reason, e.Message);
    }

    /// <summary>
    /// Bundle names are lower case and .lua becomes .txt, so two separate files can end up with one
    /// name. The first row needs a case-sensitive file system, since elsewhere both writes reach
    /// the same file. The message must name both sources.
    /// </summary>
    [Theory]
    [InlineData("assets/Script.txt", "assets/script.txt")]
    [InlineData("assets/tool.lua", "assets/tool.txt")]
    public void NamesThatBecomeTheSameBundleClash(string first, string second)
    {
        m_Content.Add(first, "1").Add(second, "2");
        BundlerException e = Assert.Throws<BundlerException>(() => BuildInto(m_Content.Output));
        Assert.Contains("clashes", e.Message);
        Assert.Contains(Path.GetFileName(first), e.Message);
        Assert.Contains(Path.GetFileName(second), e.Message);
    }

    [Fact]
    public void BuiltInResourcesLoadByPathWithoutExtension()
    {
        // This folder lies outside the content folder and is handed to the bundler through
        // ResourcesFolder, so its files go to the built-in bundle.
        string resources = Path.Combine(m_Content.Root, "resources");
        Directory.CreateDirectory(Path.Combine(resources, "Performance"));
        File.WriteAllText(Path.Combine(resources, "Performance", "ds.txt"), "MODEL\t80");
        File.WriteAllText(Path.Combine(resources, "cn.asset"), """{"$type": "Engine.Tests.Assets.GameConfig", "speed": 9}""");
        m_Content.Add("assets/x.txt", "x");
        BundlerResult build = Bundler.Build(new BundlerOptions { ContentFolder = m_Content.Content, OutputFolder = m_Content.Output, ResourcesFolder = resources });

        // The running host was started without this data path. It is closed and a new one started
        // on the folder holding the built-in bundle, so that Resources can find it.
        m_Host.Dispose();
        string data = Path.GetDirectoryName(build.ResourcesBundlePath!)!;
        using var host = new HeadlessHost(new EngineHostOptions { DataPath = data });
        Assert.Equal("MODEL\t80", Resources.Load<TextAsset>("Performance/ds")!.text);
        // Resource paths ignore case, and the extension is not part of them.
        Assert.Equal("MODEL\t80", Resources.Load<TextAsset>("performance/DS")!.text);
        Assert.Equal(9f, Resources.Load<GameConfig>("cn")!.speed);
        // A path that exists but holds another type gives null, just like a path that does not
        // exist; neither throws.
        Assert.Null(Resources.Load<Texture2D>("Performance/ds"));
        Assert.Null(Resources.Load("nothing/here"));
        // Both ways of loading share one object, and here the asynchronous request already has its
        // asset when read straight away.
        Assert.Same(Resources.Load("cn"), Resources.LoadAsync<GameConfig>("cn").asset);

        var made = new TextAsset("built in code");
        // An object made in code can be registered under a path and is then found by the same
        // case-insensitive lookup as bundled ones.
        Resources.Register("materials/UIText", made);
        Assert.Same(made, Resources.Load<TextAsset>("Materials/uitext"));
    }
    [Fact]
    public void TheContentsOwnResourcesFolderIsBuiltInBesideTheGivenOneAndNeverABundle()
    {
        // The folder named resources at the top of the content is what counts as built in. The
        // second one, nested inside it, is an ordinary part of the path, so its file loads as
        // "nested/resources/deep".
        m_Content
            .Add("assets/x.txt", "x")
            .Add("resources/appconfig.asset", """{"$type": "Engine.Tests.Assets.GameConfig", "speed": 3}""")
            .Add("resources/nested/resources/deep.txt", "deep");
        string given = Path.Combine(m_Content.Root, "builtin");
        Directory.CreateDirectory(given);
        File.WriteAllText(Path.Combine(given, "note.txt"), "from the given folder");

        BundlerResult withGiven = Bundler.Build(new BundlerOptions { ContentFolder = m_Content.Content, OutputFolder = m_Content.Output, ResourcesFolder = given });
        // Only x.txt and the manifest appear as bundles, so nothing from either resources folder
        // leaks into the normal list.
        Assert.Equal(["assets/x.txt", AssetBundleManifest.BUNDLE_NAME], withGiven.Bundles.Keys);
        m_Host.Dispose();
        // The block closes this host before the bundles are unloaded and the folder is built into
        // again. Inside it, one lookup serves files from both folders.
        using (var host = new HeadlessHost(new EngineHostOptions { DataPath = m_Content.Output }))
        {
            Assert.Equal(3f, Resources.Load<GameConfig>("appconfig")!.speed);
            Assert.Equal("deep", Resources.Load<TextAsset>("nested/resources/deep")!.text);
            Assert.Equal("from the given folder", Resources.Load<TextAsset>("note")!.text);
        }
        AssetBundle.UnloadAllAssetBundles(true);

        // Without a given folder the content's own still makes the built-in bundle.
        string alone = Path.Combine(m_Content.Root, "alone");
        Assert.NotNull(Bundler.Build(new BundlerOptions { ContentFolder = m_Content.Content, OutputFolder = alone }).ResourcesBundlePath);

        // The same name and type from both folders is an error that names the file.
        File.WriteAllText(Path.Combine(given, "appconfig.asset"), """{"$type": "Engine.Tests.Assets.GameConfig", "speed": 4}""");
        // Both folders now offer appconfig as a GameConfig, with speeds 3 and 4. The build must
        // stop instead of letting one silently win.
        BundlerException e = Assert.Throws<BundlerException>(() => Bundler.Build(new BundlerOptions { ContentFolder = m_Content.Content, OutputFolder = m_Content.Output, ResourcesFolder = given }));
        Assert.Contains("appconfig.asset", e.Message);
    }
}
