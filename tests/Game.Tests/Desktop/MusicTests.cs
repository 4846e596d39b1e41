/*
 * Checks which music clip plays for a scene and the two switches, and how loud it is. The save
 * file holds the sound switch and the settings file the music switch, so both are written to a
 * data folder before a host opens on it. Each folder goes into _dirs, which Dispose deletes after
 * the test.
 */
using HoleTown.Game.Tests.Result;
using HoleTown.Game.Tests.Town;
using HoleTown.Platform;
using HoleTown.Engine.Audio;
using HoleTown.Engine.Core;

namespace HoleTown.Game.Tests.Desktop;

public sealed class MusicTests : IDisposable
{
    private readonly List<string> _dirs = new();

    public void Dispose()
    {
        foreach (var d in _dirs)
            if (Directory.Exists(d)) Directory.Delete(d, recursive: true);
    }

    [Theory]
    [InlineData("stage01", false, true, "sounds/stage-loop.wav")]
    [InlineData("City01", false, true, "sounds/town-loop.wav")]
    [InlineData("stage01", true, true, null)]
    [InlineData("City01", false, false, null)]
    public void Music_FollowsTheScene_AndIsOffWhenSoundOrMusicIs(string scene, bool soundOff, bool musicOn, string? expected)
    {
        var dir = TownHost.DataDirWith(s => s.SoundOff = soundOff);
        _dirs.Add(dir);
        File.WriteAllText(Path.Combine(dir, DesktopSettings.FileName), musicOn ? "music = true\n" : "music = false\n");
        using var host = scene == "City01" ? TownHost.Open(dir) : StageFixture.Load(out _, dataDir: dir);
        // The clip is read only after a few frames, once the scene has had time to start it.
        host.StepFrames(3);
        Assert.Equal(expected, MusicPlayer.clip?.path);
    }

    [Fact]
    public void Music_StopsWhenSwitchedOff_AndIsQuieterUnderAVideo()
    {
        var dir = GameTestHost.NewDataDir();
        _dirs.Add(dir);
        using var host = StageFixture.Load(out _, dataDir: dir);
        host.StepFrames(3);
        float full = MusicPlayer.volume;
        Assert.NotNull(MusicPlayer.clip);

        AdMediation.Agent.script = null;
        host.StepUntil(() => AdMediation.Agent.IsRewardedVideoAvailable(), 10, "a rewarded video to become ready");
        AdMediation.Agent.ShowRewardedVideo();
        host.StepFrames(2);
        // The lower bound matters too: under the video the music is turned down to half or less,
        // not silenced.
        Assert.InRange(MusicPlayer.volume, 0.05f, full * 0.5f);

        Engine.Core.Desktop.musicOn = false;
        host.Step();
        Assert.Null(MusicPlayer.clip);
    }
}
