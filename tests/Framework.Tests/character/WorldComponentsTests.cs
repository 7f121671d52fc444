/*
 * Exercises model viewing, layer assignment, mount lookup and spring-bone copying against a
 * headless engine host that each test creates and disposes. Showcase and Camera build their
 * objects inactive, fill in the fields and then activate them, so the components wake with their
 * settings in place. SpringRig builds a template and a model whose bone paths match, and the
 * ApplyConfig tests then damage one entry of the template. Results are read from the scene objects
 * and from the host's log, where the warnings and errors also land.
 */
using System;
using System.Linq;
using Engine;
using Engine.UI;
using Nemora.Tests.core;
using TestKit;
using Xunit;

namespace Nemora.Tests.character;

/// <summary>The model showcase, interactive items, mount lists and the spring-bone configuration.</summary>
[Collection("Engine")]
public sealed class WorldComponentsTests : IDisposable
{
    /// <summary>
    /// The three heights differ, so checking the camera's y offset also tells which model it was
    /// framed for.
    /// </summary>
    private static readonly float[] s_OffsetYs = [0.8f, 1.2f, 1.6f];

    private readonly HeadlessHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    private static CameraController Camera()
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        // Held inactive until openSaveDistance is false; adding the controller to an active object
        // would wake it before the field is set.
        go.SetActive(false);
        go.AddComponent<Camera>();
        CameraController cam = go.AddComponent<CameraController>();
        cam.openSaveDistance = false;
        go.SetActive(true);
        return cam;
    }

    // A showcase of three models spaced along x, authored before it wakes.
    private static modelview Showcase(CameraController? camera, GameObject? backdrop = null)
    {
        var models = new GameObject[3];
        for (int i = 0; i < models.Length; i++)
        {
            models[i] = new GameObject("Model" + i);
            // Models stand at x = 0, 3 and 6, far enough apart that a camera still aimed at the
            // previous one fails the angle check.
            models[i].transform.position = new Vector3(i * 3f, 0f, 0f);
        }
        var go = new GameObject("Showcase");
        go.SetActive(false);
        modelview view = go.AddComponent<modelview>();
        view.models = models;
        view.offsetYs = s_OffsetYs;
        view._cameraController = camera;
        view.sceneRoot = backdrop;
        go.SetActive(true);
        return view;
    }

    /// <summary>
    /// Gives the lowest index of an active model, or -1 when none is active. A null slot in the
    /// array would throw here.
    /// </summary>
    private static int Shown(modelview view) => Array.FindIndex(view.models, m => m!.activeSelf);

    [Fact]
    public void SwitchModel_ShowsOneModelAtATime_InTurn_AndFramesItWithItsHeightOffset()
    {
        CameraController camera = Camera();
        modelview view = Showcase(camera);
        // Creation shows the first model; every model starts active, so only the shown ones are hidden.
        Assert.Equal(0, view.CurrentModelIndex);
        Assert.Same(view.models[0], camera.targetGameobject);
        Assert.Equal(s_OffsetYs[0], camera.targetOffset.y);

        // The order 1, 2, 0 includes the wrap from the last model back to the first.
        foreach (int expected in new[] { 1, 2, 0 })
        {
            view.SwitchModel();
            // The camera gets 30 frames to reach its pose before its direction is measured below.
            m_Host.Step(30);
            GameObject model = view.models[expected]!;
            Assert.Equal(expected, view.CurrentModelIndex);
            Assert.True(model.activeSelf);
            // (expected + 2) % 3 is the model shown before: 0 for 1, 1 for 2 and 2 for 0. The
            // third model is left out because on the first round model 2 has not had its turn yet
            // and is still active.
            Assert.False(view.models[(expected + 2) % 3]!.activeSelf);
            Assert.Same(model, camera.targetGameobject);
            Assert.Equal(s_OffsetYs[expected], camera.targetOffset.y);
            // The camera looks at the model's position raised by its offset.
            Vector3 look = model.transform.position + new Vector3(0f, s_OffsetYs[expected], 0f) - camera.transform.position;
            Assert.True(Vector3.Angle(camera.transform.forward, look) < 1f, $"model {expected}: camera forward {camera.transform.forward}, look {look}");
        }
        // By now each model has been shown and hidden once, so the first active one found must be
        // model 0 again.
        Assert.Equal(0, Shown(view));
    }

    [Fact]
    public void TheSlider_TurnsTheShownModel_OneTurnOverItsRange()
    {
        modelview view = Showcase(null);
        Slider slider = new GameObject("Slider", typeof(RectTransform)).AddComponent<Slider>();
        view.SetSlider(slider);
        // Handing over the same slider again must not double its effect: 0.25 of the range still
        // has to give 0.25 * 360 = 90 degrees, not 180.
        view.SetSlider(slider);

        slider.value = 0.25f;
        Assert.Equal(90f, view.models[0]!.transform.eulerAngles.y, 3);
        Assert.Equal(Vector3.up, view.models[0]!.transform.up);

        // After a switch the slider turns the model now shown, from the world's forward.
        view.SwitchModel();
        slider.value = 0.5f;
        // The model that was switched away keeps its 90 degrees; the new value 0.5 reaches model 1
        // alone, as 180.
        Assert.Equal(90f, view.models[0]!.transform.eulerAngles.y, 3);
        Assert.Equal(180f, view.models[1]!.transform.eulerAngles.y, 3);

        // A slider handed over replaces the first one.
        Slider other = new GameObject("Other", typeof(RectTransform)).AddComponent<Slider>();
        view.SetSlider(other);
        // Were the old slider still connected, this 0 would turn model 1 back to 0 degrees, so the
        // unchanged 180 below shows it was let go.
        slider.value = 0f;
        Assert.Equal(180f, view.models[1]!.transform.eulerAngles.y, 3);
        other.value = 0.75f;
        Assert.Equal(270f, view.models[1]!.transform.eulerAngles.y, 3);
    }

    [Fact]
    public void ShowOrHideScene_FlipsTheBackdrop_AndDoesNothingWithoutOne()
    {
        var backdrop = new GameObject("Backdrop");
        modelview view = Showcase(null, backdrop);
        view.ShowOrHideScene();
        Assert.True(view.isShow);
        Assert.True(backdrop.activeSelf);
        // A new GameObject is active from the start, so it is this second call that proves the
        // backdrop is really switched, not just the flag.
        view.ShowOrHideScene();
        Assert.False(view.isShow);
        Assert.False(backdrop.activeSelf);

        modelview bare = Showcase(null);
        bare.ShowOrHideScene();
        Assert.False(bare.isShow);
    }

    [Fact]
    public void AShowcaseWithoutModels_SwitchesAndTurnsNothing()
    {
        var go = new GameObject("Empty");
        // Added to an active object, so the component wakes at once, before anything could be
        // assigned to its models.
        modelview view = go.AddComponent<modelview>();
        view.SwitchModel();
        view.RotateModel(0.5f);
        Assert.Equal(0, view.CurrentModelIndex);
        // An exception thrown inside an engine callback ends up in the log instead of failing the
        // test, so the log has to be checked as well.
        Assert.DoesNotContain(m_Host.Log.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void InteractiveItem_MovesIntoItsLayer_OrWarnsOnceAndKeepsTheLayer(bool defined)
    {
        if (defined)
        {
            // The name must exist before the component is added. Layer 9 differs from the object's
            // starting layer 4, so the two outcomes cannot be confused.
            LayerMask.SetLayerName(9, InteractiveItem.LAYER);
        }
        var go = new GameObject("Chest") { layer = 4 };
        go.AddComponent<InteractiveItem>();
        // Several frames pass so that a warning repeated per frame would break the single-warning
        // check.
        m_Host.Step(3);

        LogEntry[] warnings = m_Host.Log.Entries.Where(e => e.Type == LogType.Warning).ToArray();
        if (defined)
        {
            Assert.Equal(9, go.layer);
            Assert.Empty(warnings);
        }
        else
        {
            Assert.Equal(4, go.layer);
            LogEntry warning = Assert.Single(warnings);
            Assert.Contains("Chest", warning.Message);
            Assert.Contains("\"interactiveItem\"", warning.Message);
        }
    }

    [Fact]
    public void SceneMounts_Instance_IsTheLastCreated_UntilItIsDestroyed()
    {
        Assert.Null(SceneMounts.Instance);
        var first = new GameObject("Mounts A").AddComponent<SceneMounts>();
        Assert.Same(first, SceneMounts.Instance);
        var second = new GameObject("Mounts B").AddComponent<SceneMounts>();
        Assert.Same(second, SceneMounts.Instance);
        // Immediate destruction lets Instance be checked without stepping a frame. It becomes null
        // and does not fall back to the first list, which still exists.
        Engine.Object.DestroyImmediate(second.gameObject);
        Assert.Null(SceneMounts.Instance);
        // A plain mount list is no scene's.
        new GameObject("Plain").AddComponent<Mounts>();
        Assert.Null(SceneMounts.Instance);
    }

    /// <summary>
    /// With two slots filled, 2 is the first index past the end; -1 and int.MaxValue cover the far
    /// sides of the range check.
    /// </summary>
    [Theory]
    [InlineData(0, "Left")]
    [InlineData(1, "Right")]
    [InlineData(2, null)]
    [InlineData(-1, null)]
    [InlineData(int.MaxValue, null)]
    public void GetMount_GivesTheSlotsTransform_OrNullOutsideTheList(int index, string? expected)
    {
        Mounts mounts = new GameObject("Mounts").AddComponent<Mounts>();
        mounts.MountList.Add(new GameObject("Left").transform);
        mounts.MountList.Add(new GameObject("Right").transform);
        Assert.Equal(expected, mounts.GetMount(index)?.name);
    }

    [Fact]
    public void ApplyConfig_CopiesEachComponentOntoItsBone_AndStopsAtAnEmptyEntry()
    {
        (SpringBoneConfig config, Transform model) = SpringRig();
        // Entry 1 is emptied while entry 2 stays valid, which separates stopping at the gap from
        // skipping over it.
        config.springBoneArray[1] = null;

        config.ApplyConfig(model, out Component?[] copies);

        // The output keeps one slot per template entry even when the work stops early, so callers
        // can match copies to entries by index.
        Assert.Equal(3, copies.Length);
        SpringBone copy = Assert.IsType<SpringBone>(copies[0]);
        Assert.Same(model.Find("Hips/Hair/Tip")!.gameObject, copy.gameObject);
        Assert.Same(model.Find("Hips/Hair"), copy.root);
        Assert.Equal(0.3f, copy.stiffnessForce);
        // The template's component was given the model's root bone before copying.
        Assert.Same(copy.root, config.springBoneArray[0]!.root);
        Assert.Null(copies[1]);
        Assert.Null(copies[2]);
        // Tail belongs to entry 2. Its bone exists, so a missing component there means the loop
        // ended at entry 1.
        Assert.Null(model.Find("Hips/Tail")!.GetComponent<SpringBone>());
        LogEntry error = Assert.Single(m_Host.Log.Entries, e => e.Type == LogType.Error);
        Assert.Contains("Template", error.Message);
        Assert.Contains("null", error.Message);
    }

    [Fact]
    public void ApplyConfig_SkipsAnEntryWhoseBoneIsMissing_AndRefusesNoRoot()
    {
        (SpringBoneConfig config, Transform model) = SpringRig();
        // No such bone is in the model. Unlike an empty entry, a path that cannot be found costs
        // just its own slot, and entry 2 is still copied.
        config.transfromPathArray[1] = "Hips/Cloak";

        config.ApplyConfig(model, out Component?[] copies);
        Assert.NotNull(copies[0]);
        Assert.Null(copies[1]);
        Assert.Same(model.Find("Hips/Tail")!.gameObject, copies[2]!.gameObject);
        Assert.Contains(m_Host.Log.Entries, e => e.Type == LogType.Error && e.Message.Contains("Hips/Cloak"));

        config.ApplyConfig(null, out Component?[] none);
        // Without a model the output is still an array of three, all null, so a caller can loop
        // over it without a null check.
        Assert.Equal(new Component?[3], none);
    }

    // A template with three spring bones (hair tip, cape, tail) and a model with the bones they go on.
    private static (SpringBoneConfig Config, Transform Model) SpringRig()
    {
        var template = new GameObject("Template");
        SpringBone Bone(float stiffness)
        {
            SpringBone b = new GameObject("Spring").AddComponent<SpringBone>();
            b.transform.SetParent(template.transform, false);
            // A different stiffness per entry makes it possible to tell which template component a
            // copy came from.
            b.stiffnessForce = stiffness;
            return b;
        }

        SpringBoneConfig config = template.AddComponent<SpringBoneConfig>();
        config.springBoneArray = [Bone(0.3f), Bone(0.5f), Bone(0.7f)];
        // The three arrays are matched by index: entry 0 puts the first spring on Hips/Hair/Tip
        // with Hips/Hair as its root. Paths start below the model, so its own name is not part of
        // them.
        config.transfromPathArray = ["Hips/Hair/Tip", "Hips/Cape", "Hips/Tail"];
        config.transfromRootPathArray = ["Hips/Hair", "Hips", "Hips"];

        Transform model = new GameObject("Model").transform;
        Transform Child(Transform parent, string name)
        {
            Transform t = new GameObject(name).transform;
            t.SetParent(parent, false);
            return t;
        }

        Transform hips = Child(model, "Hips");
        // Child returns the transform it made, so the inner call creates Hair under Hips and the
        // outer one puts Tip under Hair.
        Child(Child(hips, "Hair"), "Tip");
        Child(hips, "Cape");
        Child(hips, "Tail");
        return (config, model);
    }
}
