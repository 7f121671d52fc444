/*
 * Checks how the string table copes with faulty, missing and replaced data, each time through a
 * host that supplies the content Strings.Instance reads.
 */
using Engine;
using Xunit;

namespace Nemora.Tests.ui;

[Collection("Engine")]
public sealed class StringsTableTests
{
    /// <summary>
    /// Row 2 counts from zero: it is the second "a", whose value "A2" is dropped. "d" has no value,
    /// so Get returns the key itself and only three entries remain.
    /// </summary>
    [Fact]
    public void ARepeatedKeyOrShortValueListLogsOnceEach_AndTheValidRowsStay()
    {
        using var host = new UITestHost(() => new UIContent().Strings(["a", "b", "a", "c", "d"], ["A", "B", "A2", "C"]));

        Strings table = Strings.Instance;

        Assert.Equal("A", table.Get("a"));
        Assert.Equal("B", table.Get("b"));
        Assert.Equal("C", table.Get("c"));
        Assert.Equal("d", table.Get("d"));
        Assert.Equal(3, table.Map.Count);
        Assert.Equal(
            [
                "[Strings] Values has 4 entries for 5 keys; the keys without a value are left out",
                "[Strings] Key \"a\" is repeated at row 2; its first row is kept",
            ],
            host.Lines(LogType.Error));
    }

    /// <summary>
    /// The content holds no table, so lookups return the key. UpdateData fills the table in memory
    /// only, and Reload discards that by reading the content again.
    /// </summary>
    [Fact]
    public void AMissingTableIsEmpty_AndReloadPicksUpDataAgain()
    {
        using var host = new UITestHost(() => new UIContent().Text("assets/other.txt", "x"));

        Assert.Empty(Strings.Instance.Keys);
        Assert.Equal("hello", Strings.Instance.Get("hello"));
        Assert.Equal(0, ResourceManager.ActiveSyncLoadedBundlesCount());

        Strings.Instance.UpdateData(["hello"], ["Hi"]);
        Assert.Equal("Hi", Strings.Instance.Get("hello"));
        Strings.Reload();
        Assert.Equal("hello", Strings.Instance.Get("hello"));
    }

    [Fact]
    public void TheTable_BelongsToItsHost()
    {
        // The first host must be disposed before the second starts, hence the block.
        using (var first = new UITestHost(() => new UIContent().Strings(["k"], ["first"])))
        {
            Assert.Equal("first", Strings.Instance.Get("k"));
        }
        using var second = new UITestHost(() => new UIContent().Strings(["k"], ["second"]));
        Assert.Equal("second", Strings.Instance.Get("k"));
    }
}
