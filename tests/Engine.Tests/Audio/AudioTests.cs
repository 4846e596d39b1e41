/*
 * Checks what AudioSystem records and what it passes on to an IAudioOutput when sources play. Each
 * test writes a tiny clip file, loads a scene with one source named SE, plays it and reads the
 * Played list. The second test also puts in a CountingOutput, to tell recorded sounds from those
 * that reach the output.
 */
using HoleTown.Engine.Audio;
using HoleTown.Engine.Core;

namespace HoleTown.Engine.Tests.Audio;

public class AudioTests
{
    [Fact]
    public void PlayOneShot_IsRecordedHeadless_AndOverlapsOnTheSameSource()
    {
        var assets = TestHost.EmptyAssets();
        Directory.CreateDirectory(Path.Combine(assets, "sounds"));
        // The file must be there before the scene loads, since the scene names it as the clip.
        File.WriteAllBytes(Path.Combine(assets, "sounds", "pop.wav"), [0x52, 0x49, 0x46, 0x46]);
        var host = TestHost.Create(assets: assets);
        host.AddScene("S", """
            format: 1
            objects:
              - name: SE
                components:
                  - AudioSource: { clip: { asset: sounds/pop.wav }, volume: 0.5 }
            """);
        host.LoadScene("S");
        var source = host.Find("SE").GetComponent<AudioSource>()!;
        source.PlayOneShot(source.clip);
        source.PlayOneShot(source.clip, 0.5f);

        var played = host.GetSystem<AudioSystem>()!.Played;
        // The recorded volume is the source's own times the call's: 0.5 * 1 = 0.5 and 0.5 * 0.5 =
        // 0.25. The second sound does not replace the first.
        Assert.Equal([new PlayedSound("sounds/pop.wav", 0.5f, "SE", 0), new PlayedSound("sounds/pop.wav", 0.25f, "SE", 0)], played);

        // A disabled source, a muted source and a null clip each add nothing to the record; the
        // null clip also logs a warning.
        source.enabled = false;
        source.PlayOneShot(source.clip);
        source.enabled = true;
        source.mute = true;
        source.PlayOneShot(source.clip);
        source.PlayOneShot(null);
        Assert.Equal(2, played.Count);
        Assert.Contains(host.Log.Entries, e => e.Type == LogType.Warning && e.Message.Contains("without a clip", StringComparison.Ordinal));
    }

    /// <summary>
    /// Counts starts of both kinds in one number, so a single check covers Play and PlayOneShot.
    /// </summary>
    private sealed class CountingOutput : IAudioOutput
    {
        public int Started;
        public void PlayOneShot(AudioClip clip, float volume) => Started++;
        public void Play(AudioSource source, AudioClip clip, float volume) => Started++;
        public void Stop(AudioSource source) { }
    }

    [Fact]
    public void Muted_KeepsEverySoundFromTheOutput_ButStillRecordsIt()
    {
        var assets = TestHost.EmptyAssets();
        Directory.CreateDirectory(Path.Combine(assets, "sounds"));
        File.WriteAllBytes(Path.Combine(assets, "sounds", "pop.wav"), [0x52, 0x49, 0x46, 0x46]);
        using var host = TestHost.Create(assets: assets);
        host.AddScene("S", """
            format: 1
            objects:
              - name: SE
                components:
                  - AudioSource: { clip: { asset: sounds/pop.wav } }
            """);
        host.LoadScene("S");
        var source = host.Find("SE").GetComponent<AudioSource>()!;
        // Unlike a source's own mute, this global switch leaves the sounds in Played and only
        // holds them back from the output.
        Sound.muted = true;
        var audio = host.GetSystem<AudioSystem>()!;
        var output = new CountingOutput();
        audio.Output = output;

        source.PlayOneShot(source.clip);
        source.Play();
        Assert.Equal(0, output.Started);
        Assert.Equal(2, audio.Played.Count);

        Sound.muted = false;
        source.PlayOneShot(source.clip);
        // The count is 1 and not 3: sounds held back while muted are not played later.
        Assert.Equal(1, output.Started);
    }
}
