using System;
using System.Collections.Generic;
using System.IO;
using Engine;
using Engine.Assets.Build;
using Nemora.RoundSkill;
using Nemora.Tests.core;
using Xunit;

namespace Nemora.Tests.character;

/// <summary>A battle event performance authored as a data asset, bundled and read back as scripts see it.</summary>
[Collection("Engine")]
public sealed class BattleEventPerformTests : IDisposable
{
    private const string ASSET = "assets/game/roundskill/perform_1001.asset";
    private const string CAMERA = "assets/game/roundskill/camera_close.prefab";

    private readonly ScriptHostFixture m_Fx = new(new Dictionary<string, string>());
    private readonly string m_Content = Path.Combine(Path.GetTempPath(), "nemora-perform-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        m_Fx.Dispose();
        if (Directory.Exists(m_Content))
        {
            Directory.Delete(m_Content, true);
        }
    }

    private BattleEventPerformAsset Load()
    {
        string content = m_Content;
        Write(content, CAMERA, """{"root": {"name": "CloseCamera", "components": [{"type": "Engine.Camera"}]}}""");
        Write(content, ASSET, $$$"""
            {"$type": "Nemora.RoundSkill.BattleEventPerformAsset",
             "duration": 90,
             "conversations": [{"startFrame": 0, "endFrame": 40, "content": "Stand fast!"}],
             "cameras": [{"startFrame": 10, "endFrame": 60, "switchType": 2, "cameraPrefab": {"$asset": "{{{CAMERA}}}", "$bundle": "{{{CAMERA}}}"}},
                         {"startFrame": 60, "endFrame": 90}],
             "animations": [{"startFrame": 5, "endFrame": 35, "animationName": "attack_01"}],
             "audios": [{"startFrame": 12, "endFrame": 13, "audioName": "sfx_slash"}, {"startFrame": 70, "endFrame": 71, "audioName": "sfx_cheer"}]}
            """);
        SortedDictionary<string, byte[]> bundles = Bundler.BuildBundles(content);
        AssetBundle.LoadFromMemory(bundles[CAMERA]);
        AssetBundle bundle = AssetBundle.LoadFromMemory(bundles[ASSET])!;
        return bundle.LoadAsset<BattleEventPerformAsset>(ASSET)!;
    }

    private static void Write(string folder, string path, string text)
    {
        string file = Path.Combine(folder, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    [Fact]
    public void TheRecords_RoundTripThroughADataAsset()
    {
        BattleEventPerformAsset perform = Load();

        Assert.Equal(90, perform.duration);
        ConverationData line = Assert.Single(perform.conversations);
        Assert.Equal((0, 40, "Stand fast!"), (line.startFrame, line.endFrame, line.content));
        Assert.Equal(2, perform.cameras.Count);
        Assert.Equal(CameraSwitchType.Moment, perform.cameras[0].switchType);
        GameObject camera = perform.cameras[0].cameraPrefab!;
        Assert.Equal("CloseCamera", camera.name);
        Assert.NotNull(camera.GetComponent<Camera>());
        // Left out, the switch is smooth and there is no template.
        Assert.Equal(CameraSwitchType.Smooth, perform.cameras[1].switchType);
        Assert.Null(perform.cameras[1].cameraPrefab);
        Assert.Equal("attack_01", Assert.Single(perform.animations).animationName);
        Assert.Equal(["sfx_slash", "sfx_cheer"], perform.audios.ConvertAll(a => a.audioName));
        Assert.Equal(70, perform.audios[1].startFrame);
    }

    [Fact]
    public void Scripts_ReadAndWriteTheRecords()
    {
        BattleEventPerformAsset perform = Load();
        m_Fx.Env.SetGlobal("perform", perform);
        string? seen = m_Fx.Run("""
            local cam = perform.cameras[0]
            local said = perform.conversations[0]
            said.content = "Hold!"
            perform.audios[1].audioName = "sfx_roar"
            return table.concat({perform.duration, cam.startFrame, cam.endFrame, tostring(cam.switchType == Nemora.RoundSkill.CameraSwitchType.Moment),
                perform.animations[0].animationName}, ",")
            """);
        Assert.Equal("90,10,60,true,attack_01", seen);
        Assert.Equal("Hold!", perform.conversations[0].content);
        Assert.Equal("sfx_roar", perform.audios[1].audioName);
    }
}
