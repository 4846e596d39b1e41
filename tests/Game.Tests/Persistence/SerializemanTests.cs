/*
 * Checks the file pair XMLSave and XMLLoad and the memory pair MemorySave and MemoryLoad of
 * serializeman by sending records through them and back. Loading hands the result over through a
 * ref object and reports success as a bool, so the tests look at both. The pairs differ in their
 * bytes: the file starts directly with the XML, while the memory form starts with a byte-order
 * mark.
 */
namespace HoleTown.Game.Tests.Persistence;

public class SerializemanTests
{
    [Fact]
    public void XMLLoad_OfAMissingFile_ReportsFalse_AndLeavesTheRecord()
    {
        using var host = GameTestHost.Create();
        var original = new Item { gem = 5 };
        // A ref argument must match the parameter's type exactly, so the item is held in a
        // variable of type object.
        object record = original;

        Assert.False(serializeman.XMLLoad(Path.Combine(GameTestHost.NewDataDir(), "none.xml"), ref record));

        // Same, not Equal: a failed load must leave the caller's own instance in place, not swap
        // in a new one with like values.
        Assert.Same(original, record);
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void XMLSave_ThenXMLLoad_GivesEqualValues_WithoutAByteOrderMark()
    {
        using var host = GameTestHost.Create();
        var dir = GameTestHost.NewDataDir();
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "item.xml");

        Assert.True(serializeman.XMLSave(path, new Item { gem = 1, speed = 2, size = 3, time = 4 }));
        object record = new Item();
        Assert.True(serializeman.XMLLoad(path, ref record));

        Assert.Equal((byte)'<', File.ReadAllBytes(path)[0]);
        var item = Assert.IsType<Item>(record);
        Assert.Equal((1, 2, 3, 4), (item.gem, item.speed, item.size, item.time));
    }

    [Fact]
    public void MemorySave_ThenMemoryLoad_GivesEqualValues_FromBytesWithAByteOrderMark()
    {
        using var host = GameTestHost.Create();
        var city = new City { coin = 8, level = 2, people = 30, LevelBuilds = [true, false, true] };

        var bytes = serializeman.MemorySave(city)!;
        object record = new City();
        Assert.True(serializeman.MemoryLoad(bytes, ref record));

        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, bytes[..3]);
        Assert.Contains("\n  <coin>8</coin>", System.Text.Encoding.UTF8.GetString(bytes));
        var back = Assert.IsType<City>(record);
        Assert.Equal((8, 2, 30), (back.coin, back.level, back.people));
        Assert.Equal(new[] { true, false, true }, back.LevelBuilds);
    }

    /// <summary>
    /// Two failures, one log entry. The three bytes are not XML, and that load fails quietly; the
    /// save goes to a folder that does not exist, and the error is logged.
    /// </summary>
    [Fact]
    public void Failures_AreLoggedWhenSaving_AndSilentWhenLoading()
    {
        using var host = GameTestHost.Create();
        object record = new Item();

        Assert.False(serializeman.MemoryLoad([1, 2, 3], ref record));
        Assert.False(serializeman.XMLSave(Path.Combine(GameTestHost.NewDataDir(), "no", "such", "folder", "x.xml"), new Item()));

        Assert.Single(host.Log.Errors);
    }
}
