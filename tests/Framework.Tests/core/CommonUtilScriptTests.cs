using System;
using System.Collections.Generic;
using Engine;
using Xunit;

namespace Nemora.Tests.core;

[Collection("Engine")]
public sealed class CommonUtilScriptTests : IDisposable
{
    private readonly ScriptHostFixture m_Fx = new(new Dictionary<string, string>());

    public CommonUtilScriptTests()
    {
        CTweenManager.RunStart();
    }

    public void Dispose() => m_Fx.Dispose();

    private Camera NewCamera()
    {
        Camera camera = new GameObject("cam").AddComponent<Camera>();
        m_Fx.Env.SetGlobal("cam", camera);
        return camera;
    }

    private void Seconds(float seconds)
    {
        for (float t = 0f; t < seconds; t += 0.05f)
        {
            m_Fx.Host.Step(0.05f);
        }
    }

    [Fact]
    public void Scripts_ReadColoursAndLightDirectionsAsPlainValues()
    {
        var profile = DataAsset.CreateInstance<CharacterLightProfile>();
        profile.mainLightDir = new Vector4(0f, 1f, 2f, 0f);
        m_Fx.Env.SetGlobal("profile", profile);

        string? text = m_Fx.Run("""
            local c = Nemora.CommonUtil.HexToColor("FF8000")
            local x, y, z = Nemora.CommonUtil.GetMainLightDir(profile)
            return string.format("%.5f %.5f %.5f %.1f | %g %g %g | %s", c.r, c.g, c.b, c.a, x, y, z, tostring(Nemora.CommonUtil.use_logi))
            """);

        Assert.Equal("1.00000 0.50196 0.00000 1.0 | -0 -1 -2 | true", text);
        Assert.Contains("#FF8000", Assert.ThrowsAny<Exception>(() => m_Fx.Run("""return tostring(Nemora.CommonUtil.HexToColor("#FF8000"))""")).Message,
            StringComparison.Ordinal);
    }

    [Fact]
    public void CameraFovAnimation_ReachesTheTargetFieldOfView()
    {
        NewCamera();
        m_Fx.Run("""
            cam.fieldOfView = 60
            Nemora.CommonUtil.CameraFovAnimation(cam, 30, 0.5)
            """);
        Seconds(0.25f);
        float midway = (float)m_Fx.Env.DoString<double>("return cam.fieldOfView");
        Seconds(0.35f);

        Assert.InRange(midway, 30.5f, 59.5f);
        Assert.Equal(30.0, m_Fx.Env.DoString<double>("return cam.fieldOfView"), 4);
    }

    [Fact]
    public void CameraRotate_TravelsThePathInOneAndAHalfSeconds_TurningTowardThePoint()
    {
        Transform t = NewCamera().transform;
        m_Fx.Run("""
            local points = { Engine.Vector3(0, 0, 10), Engine.Vector3(10, 0, 10), Engine.Vector3(10, 0, 0) }
            Nemora.CommonUtil.CameraRotate(cam, points, 10, Engine.Vector3(5, 0, 5))
            """);

        Seconds(0.75f);
        Vector3 midway = t.position;
        Seconds(0.85f);

        // Through the points rather than along the straight line from the start to the end.
        Assert.True(midway.z > 5f, midway.ToString());
        Assert.True(Vector3.Distance(new Vector3(10f, 0f, 0f), t.position) < 1e-3f, t.position.ToString());
        Seconds(1.6f);
        Vector3 toPoint = (new Vector3(5f, 0f, 5f) - t.position).normalized;
        Assert.True(Vector3.Dot(t.forward, toPoint) > 0.99f, t.forward.ToString());
        Assert.Equal(0, CTweenManager.ActiveCount);
    }

    [Fact]
    public void TheDistanceTrigger_IsDrivenFromAScript_ThroughTheReflectionPath()
    {
        CollisionDetection detector = new GameObject("Trigger").AddComponent<CollisionDetection>();
        var walker = new GameObject("walker");
        walker.transform.position = new Vector3(5f, 0f, 0f);
        m_Fx.Env.SetGlobal("detector", detector);
        m_Fx.Env.SetGlobal("walker", walker);
        m_Fx.Run("""
            calls = {}
            detector.onTriggerEnter = function(go) calls[#calls + 1] = 'enter ' .. go.name end
            detector.onTriggerExit = function(go) calls[#calls + 1] = 'exit ' .. go.name end
            detector:SetCollisionDetec({ walker }, 4, true)
            """);

        m_Fx.Host.Step(0.05f);
        walker.transform.position = new Vector3(3f, 0f, 0f);
        m_Fx.Host.Step(0.05f);
        walker.transform.position = new Vector3(4f, 0f, 0f);
        m_Fx.Host.Step(0.05f);

        Assert.Equal("enter walker exit walker", m_Fx.Run("return table.concat(calls, ' ')"));
    }

    [Fact]
    public void ScriptTables_BecomeFormFieldsAndDropdownOptions()
    {
        var dropdown = new GameObject("Choice", typeof(RectTransform)).AddComponent<Engine.UI.Dropdown>();
        m_Fx.Env.SetGlobal("dropdown", dropdown);

        string? fields = m_Fx.Run("""
            Nemora.CommonUtil.ChangeLuatableIntoStringList(dropdown, { "low", "high" })
            local list = Nemora.CommonUtil.ParseLuaTable({ user = "ann", level = 7 })
            local parts = {}
            for i = 0, list.Count - 1 do
                local f = list[i]
                parts[#parts + 1] = f.Key .. "=" .. f.Value
            end
            table.sort(parts)
            return table.concat(parts, " ")
            """);

        Assert.Equal("level=7 user=ann", fields);
        Assert.Equal(["low", "high"], dropdown.options.ConvertAll(o => o.text));
    }
}
