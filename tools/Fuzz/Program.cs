using HoleTown.Fuzz;
using SharpFuzz;

// usage: HoleTown.Fuzz save|content [FILE...]
//   under afl-fuzz (tools/fuzz.sh): one input after another from the fuzzer;
//   with files: runs each once and prints what came of it, to replay what the fuzzer saved.
if (args.Length < 1 || args[0] is not ("save" or "content"))
{
    Console.Error.WriteLine("usage: HoleTown.Fuzz save|content [FILE...]");
    return 2;
}
var scratch = Environment.GetEnvironmentVariable("HOLETOWN_FUZZ_SCRATCH");
var assets = Path.Combine(AppContext.BaseDirectory, "assets");
// made on the first input: under afl-fuzz the instrumented code may run only once the fuzzer's loop has begun
SaveReaderTarget? save = null;
ContentLoaderTarget? content = null;
void One(byte[] bytes)
{
    if (args[0] == "save")
    {
        save ??= new SaveReaderTarget(assets, scratch);
        save.Run(bytes);
    }
    else
    {
        if (content is null)
        {
            content = new ContentLoaderTarget(assets);
            content.Run("format: 1\nobjects: []\n");   // compiles most of the loader before the first input is timed
        }
        content.Run(ContentLoaderTarget.Decode(bytes));
    }
}

if (args.Length > 1)
{
    int faults = 0;
    foreach (var file in args[1..])
    {
        try
        {
            One(File.ReadAllBytes(file));
            Console.WriteLine($"ok     {file}");
        }
        catch (Exception e)
        {
            faults++;
            Console.WriteLine($"FAULT  {file}: {e.GetType().Name}: {e.Message}");
            Console.WriteLine(e.StackTrace);
        }
    }
    save?.Dispose();
    content?.Dispose();
    return faults == 0 ? 0 : 1;
}

Fuzzer.OutOfProcess.Run(stream =>
{
    using var buffer = new MemoryStream();
    stream.CopyTo(buffer);
    One(buffer.ToArray());
});
return 0;
