/*
 * Keeps at most one music stream open at a time, with _musicLoaded telling whether _music holds
 * one. PlayMusic replaces the current stream, SetMusicVolume and UpdateMusic act only while one is
 * loaded, and StopMusic frees it.
 */
using Rl = Raylib_cs;
using static Raylib_cs.Raylib;
using HoleTown.Engine.Audio;
using HoleTown.Engine.Core;

namespace HoleTown.Engine.Raylib;

// The music: one looping clip streamed from its file, a few kilobytes at a time.
internal sealed partial class RaylibAudio : IMusicOutput
{
    private Rl.Music _music;
    private bool _musicLoaded;

    public void PlayMusic(AudioClip clip, float volume)
    {
        // The old stream goes before the new file is checked, so a missing or unplayable file
        // leaves silence, not the previous music.
        StopMusic();
        var file = Path.Combine(_assets, clip.path);
        if (!File.Exists(file))
        {
            Debug.LogWarning($"audio: no music file '{clip.path}'");
            return;
        }
        _music = LoadMusicStream(file);
        if (!IsMusicValid(_music))
        {
            Debug.LogWarning($"audio: '{clip.path}' is not music this game can play");
            return;
        }
        _musicLoaded = true;
        _music.Looping = true;
        Rl.Raylib.SetMusicVolume(_music, volume);
        PlayMusicStream(_music);
        Debug.Log($"audio: music '{clip.path}' ({GetMusicTimeLength(_music):0.0} s, looping)");
    }

    public void SetMusicVolume(float volume)
    {
        if (_musicLoaded) Rl.Raylib.SetMusicVolume(_music, volume);
    }

    public void StopMusic()
    {
        if (!_musicLoaded) return;
        StopMusicStream(_music);
        UnloadMusicStream(_music);
        _musicLoaded = false;
    }

    public void UpdateMusic()
    {
        // raylib refills the stream's buffers only in this call, so without regular calls the
        // music runs dry.
        if (_musicLoaded) UpdateMusicStream(_music);
    }
}
