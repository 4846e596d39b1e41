using HoleTown.Engine.Core;

namespace HoleTown.Engine.Audio;

/// <summary>Plays sound clips from its object. One-shot starts overlap; a disabled or muted source plays nothing.</summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;
    public float volume = 1f;
    public bool mute;

    /// <summary>Plays <see cref="clip"/> when the source is enabled.</summary>
    public bool playOnAwake;

    protected override void OnEnable()
    {
        if (playOnAwake) Play();
    }

    protected override void OnDisable()
    {
        EngineContext.Current.GetSystem<AudioSystem>()?.Stop(this);
    }

    /// <summary>Starts a clip over whatever this source is playing, at <see cref="volume"/> × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !clip)
        {
            Debug.LogWarning($"PlayOneShot on '{name}' was called without a clip");
            return;
        }
        if (!isActiveAndEnabled || mute) return;
        EngineContext.Current.System<AudioSystem>().PlayOneShot(this, clip, Mathf.Clamp01(volume * volumeScale));
    }

    /// <summary>Plays <see cref="clip"/> from the start, replacing what this source played before.</summary>
    public void Play()
    {
        if (clip is null || !clip || !isActiveAndEnabled || mute) return;
        EngineContext.Current.System<AudioSystem>().Play(this, clip, Mathf.Clamp01(volume));
    }
}
