using HoleTown.Engine.Core;

namespace HoleTown.Engine.Audio;

/// <summary>Streams one looping music clip at a time for the engine; the window's backend gives one.</summary>
public interface IMusicOutput
{
    /// <summary>Starts the clip from its beginning, looping, in place of the one playing.</summary>
    void PlayMusic(AudioClip clip, float volume);

    void SetMusicVolume(float volume);

    void StopMusic();

    /// <summary>Called once a frame to keep the stream filled.</summary>
    void UpdateMusic();
}

/// <summary>
/// The game's music: one looping clip, streamed rather than loaded whole. It plays at any time scale. Without
/// an output (headless runs, no sound device) it only remembers what would play, for tests to read.
/// </summary>
public static class MusicPlayer
{
    private static MusicSystem S => EngineContext.Current.System<MusicSystem>();

    /// <summary>The clip playing, or null.</summary>
    public static AudioClip? clip => S.Clip;

    /// <summary>The loudness, 0 to 1.</summary>
    public static float volume
    {
        get => S.Volume;
        set => S.SetVolume(Mathf.Clamp01(value));
    }

    /// <summary>Plays the clip; a clip that already plays goes on where it is.</summary>
    public static void Play(AudioClip? music)
    {
        if (music is null || !music)
        {
            Stop();
            return;
        }
        S.Play(music);
    }

    public static void Stop() => S.Stop();
}

internal sealed class MusicSystem : EngineSystem
{
    public IMusicOutput? Output;
    public AudioClip? Clip;
    public float Volume = 1f;

    public void Play(AudioClip music)
    {
        if (Clip is not null && Clip.path == music.path) return;
        Clip = music;
        Output?.PlayMusic(music, Volume);
    }

    public void Stop()
    {
        if (Clip is null) return;
        Clip = null;
        Output?.StopMusic();
    }

    public void SetVolume(float v)
    {
        if (v == Volume) return;
        Volume = v;
        Output?.SetMusicVolume(v);
    }

    public override void LateFrame() => Output?.UpdateMusic();
}
