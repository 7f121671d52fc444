using System;
using Engine;
using Xunit;

namespace Nemora.Tests.ui;

/// <summary>The cover-flow cell pool and the component singleton it sits on.</summary>
[Collection("Engine")]
public sealed class CellPoolServiceTests : IDisposable
{
    private UITestHost m_Host = new(() => new UIContent().Pictures());

    public void Dispose() => m_Host.Dispose();

    internal sealed class PlainCell : ICell
    {
        public override string NibName => "PlainCell";
    }

    private static PlainCell Template()
    {
        var go = new GameObject("Plain");
        go.SetActive(false);
        return go.AddComponent<PlainCell>();
    }

    [Fact]
    public void TwoCreatesMakeTwoCells_AndAGivenBackCellIsTheNextOneHandedOut()
    {
        CellPoolService pool = CellPoolService.Instance!;
        pool.RegisterCell(Template());
        var owner = new GameObject("Owner").transform;

        ICell a = pool.CreateCell("PlainCell", owner);
        ICell b = pool.CreateCell("PlainCell", owner);
        Assert.NotSame(a, b);
        Assert.True(a.IsActive && b.IsActive && a.gameObject.activeSelf);
        Assert.Same(owner, a.transform.parent);

        a.OnCellDestroy();
        Assert.False(a.gameObject.activeSelf);
        Assert.Same(pool.transform, a.transform.parent);
        Assert.Same(a, pool.CreateCell("PlainCell", owner));
        Assert.Same(owner, a.transform.parent);
        Assert.NotSame(b, pool.CreateCell("PlainCell", owner));
    }

    [Fact]
    public void AnUnregisteredNib_RaisesTheErrorAndMakesNothing()
    {
        CellPoolService pool = CellPoolService.Instance!;
        int before = Engine.Object.FindObjectsOfType<ICell>().Length;
        var e = Assert.ThrowsAny<Exception>(() => pool.CreateCell("Nobody", null));
        Assert.Equal("No Prefab registered for Nobody", e.Message);
        Assert.Equal(before, Engine.Object.FindObjectsOfType<ICell>().Length);
    }

    [Fact]
    public void ACellWhoseOwnerWasDestroyed_IsNotHandedOut()
    {
        CellPoolService pool = CellPoolService.Instance!;
        pool.RegisterCellForNib(Template(), "plain");
        var owner = new GameObject("Owner");
        ICell gone = pool.CreateCell("plain", owner.transform);
        gone.IsActive = false;
        Engine.Object.Destroy(owner);
        m_Host.Step();

        ICell next = pool.CreateCell("plain", null);
        Assert.NotSame(gone, next);
        Assert.False(next.IsDestroyed);
    }

    [Fact]
    public void TheSingletonIsMadeOnceOnAnObjectNamedAfterItsType_AndKeptAcrossSceneLoads()
    {
        CellPoolService pool = CellPoolService.Instance!;
        Assert.Same(pool, CellPoolService.Instance);
        Assert.Equal("(singleton) Nemora.CellPoolService", pool.gameObject.name);
        Assert.Single(Engine.Object.FindObjectsOfType<CellPoolService>());
        Assert.Equal("DontDestroyOnLoad", pool.gameObject.scene.name);
    }

    [Fact]
    public void ASecondInstance_IsReportedAndTheFirstFoundReturned()
    {
        CellPoolService first = new GameObject("one").AddComponent<CellPoolService>();
        new GameObject("two").AddComponent<CellPoolService>();
        Assert.Same(first, CellPoolService.Instance);
        Assert.Contains("[CFSingleton] Something went really wrong  - there should never be more than 1 singleton! Reopenning the scene might fix it.", m_Host.Lines(LogType.Error));
    }

    [Fact]
    public void AfterItsObjectIsDestroyed_InstanceIsNothingWithAWarningEachTime_UntilANewHost()
    {
        Engine.Object.Destroy(CellPoolService.Instance!.gameObject);
        m_Host.Step();
        Assert.Null(CellPoolService.Instance);
        Assert.Null(CellPoolService.Instance);
        const string WARNING = "[CFSingleton] Instance 'CellPoolService' already destroyed on application quit. Won't create again - returning null.";
        Assert.Equal(2, m_Host.Lines(LogType.Warning).FindAll(l => l == WARNING).Count);

        m_Host.Dispose();
        m_Host = new UITestHost(() => new UIContent().Pictures());
        Assert.NotNull(CellPoolService.Instance);
        Assert.Empty(m_Host.Lines(LogType.Warning));
    }
}
