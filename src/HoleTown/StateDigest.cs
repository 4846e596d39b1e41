using System.Globalization;
using HoleTown.Engine.Core;
using Object = HoleTown.Engine.Core.Object;
namespace HoleTown;

/// <summary>
/// A fingerprint of where everything stands: the position and rotation of every active object in the loaded
/// scenes, bit for bit, in hierarchy order. Two runs with the same seed and options print the same line. The
/// ghost of a best clear is left out: it only shows what a stored play did, and a data folder without one
/// plays the same.
/// </summary>
internal static class StateDigest
{
    public static string Line(int frame)
    {
        var transforms = HoleTown.Engine.Core.Object.FindObjectsOfType<Transform>();
        ulong hash = 14695981039346656037;   // FNV-1a over the float bits
        int counted = 0;
        foreach (var t in transforms)
        {
            if (HoleTown.Game.GhostHole.IsPart(t)) continue;
            counted++;
            var p = t.position;
            var r = t.rotation;
            hash = Mix(hash, p.X); hash = Mix(hash, p.Y); hash = Mix(hash, p.Z);
            hash = Mix(hash, r.X); hash = Mix(hash, r.Y); hash = Mix(hash, r.Z); hash = Mix(hash, r.W);
        }
        return string.Create(CultureInfo.InvariantCulture, $"state digest: frame {frame}, {counted} objects, {hash:x16}");
    }

    private static ulong Mix(ulong hash, float value)
    {
        uint bits = BitConverter.SingleToUInt32Bits(value);
        for (int i = 0; i < 4; i++)
        {
            hash ^= (bits >> (8 * i)) & 0xff;
            hash *= 1099511628211;
        }
        return hash;
    }
}
