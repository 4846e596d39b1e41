using System.Xml;
using HoleTown.Engine.Core;
namespace HoleTown.Game.Tests.Robustness;

/// <summary>
/// A save the game cannot read: when its content is at fault it is kept aside and a fresh save starts, as
/// before; when the reason lies outside the content (no permission, a failing disk) the file may hold the
/// player's progress, so it stays where it is and nothing is written over it. The failures are handed in
/// through the reader, so that the cases hold also for the superuser, whom file modes do not stop.
/// </summary>
public class UnreadableSaveTests
{
    public static TheoryData<string, Exception, bool> Failures => new()
    {
        // what the read throws, and whether the file is kept where it is (else it is moved aside)
        { "no permission", new UnauthorizedAccessException("Access to the path is denied."), true },
        { "no permission, from the open", new IOException("SaveData.xml: Permission denied"), true },
        { "a failing disk under the reader", new InvalidOperationException("There is an error in XML document (0, 0).", new IOException("Input/output error")), true },
        { "malformed XML", new InvalidOperationException("There is an error in XML document (1, 1).", new XmlException("Data at the root level is invalid.")), false },
        { "another record's root", new InvalidDataException("holds a Levelt, not a SaveData"), false },
        { "a directory at the name", new DataFileException("SaveData.xml is a directory, not a regular file"), false },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void ASaveThatCannotBeRead_IsMovedAsideOnlyForItsContent_AndOtherwiseNeverWrittenOver(string what, Exception failure, bool kept)
    {
        var dir = GameTestHost.NewDataDir();
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, SaveData.eSAVENAME);
        var progress = new SaveData { Level = 5 };
        progress.level.coin = 1234;
        XmlUtil.Seialize(path, progress);
        var bytes = File.ReadAllBytes(path);
        using var host = GameTestHost.Create(dir);
        host.MakeCurrent();

        var save = SaveData.Create(_ => throw failure);

        Assert.Equal(1, save.Level);
        if (kept)
        {
            Assert.False(save.Save(), what);
            Assert.False(save.Save(), what);
            Assert.Equal(bytes, File.ReadAllBytes(path));
            Assert.Equal(new[] { path }, Directory.GetFileSystemEntries(dir, SaveData.eSAVENAME + "*"));
            Assert.Single(host.Log.Errors, e => e.Message.StartsWith("savefile: cannot read " + path + " (", StringComparison.Ordinal) && e.Message.EndsWith("; it is left as it is and this run plays without saving", StringComparison.Ordinal));
            Assert.Single(host.Log.Errors, e => e.Message.StartsWith("savefile: cannot write", StringComparison.Ordinal));   // once, however many saves
        }
        else
        {
            Assert.Equal(bytes, File.ReadAllBytes(path + SaveData.BadSuffix + "1"));
            Assert.Equal(1, XmlUtil.Deserialize<SaveData>(path)!.Level);
            Assert.Empty(host.Log.Errors);
        }
    }

    public static TheoryData<string, Func<string, Stream>?, bool> Reads => new()
    {
        // how the file opens, and whether the start is refused
        { "a readable save", null, false },
        { "no permission", _ => throw new UnauthorizedAccessException("Access to the path is denied."), true },
        { "a failing disk while reading", _ => new FailingStream(), true },
        { "no file yet", _ => throw new FileNotFoundException("no file"), false },
        { "a directory at the name", _ => throw new DataFileException("SaveData.xml is a directory, not a regular file"), false },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public void ReadFault_NamesOnlyFailuresThatAreNotTheContents(string what, Func<string, Stream>? open, bool fault)
    {
        var dir = GameTestHost.NewDataDir();
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, SaveData.eSAVENAME);
        File.WriteAllText(path, "not even xml");

        Assert.True(fault == SaveData.ReadFault(path, open) is not null, what);
    }

    private sealed class FailingStream : MemoryStream
    {
        public override int Read(byte[] buffer, int offset, int count) => throw new IOException("Input/output error");

        public override int Read(Span<byte> buffer) => throw new IOException("Input/output error");
    }
}
