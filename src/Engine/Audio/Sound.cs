using HoleTown.Engine.Core;

namespace HoleTown.Engine.Audio;

/// <summary>The game's sound as a whole.</summary>
public static class Sound
{
    /// <summary>
    /// Nothing is heard while set: sound effects are still started (and recorded for tests) but reach no
    /// output. The music has its own switch.
    /// </summary>
    public static bool muted
    {
        get => EngineContext.Current.System<AudioSystem>().Muted;
        set => EngineContext.Current.System<AudioSystem>().Muted = value;
    }
}
