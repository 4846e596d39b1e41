namespace HoleTown.Engine.Tests.Audio;

public class AudioTests
{
    [Fact]
    public void PlayOneShot_IsRecordedHeadless_AndOverlapsOnTheSameSource()
    {
        var assets = TestHost.EmptyAssets();
        Directory.CreateDirectory(Path.Combine(assets, "sounds"));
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
        Assert.Equal([new PlayedSound("sounds/pop.wav", 0.5f, "SE", 0), new PlayedSound("sounds/pop.wav", 0.25f, "SE", 0)], played);

        source.enabled = false;
        source.PlayOneShot(source.clip);
        source.enabled = true;
        source.mute = true;
        source.PlayOneShot(source.clip);
        source.PlayOneShot(null);
        Assert.Equal(2, played.Count);
        Assert.Contains(host.Log.Entries, e => e.Type == LogType.Warning && e.Message.Contains("without a clip", StringComparison.Ordinal));
    }
}
