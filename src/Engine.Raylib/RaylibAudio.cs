/*
 * Turns clip paths into raylib sounds, loaded on first use and kept until Dispose. PlayOneShot and
 * Play both get their sound from Load and do nothing when it returns null. Aliases share the
 * sample data of the sound they were made from, so a cached sound has to outlive its aliases in
 * _clips and _sources. Instances come from Open, which hands one out only once the device is
 * ready.
 */
using Rl = Raylib_cs;
using static Raylib_cs.Raylib;
using HoleTown.Engine.Audio;
using HoleTown.Engine.Core;

namespace HoleTown.Engine.Raylib;

/// <summary>
/// Plays clips from assets/ on the sound device. One-shots rotate through a few aliases of each clip so that
/// they overlap; every source has an alias of its own for Play and Stop. Without a device it plays nothing.
/// </summary>
internal sealed partial class RaylibAudio : IAudioOutput, IDisposable
{
    private const int Voices = 6;

    private sealed class ClipSounds
    {
        public Rl.Sound Sound;
        public Rl.Sound[] Aliases = Array.Empty<Rl.Sound>();
        public int Next;
    }

    private readonly string _assets;
    private readonly Dictionary<string, ClipSounds?> _clips = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by reference, so each source object has its own entry; the path tells Play whether the
    /// source has changed clips.
    /// </summary>
    private readonly Dictionary<AudioSource, (string path, Rl.Sound alias)> _sources = new(ReferenceEqualityComparer.Instance);

    private RaylibAudio(string assets) => _assets = assets;

    /// <summary>Opens the sound device; null when there is none (the game then plays silently).</summary>
    public static RaylibAudio? Open(string assetsPath)
    {
        // Without a sound card the ALSA layer fills standard error with complaints: skip the attempt.
        if (OperatingSystem.IsLinux() && !Directory.Exists("/dev/snd") && Environment.GetEnvironmentVariable("PULSE_SERVER") is null)
        {
            Debug.Log("audio: no sound device; playing silently");
            return null;
        }
        InitAudioDevice();
        if (!IsAudioDeviceReady())
        {
            Debug.Log("audio: the sound device could not be opened; playing silently");
            return null;
        }
        return new RaylibAudio(assetsPath);
    }

    public void PlayOneShot(AudioClip clip, float volume)
    {
        var s = Load(clip);
        if (s is null) return;
        var voice = s.Aliases[s.Next];
        // Next runs from 0 to 5 and wraps, so a seventh shot of a clip takes alias 0 again and
        // restarts it if it is still sounding.
        s.Next = (s.Next + 1) % s.Aliases.Length;
        SetSoundVolume(voice, volume);
        PlaySound(voice);
    }

    public void Play(AudioSource source, AudioClip clip, float volume)
    {
        var s = Load(clip);
        // Returning here leaves whatever the source is already playing untouched.
        if (s is null) return;
        if (_sources.TryGetValue(source, out var own))
        {
            StopSound(own.alias);
            // With the same path the alias is kept and restarted below. A source going from a.wav
            // to b.wav loses its entry here, so the second lookup misses and makes an alias of
            // b.wav.
            if (own.path != clip.path)
            {
                UnloadSoundAlias(own.alias);
                _sources.Remove(source);
            }
        }
        if (!_sources.TryGetValue(source, out own))
        {
            own = (clip.path, LoadSoundAlias(s.Sound));
            _sources[source] = own;
        }
        SetSoundVolume(own.alias, volume);
        PlaySound(own.alias);
    }

    public void Stop(AudioSource source)
    {
        // The alias stays in _sources, ready for the source's next Play.
        if (_sources.TryGetValue(source, out var own)) StopSound(own.alias);
    }

    public void Dispose()
    {
        // Order matters: music and sounds are released while the device is still open, and aliases
        // before the sounds whose samples they share.
        StopMusic();
        foreach (var (_, alias) in _sources.Values) UnloadSoundAlias(alias);
        _sources.Clear();
        foreach (var s in _clips.Values)
        {
            if (s is null) continue;
            foreach (var a in s.Aliases) UnloadSoundAlias(a);
            UnloadSound(s.Sound);
        }
        _clips.Clear();
        CloseAudioDevice();
    }

    private ClipSounds? Load(AudioClip clip)
    {
        if (_clips.TryGetValue(clip.path, out var loaded)) return loaded;
        ClipSounds? result = null;
        try
        {
            var file = Path.Combine(_assets, clip.path);
            var bytes = File.ReadAllBytes(file);
            // raylib chooses the decoder by this extension, lower-cased so that .WAV is passed as
            // .wav.
            var wave = LoadWaveFromMemory(Path.GetExtension(file).ToLowerInvariant(), bytes);
            if (IsWaveValid(wave))
            {
                var sound = LoadSoundFromWave(wave);
                // The sound holds its own copy of the samples, so the wave can be freed at once.
                UnloadWave(wave);
                if (IsSoundValid(sound))
                {
                    result = new ClipSounds { Sound = sound, Aliases = new Rl.Sound[Voices] };
                    for (int i = 0; i < Voices; i++) result.Aliases[i] = LoadSoundAlias(sound);
                }
            }
            if (result is null) Debug.LogWarning($"audio: '{clip.path}' is not a sound this game can play");
        }
        catch (IOException e)
        {
            Debug.LogWarning($"audio: cannot read '{clip.path}': {e.Message}");
        }
        // A failed load is stored as null too, so a bad clip is read and warned about once, not at
        // each play.
        _clips[clip.path] = result;
        return result;
    }
}
