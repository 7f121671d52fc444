/*
 * Tests the time-driven effect components, particle systems and trails, by stepping a headless
 * host with chosen frame times and counting what is alive. Rates and times are picked so the
 * expected counts follow from simple arithmetic. A final test checks that instancing support comes
 * from the host options and that a copied material keeps its flag. Every test creates its own host
 * before any game object and disposes it at the end.
 */
using Engine.Device;
using TestKit;
using Xunit;

namespace Engine.Tests.Effects;

[Collection("Engine")]
public class EffectComponentTests
{
    /// <summary>
    /// Emits 10 particles a second that live 5 seconds, longer than any test here runs, so counts
    /// change by emission or Clear and not by ageing. The playOnAwake flag is set after
    /// AddComponent, which works because playback starts with the first step and not on adding.
    /// </summary>
    private static ParticleSystem Emitter(string name, Transform? parent = null, bool playOnAwake = true)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        ParticleSystem p = go.AddComponent<ParticleSystem>();
        p.playOnAwake = playOnAwake;
        p.emissionRate = 10f;
        p.startLifetime = 5f;
        return p;
    }

    [Fact]
    public void ParticleSystemPlaysPausesStopsAndClearsWithOrWithoutChildren()
    {
        using var h = new HeadlessHost();
        ParticleSystem root = Emitter("root", playOnAwake: false);
        ParticleSystem child = Emitter("child", root.transform, playOnAwake: false);
        Assert.True(root.isStopped);

        // Without an argument Play reaches the children too; passing false, as further down,
        // limits a call to the system itself.
        root.Play();
        Assert.True(root.isPlaying && child.isPlaying);
        h.Host.Step(0.25f);
        h.Host.Step(0.25f);
        // Two steps of 0.25 s at 10 per second give 5 particles.
        Assert.Equal(5, root.particleCount);
        Assert.Equal(0.5f, root.time, 4);

        root.Pause(false);
        Assert.True(root.isPaused && !child.isPaused);
        h.Host.Step(0.25f);
        h.Host.Step(0.25f);
        // The paused root stays at 5 while the child, running for a full second by now, has 10.
        Assert.Equal(5, root.particleCount);
        Assert.Equal(10, child.particleCount);

        root.Play(false);
        root.Stop();
        Assert.False(root.isPlaying || child.isPlaying);
        h.Host.Step(0.25f);
        h.Host.Step(0.25f);
        // Stopped systems emit no more; the alive particles live on.
        Assert.Equal(5, root.particleCount);
        root.Clear(false);
        Assert.Equal(0, root.particleCount);
        // Clear(false) emptied the root alone, so the child keeps its particles although it is
        // stopped.
        Assert.NotEqual(0, child.particleCount);
    }

    [Fact]
    public void ParticleSystemPlaysOnAwakeAndSimulateRunsAtOnceThenPauses()
    {
        using var h = new HeadlessHost();
        ParticleSystem p = Emitter("auto");
        Assert.False(p.isPlaying);
        h.Host.Step(0.1f);
        Assert.True(p.isPlaying);
        p.loop = false;
        p.duration = 1f;
        // Advances the system by 0.75 s at once and leaves it paused, without a host step.
        p.Simulate(0.75f, false);
        Assert.True(p.isPaused);
        Assert.Equal(0.75f, p.time, 3);
        // 0.75 s at 10 per second is 7.5, so both roundings are accepted.
        Assert.InRange(p.particleCount, 7, 8);
        p.Play();
        // Play goes on from 0.75 s instead of restarting. Two steps reach 1.25 s, past the
        // duration of 1 s.
        h.Host.Step(0.25f);
        h.Host.Step(0.25f);
        // A non-looping cycle ends at its duration.
        Assert.False(p.isPlaying);
    }

    [Fact]
    public void TrailRendererKeepsPointsForItsTimeFreezesAtTheLargestFloatAndClears()
    {
        using var h = new HeadlessHost();
        var go = new GameObject("trail");
        TrailRenderer trail = go.AddComponent<TrailRenderer>();
        trail.time = 0.5f;
        trail.minVertexDistance = 0.01f;
        // Ten steps of 0.125 s, moving one unit each time. That is far above the minimum distance
        // of 0.01, so each step adds a point.
        for (int i = 0; i < 10; i++)
        {
            go.transform.position = new Vector3(i, 0f, 0f);
            h.Host.Step(0.125f);
        }
        // Points older than half a second are gone.
        Assert.Equal(5, trail.positionCount);
        Assert.Equal(new Vector3(9f, 0f, 0f), trail.GetPosition(trail.positionCount - 1));

        // With this lifetime nothing expires, and as the object stands still nothing is added, so
        // the count freezes.
        trail.time = float.MaxValue;
        h.Host.Step(0.25f);
        h.Host.Step(0.25f);
        Assert.Equal(5, trail.positionCount);

        // A jump of 11 units would add a point if emitting were still on.
        trail.emitting = false;
        go.transform.position = new Vector3(20f, 0f, 0f);
        h.Host.Step(0.1f);
        Assert.Equal(5, trail.positionCount);

        trail.Clear();
        Assert.Equal(0, trail.positionCount);
        // A disabled trail adds no points even with emitting switched on again.
        trail.enabled = false;
        trail.emitting = true;
        h.Host.Step(0.1f);
        Assert.Equal(0, trail.positionCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void InstancingDeviceFigureFollowsTheHostOptionsAndMaterialCopiesKeepTheFlag(bool supported)
    {
        using var h = new HeadlessHost(new EngineHostOptions { SupportsInstancing = supported });
        Assert.Equal(supported, DeviceInfo.supportsInstancing);
        var m = new Material(Shader.Find("Engine/Unlit")!) { enableInstancing = true };
        Assert.True(new Material(m).enableInstancing);
    }
}
