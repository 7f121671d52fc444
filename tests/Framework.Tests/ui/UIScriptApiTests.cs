/*
 * Drives the UI and resource classes from Lua, through the generated bindings that the constructor
 * registers on the environment's binder. C# objects go in as Lua globals, a script acts on them,
 * and the tests read results back from globals, return values and the objects themselves.
 */
using System;
using Engine;
using Engine.Scripting;
using Engine.UI;
using Xunit;
using static Nemora.Tests.ui.UIContent;

namespace Nemora.Tests.ui;

[Collection("Engine")]
public sealed class UIScriptApiTests : IDisposable
{
    private readonly UITestHost m_Host;
    private readonly LuaEnv m_Env = new();

    public UIScriptApiTests()
    {
        m_Host = new UITestHost(() => new UIContent().Pictures().Strings(["title"], ["Title"]));
        global::Framework.Generated.LuaExposure.Register(m_Env.Binder);
    }

    public void Dispose()
    {
        // The Lua environment goes first, while the host and the objects that scripts refer to
        // still exist.
        m_Env.Dispose();
        m_Host.Dispose();
    }

    [Fact]
    public void ScriptsSetAnImageByResourceIdWithACallback_AndReadItsLooks()
    {
        Canvas canvas = UITestHost.Canvas();
        UIImage image = UITestHost.Add<UIImage>(canvas.transform, "Icon", new Vector2(10, 10));
        UIText label = UITestHost.Add<UIText>(canvas.transform, "Label", new Vector2(100, 20));
        m_Host.Step();
        m_Env.SetGlobal("img", image);
        m_Env.SetGlobal("label", label);

        // In a raw string with two dollar signs only double braces are filled in, so single braces
        // would stay plain Lua.
        m_Env.DoString($$"""
            calls = 0
            img:SetResID("{{ICON_A}}", false, true, true, function(o) calls = calls + 1; shown = o.sprite.name end)
            img.Gray = true
            label.TextKey = "title"
            label.Outline = true
            """);
        // Loading the picture takes frames, so the callback's results are read only after these
        // steps.
        m_Host.Step(4);

        Assert.Equal(1L, m_Env.GetGlobal<long>("calls"));
        Assert.Equal("icon_a", m_Env.GetGlobal<string>("shown"));
        // The image was made 10 x 10, so 4 x 4 shows that the script's call resized it.
        Assert.Equal(new Vector2(4, 4), image.rectTransform.sizeDelta);
        Assert.Equal(0f, image.color.r);
        Assert.Equal("Title", label.text);
        Assert.True(m_Env.DoString<bool>("return label.text == 'Title' and label.Outline and img.SFXOnClickDown == 'UI_Click_Normal_006'"));
        Assert.Equal("Title", m_Env.DoString<string>("return Nemora.Strings.Instance:Get('title')"));
        // The enum value reaches Lua as a whole number, hence the cast to long.
        Assert.Equal((long)UIImage.LoadStatus.Wait_ExtendImage, m_Env.DoString<long>("return Nemora.UIImage.LoadStatus.Wait_ExtendImage"));
        Assert.Empty(m_Host.Lines(LogType.Error));
    }

    [Fact]
    public void Scripts_LookUpAtlasSprites()
    {
        // The script reads the sprite name and count into a string before it unloads the bundle,
        // so the result does not depend on the atlas staying loaded.
        string names = m_Env.DoString<string>($$"""
            local rm = Nemora.ResourceManager
            local atlas = rm.LoadAsset("{{ATLAS}}", Nemora.Atlas)
            local names = atlas:GetSprite("icon_b").name .. "," .. atlas.spriteList.Count
            rm.UnloadSyncLoadedBundle("{{ATLAS}}")
            return names
            """)!;

        Assert.Equal("icon_b,3", names);
        // The synchronous load is matched by the script's unload, which leaves no active bundle
        // behind.
        Assert.Equal(0, ResourceManager.ActiveSyncLoadedBundlesCount());
    }
}
