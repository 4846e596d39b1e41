using HoleTown.Game;
using HoleTown.Engine.Hosting;

// usage: HoleTown.SaveWriter DATA_DIR — writes SaveData.xml with coins 1, 2, 3, ... until killed, printing each
// number once its write has returned.
if (args.Length != 1) return 2;
using var host = new GameHost(new HostOptions { DataPath = args[0], LogToConsole = false, LogToFile = false });
host.MakeCurrent();
var save = new SaveData();
// a long record, so that a write takes long enough to be cut in the middle
save._city.ObjBuilds = new bool[4000];
for (int n = 1; ; n++)
{
    save.level.coin = n;
    save._levelPlayCount = n;
    if (save.Save()) Console.WriteLine(n);
}
