using HoleTown.Engine.Core;
using Object = HoleTown.Engine.Core.Object;

namespace HoleTown.Engine.Audio;

/// <summary>A short sound loaded from assets/sounds.</summary>
public sealed class AudioClip : Object
{
    internal AudioClip(string name, string path)
    {
        this.name = name;
        this.path = path;
    }

    /// <summary>The file, relative to assets/.</summary>
    public string path { get; }
}
