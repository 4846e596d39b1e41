using System.Security.Cryptography;
using System.Text;

namespace HoleTown.Engine.Hosting.Recording;

/// <summary>
/// A fingerprint of the content that steers play: SHA-256 over every file of the content folder (its path
/// from the folder and its bytes), in path order, but for the sounds, fonts and icons, which change what is
/// heard and seen, never what happens. A recording plays back only on content with the same fingerprint.
/// </summary>
public static class ContentFingerprint
{
    private static readonly string[] NotSteering = ["sounds", "fonts", "icon"];

    public static byte[] Of(string assetsPath)
    {
        var root = Path.GetFullPath(assetsPath);
        var files = new List<string>();
        if (Directory.Exists(root))
            foreach (var f in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
            {
                var rel = Path.GetRelativePath(root, f).Replace('\\', '/');
                int slash = rel.IndexOf('/');
                if (slash > 0 && Array.IndexOf(NotSteering, rel[..slash]) >= 0) continue;
                if (rel == "Assets.targets") continue;   // the build's list of what to copy
                files.Add(rel);
            }
        files.Sort(StringComparer.Ordinal);
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Span<byte> size = stackalloc byte[8];
        foreach (var rel in files)
        {
            var name = Encoding.UTF8.GetBytes(rel);
            BitConverter.TryWriteBytes(size, (long)name.Length);
            sha.AppendData(size);
            sha.AppendData(name);
            var bytes = File.ReadAllBytes(Path.Combine(root, rel));
            BitConverter.TryWriteBytes(size, (long)bytes.Length);
            sha.AppendData(size);
            sha.AppendData(bytes);
        }
        return sha.GetHashAndReset();
    }
}
