/*
 * Checks that KeepAside moves an unreadable file to the next numbered name beside it and prunes
 * the older copies. The test fills a scratch folder with copies and with entries that merely
 * resemble them, then reads the folder after a successful call and after a failing one.
 */
using HoleTown.Engine.Core;

namespace HoleTown.Engine.Tests.Core;

public class UnreadableCopiesTests
{
    [Fact]
    public void KeepAside_TakesTheNextNumber_KeepsTheNewestTenFiles_AndLeavesWhatTheGameDidNotMake()
    {
        var dir = HoleTown.Tests.Scratch.NewPath("copies");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "Settings.cfg");
        string Copy(int n) => path + UnreadableCopies.Suffix + n;
        Directory.CreateDirectory(Copy(1));                          // not the game's: neither dropped nor counted
        for (int n = 2; n <= 12; n++) File.WriteAllText(Copy(n), "old " + n);
        File.WriteAllText(path + UnreadableCopies.Suffix + "x", "a note");
        File.WriteAllText(Path.Combine(dir, "SaveData.xml" + UnreadableCopies.Suffix + "50"), "another file's copy");
        File.WriteAllText(path, "unreadable");

        Assert.Equal("Settings.cfg.bad.13", UnreadableCopies.KeepAside(path, "test"));

        Assert.False(File.Exists(path));
        Assert.Equal("unreadable", File.ReadAllText(Copy(13)));
        // Copies 2 to 12 and the new 13 make twelve files, so 2 and 3 are dropped and 4 to 13
        // remain. Of lists the folder numbered 1 as well.
        Assert.Equal([1, .. Enumerable.Range(4, 10)], UnreadableCopies.Of(path).Select(c => (int)c.number));
        Assert.True(Directory.Exists(Copy(1)));
        Assert.Equal(13, Directory.GetFileSystemEntries(dir).Length);   // ten copies, the folder, the note, the save's copy

        // nothing to move: the move's failure, and nothing dropped
        Assert.ThrowsAny<IOException>(() => UnreadableCopies.KeepAside(path, "test"));
        Assert.Equal(11, UnreadableCopies.Of(path).Count);
    }
}
