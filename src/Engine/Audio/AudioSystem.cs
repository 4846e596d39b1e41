using HoleTown.Engine.Core;

namespace HoleTown.Engine.Audio;

/// <summary>Plays sounds for the engine. The window's backend gives one; without it, the game is silent.</summary>
public interface IAudioOutput
{
    /// <summary>Starts a clip that overlaps whatever is already playing.</summary>
    void PlayOneShot(AudioClip clip, float volume);

    /// <summary>Starts the source's own clip, restarting it if it was playing.</summary>
    void Play(AudioSource source, AudioClip clip, float volume);

    void Stop(AudioSource source);
}

/// <summary>A sound the game started: what, how loud, from which object, in which frame.</summary>
public readonly record struct PlayedSound(string Clip, float Volume, string Source, int Frame);

/// <summary>
/// The audio seam: hands every start to the output (if there is one) and keeps a record of the recent ones,
/// so that headless tests can check what the game played.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    private const int Keep = 2048;

    // PERF: room for the whole record from the start, so that a sound started in play allocates nothing
    private readonly List<PlayedSound> _played = new(Keep);

    /// <summary>Where sounds go; null plays nothing (headless runs, no sound device).</summary>
    public IAudioOutput? Output { get; set; }

    /// <summary>The most recent sounds started, oldest first.</summary>
    public IReadOnlyList<PlayedSound> Played => _played;

    /// <summary>Sounds are still started and recorded, but none reaches the output (the player turned the sound off).</summary>
    public bool Muted { get; set; }

    internal void PlayOneShot(AudioSource source, AudioClip clip, float volume)
    {
        Record(source, clip, volume);
        if (!Muted) Output?.PlayOneShot(clip, volume);
    }

    internal void Play(AudioSource source, AudioClip clip, float volume)
    {
        Record(source, clip, volume);
        if (!Muted) Output?.Play(source, clip, volume);
    }

    internal void Stop(AudioSource source) => Output?.Stop(source);
    private void Record(AudioSource source, AudioClip clip, float volume)
    {
        if (_played.Count >= Keep) _played.RemoveRange(0, Keep / 2);
        _played.Add(new PlayedSound(clip.path, volume, source.name, Time.frameCount));
    }
}
