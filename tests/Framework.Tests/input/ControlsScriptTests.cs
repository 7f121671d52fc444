/*
 * Checks that a Lua script can drive the scene picker and watch the joystick, once with generated
 * and once with reflection-based registration. The scene is built first, then the Lua environment
 * is bound, then the script subscribes its handlers, and touch input comes last, because those
 * handlers fill the Lua tables that the later queries read. The script reaches the picker through
 * its static instance, while the stick is handed over as a global.
 */
using System;
using Engine;
using Engine.Scripting;
using Xunit;

namespace Nemora.Tests.input;

/// <summary>The controls and the picker as scripts see them, through the generated and the reflection binding.</summary>
[Collection("Engine")]
public sealed class ControlsScriptTests : IDisposable
{
    private readonly ControlsRig m_Rig = new();

    public void Dispose() => m_Rig.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AScript_HearsTheClickedCube_AndSeesTheStickInUseWhileDragged(bool generated)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        GameObject cube = GameObject.CreatePrimitive(PrimitiveType.Cube);
        cube.name = "cube";
        cube.layer = 8;
        cube.transform.position = new Vector3(0f, 0f, 4f);
        // An offset of (-440, -160) from the canvas centre (640, 360) puts the stick at screen
        // (200, 200), where the drag below starts.
        Joystick stick = m_Rig.Stick("joystick", new Vector2(-440, -160));
        m_Rig.Step();

        using var env = new LuaEnv();
        if (generated)
        {
            global::Framework.Generated.LuaExposure.Register(env.Binder);
        }
        else
        {
            env.Binder.RegisterExposed(typeof(SceneRaycastControl).Assembly);
        }
        env.SetGlobal("joystick", stick);
        env.DoString(@"
            picked = {}
            inUse = {}
            local picker = Nemora.SceneRaycastControl.instance
            picker:AddLayer(8)
            picker:Init()
            Nemora.SceneRaycastControl.OnTouchSceneModel:Add(function(models)
                for i = 0, models.Count - 1 do
                    picked[#picked + 1] = models[i].name
                end
            end)
            joystick.onTouchMove:AddListener(function()
                inUse[#inUse + 1] = tostring(joystick:IsInUse()) .. ' ' .. joystick:GetRadius()
            end)
        ");

        m_Rig.Down(0, 640, 360);
        m_Rig.Step();
        m_Rig.Up(0);
        m_Rig.Step();
        Assert.Equal("cube", env.DoString<string>("return table.concat(picked, ',')"));

        m_Rig.Drag(1, new Vector2(200, 200), new Vector2(260, 200));
        Assert.True(env.DoString<bool>("return joystick:IsInUse()"));
        // The radius is half the default stick size of 150, and Lua prints the float with its
        // decimal part.
        Assert.Equal("true 75.0", env.DoString<string>("return inUse[1]"));
        m_Rig.Up(1);
        m_Rig.Step();
        Assert.False(env.DoString<bool>("return joystick:IsInUse()"));

        // The script sees the stick's own members, not the base's, and may let the picker go.
        Assert.Equal(1L, env.DoString<long>("return joystick.joystickType == Nemora.Joystick.JoystickType.Static and 1 or 0"));
        // pcall returns false when the read raises an error, so this passes only while the member
        // stays hidden from scripts.
        Assert.False(env.DoString<bool>("return (pcall(function() return joystick.horizontalAxisName end))"));
        Assert.False(env.DoString<bool>("return (pcall(function() return Nemora.SceneRaycastControl.instance.layerList end))"));
        env.DoString("Nemora.SceneRaycastControl.instance:OnDestroy()");
        m_Rig.Down(0, 640, 360);
        m_Rig.Step();
        m_Rig.Up(0);
        m_Rig.Step();
        // The count stays at one after a second tap on the cube, which shows that OnDestroy ended
        // the picking.
        Assert.Equal(1L, env.DoString<long>("return #picked"));
    }
}
