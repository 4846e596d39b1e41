namespace HoleTown.Engine;

/// <summary>Plays sound clips from its object.</summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;
    public float volume = 1f;

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f) { }

    public void Play() { }
}
