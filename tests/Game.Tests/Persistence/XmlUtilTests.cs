/*
 * Covers XmlUtil.Seialize and Deserialize on files of their own, with the stress on what happens
 * to a file that already exists. A successful write must replace it completely, and a failed one
 * must leave it untouched. Unlike the bool results of serializeman, failures here reach the caller
 * as exceptions.
 */
using System.Text;

namespace HoleTown.Game.Tests.Persistence;

public class XmlUtilTests
{
    private static string NewFile()
    {
        var dir = GameTestHost.NewDataDir();
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, "record.xml");
    }

    /// <summary>
    /// The old file has 10,000 characters, far more than the new XML; writing over it without
    /// cutting it off would leave a tail of x behind.
    /// </summary>
    [Fact]
    public void Seialize_OverALongerFile_LeavesNoRemainderOfIt()
    {
        var path = NewFile();
        File.WriteAllText(path, new string('x', 10_000));

        XmlUtil.Seialize(path, new Levelt { coin = 3 });

        var text = File.ReadAllText(path);
        Assert.EndsWith("</Levelt>", text);
        // The XML has an x of its own in the declaration and the namespace prefixes; with those
        // words taken out, one that remains must come from the old file.
        Assert.DoesNotContain("x", text.Replace("xml", "").Replace("xsi", "").Replace("xsd", "").Replace("xmlns", ""));
        Assert.Equal(3, XmlUtil.Deserialize<Levelt>(path)!.coin);
    }

    /// <summary>
    /// The member first can be written before the getter of Second throws, so the failure comes
    /// with output already begun.
    /// </summary>
    [Fact]
    public void Seialize_ThatFailsPartWay_LeavesTheOldFileWhole_AndPassesTheFailureOn()
    {
        var path = NewFile();
        XmlUtil.Seialize(path, new Levelt { coin = 42 });
        var before = File.ReadAllBytes(path);

        var e = Assert.ThrowsAny<Exception>(() => XmlUtil.Seialize(path, new Exploding()));

        // The serializer may wrap the getter's exception, so the message is looked for one level
        // down if there is one.
        Assert.Contains("disk full", (e.InnerException ?? e).Message);
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void Deserialize_FailsForAForeignRoot_AndForAMissingFile()
    {
        var path = NewFile();
        XmlUtil.Seialize(path, new Item { gem = 1 });

        Assert.ThrowsAny<InvalidOperationException>(() => XmlUtil.Deserialize<Levelt>(path));
        Assert.Throws<FileNotFoundException>(() => XmlUtil.Deserialize<Levelt>(path + ".none"));
    }

    [Fact]
    public void Deserialize_TakesTheEncodingFromTheFile()
    {
        var path = NewFile();
        // UTF-16 bytes with their own mark and declaration; read as UTF-8 they would not parse.
        File.WriteAllBytes(path, Encoding.Unicode.GetPreamble().Concat(Encoding.Unicode.GetBytes(
            "<?xml version=\"1.0\" encoding=\"utf-16\"?><Item><gem>12</gem></Item>")).ToArray());

        Assert.Equal(12, XmlUtil.Deserialize<Item>(path)!.gem);
    }

    /// <summary>A record whose second member fails while it is written.</summary>
    public class Exploding
    {
        public int first = 1;

        public int Second
        {
            get => throw new IOException("disk full");
            set { }
        }
    }
}
