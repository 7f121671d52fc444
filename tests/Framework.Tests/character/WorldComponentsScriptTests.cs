/*
 * Drives modelview, InteractiveItem and SpringBoneConfig from one script to prove that their
 * members work through the script bindings. The test builds the objects in C#, hands them over as
 * globals, runs the script through the fixture, then checks both the returned string and the state
 * left on the C# objects.
 */
using System;
using System.Collections.Generic;
using Engine;
using Nemora.Tests.core;
using Xunit;

namespace Nemora.Tests.character;

/// <summary>The showcase, interactive items and spring-bone configuration as scripts use them.</summary>
[Collection("Engine")]
public sealed class WorldComponentsScriptTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so a fixture lasts for one test and
    /// Dispose ends it.
    /// </summary>
    private readonly ScriptHostFixture m_Fx = new(new Dictionary<string, string>());

    public void Dispose() => m_Fx.Dispose();

    [Fact]
    public void Scripts_SwitchAndTurnModels_MarkItems_AndApplySpringBones()
    {
        var showcase = new GameObject("Showcase");
        // The object is inactive while the component is added, so that models is filled before
        // activation starts the component's callbacks.
        showcase.SetActive(false);
        modelview view = showcase.AddComponent<modelview>();
        view.models = [new GameObject("A"), new GameObject("B")];
        showcase.SetActive(true);
        InteractiveItem item = new GameObject("Door").AddComponent<InteractiveItem>();

        var template = new GameObject("Template");
        SpringBoneConfig config = template.AddComponent<SpringBoneConfig>();
        // The template's bone pairs with the first entry of the path arrays that the script sets.
        config.springBoneArray = [template.AddComponent<SpringBone>()];
        var model = new GameObject("Model");
        new GameObject("Tail").transform.SetParent(model.transform, false);

        m_Fx.Env.SetGlobal("view", view);
        m_Fx.Env.SetGlobal("item", item);
        m_Fx.Env.SetGlobal("config", config);
        m_Fx.Env.SetGlobal("model", model.transform);
        // Engine arrays are indexed from 0 here, so models[1] is B, the model that SwitchModel
        // should have activated, and copies[0] is the first bone.
        string? seen = m_Fx.Run("""
            view.rotateSpeed = 25
            view:SwitchModel()
            view:RotateModel(0.5)
            item.InteractiveItemId = 7
            item.InteractiveBonePath = "Root/Hand"
            item.StartPoint = model
            config.transfromPathArray = { "Tail" }
            config.transfromRootPathArray = { "" }
            local copies = config:ApplyConfig(model)
            return tostring(view.models[1].activeSelf) .. "," .. tostring(copies[0].root == model) .. "," .. tostring(item.ActionIsBeing)
            """);

        Assert.Equal("true,true,false", seen);
        Assert.Equal(25f, view.rotateSpeed);
        // An argument of 0.5 means half a turn, 180 degrees, and is not multiplied by the
        // rotateSpeed of 25.
        Assert.Equal(180f, view.models[1]!.transform.eulerAngles.y, 3);
        Assert.Equal((7, "Root/Hand"), (item.InteractiveItemId, item.InteractiveBonePath));
        Assert.Same(model.transform, item.StartPoint);
        // Tail had no SpringBone before the script ran, so finding one shows that ApplyConfig
        // added it to the model.
        Assert.NotNull(model.transform.Find("Tail")!.GetComponent<SpringBone>());
    }
}
