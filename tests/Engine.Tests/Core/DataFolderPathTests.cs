using HoleTown.Engine.Core;

namespace HoleTown.Engine.Tests.Core;

/// <summary>The default data folder, as the environment gives it, set rightly or wrongly.</summary>
public class DataFolderPathTests
{
    [Theory]
    [InlineData("/home/me/.local/share", "/home/me", "/home/me/.local/share/HoleTown")]
    [InlineData("/data/with space", "/home/me", "/data/with space/HoleTown")]                  // XDG_DATA_HOME with a space
    [InlineData("/home/me//.local/share/", "/home/me//", "/home/me/.local/share/HoleTown")]   // HOME with a trailing slash
    [InlineData("relhome/.local/share", "relhome", "/home/account/.local/share/HoleTown")]    // a relative HOME: the account's home
    [InlineData("", "", "/home/account/.local/share/HoleTown")]                                // nothing from the environment
    public void TheDataFolder_IsAFullPath_WhateverTheEnvironmentHolds(string localData, string profile, string expected)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return;   // the folders are Linux ones
        Assert.Equal(expected, Application.DataFolderUnder(localData, profile, () => "/home/account"));
    }

    [Fact]
    public void TheAccountsHome_ComesFromTheUserDatabase()
    {
        if (!OperatingSystem.IsLinux()) return;
        var home = AccountHome.Find();
        Assert.NotNull(home);
        Assert.True(Path.IsPathFullyQualified(home), home);
        Assert.Equal(File.ReadLines("/etc/passwd").Select(l => l.Split(':')).FirstOrDefault(f => f.Length > 5 && f[0] == Environment.UserName)?[5] ?? home, home);
    }
}
