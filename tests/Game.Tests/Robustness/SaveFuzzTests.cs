using System.Text;
using HoleTown.Tests;
using Xunit.Abstractions;
using HoleTown.Engine.Core;
using HoleTown.Engine.UI;

namespace HoleTown.Game.Tests.Robustness;

/// <summary>Thousands of damaged save files: the game always starts, with the save or a fresh one, and keeps the bad file.</summary>
public class SaveFuzzTests(ITestOutputHelper output)
{
    /// <summary>A valid save with some progress in it, as bytes.</summary>
    private static byte[] GoodSave()
    {
        var dir = GameTestHost.NewDataDir();
        using var host = GameTestHost.Create(dir);
        host.MakeCurrent();
        var s = new SaveData { Level = 4, LevelClear = true, _levelPlayCount = 2 };
        s.level.coin = 321;
        s.item.gem = 7;
        Directory.CreateDirectory(dir);
        XmlUtil.Seialize(Path.Combine(dir, SaveData.eSAVENAME), s);
        return File.ReadAllBytes(Path.Combine(dir, SaveData.eSAVENAME));
    }

    private const string Stray = "<>&\"'/=!?[]x0-";

    private static byte[] Mutate(byte[] good, System.Random rng)
    {
        var b = new List<byte>(good);
        int edits = rng.Next(1, 6);
        for (int e = 0; e < edits && b.Count > 0; e++)
        {
            int at = rng.Next(b.Count);
            switch (rng.Next(6))
            {
                case 0: b[at] = (byte)rng.Next(256); break;                       // a flipped byte
                case 1: b.RemoveAt(at); break;                                      // a lost byte
                case 2: b.Insert(at, (byte)Stray[rng.Next(Stray.Length)]); break; // a stray markup character
                case 3: b.RemoveRange(at, b.Count - at); break;                     // a truncated write
                case 4:                                                             // a repeated stretch
                    int from = rng.Next(b.Count);
                    b.InsertRange(at, b.GetRange(from, Math.Min(40, b.Count - from)));
                    break;
                case 5:                                                             // a number out of range or not a number
                    var text = Encoding.UTF8.GetString(b.ToArray());
                    text = text.Replace(">4<", rng.Next(2) == 0 ? ">99999999999<" : ">four<");
                    b = new List<byte>(Encoding.UTF8.GetBytes(text));
                    break;
            }
        }
        return b.ToArray();
    }

    /// <summary>Two thousand damaged saves, in four parts of 500 side by side, each in a folder of its own with a seed of its own.</summary>
    [Fact]
    public void DamagedSaves_NeverStopTheGame_AndTheBadFileIsKept()
    {
        var good = GoodSave();
        const int parts = 4, savesEach = 500;
        var counts = SideBySide.Run(parts, part => DamagedSaves(good, savesEach, seed: 20261223 + part));
        int fresh = counts.Sum(c => c.fresh), loaded = counts.Sum(c => c.loaded);
        output.WriteLine($"{parts * savesEach} damaged saves: {fresh} unreadable (kept as {SaveData.eSAVENAME}{SaveData.BadSuffix}1, fresh save written), {loaded} still readable and loaded");
        Assert.True(fresh > 500 && loaded > 20, $"fresh {fresh}, loaded {loaded}: the mutations should give both");
    }

    private static (int fresh, int loaded) DamagedSaves(byte[] good, int trials, int seed)
    {
        var rng = new System.Random(seed);
        int fresh = 0, loaded = 0;
        var dir = GameTestHost.NewDataDir();
        Directory.CreateDirectory(dir);
        using var host = GameTestHost.Create(dir);
        var path = Path.Combine(dir, SaveData.eSAVENAME);
        for (int trial = 0; trial < trials; trial++)
        {
            var bytes = Mutate(good, rng);
            File.WriteAllBytes(path, bytes);
            var bad = path + SaveData.BadSuffix + "1";
            File.Delete(bad);

            var save = SaveData.Create();

            Assert.NotNull(save);
            Assert.NotNull(save.level);
            Assert.NotNull(save.item);
            Assert.NotNull(save._city);
            if (File.Exists(bad))
            {
                fresh++;
                Assert.Equal(bytes, File.ReadAllBytes(bad));                           // kept as it was
                Assert.Equal(1, save.Level);
                Assert.NotNull(XmlUtil.Deserialize<SaveData>(path));                   // and a fresh readable save beside it
            }
            else
            {
                loaded++;
                Assert.Equal(bytes, File.ReadAllBytes(path));                          // a readable file is not rewritten
            }
        }
        return (fresh, loaded);
    }
}
