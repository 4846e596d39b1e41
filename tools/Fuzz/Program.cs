using HoleTown.Fuzz;
using SharpFuzz;

// usage: HoleTown.Fuzz save|content|recording [FILE...]
//   under afl-fuzz (tools/fuzz.sh): one input after another from the fuzzer;
//   with files: runs each once and prints what came of it, to replay what the fuzzer saved.
if (args.Length < 1 || args[0] is not ("save" or "content" or "recording"))
{
    Console.Error.WriteLine("usage: HoleTown.Fuzz save|content|recording [FILE...]");
    return 2;
}
var scratch = Environment.GetEnvironmentVariable("HOLETOWN_FUZZ_SCRATCH");
var assets = Path.Combine(AppContext.BaseDirectory, "assets");
// made on the first input: under afl-fuzz the instrumented code may run only once the fuzzer's loop has begun
SaveReaderTarget? save = null;
ContentLoaderTarget? content = null;
// what the input came to: the save's level, or the content errors (distinct ones, in order)
IEnumerable<string> One(byte[] bytes)
{
    if (args[0] == "recording") return [RecordingReaderTarget.Run(bytes)];
    if (args[0] == "save")
    {
        save ??= new SaveReaderTarget(scratch);
        return ["level " + save.Run(bytes).Level];
    }
    if (content is null)
    {
        content = new ContentLoaderTarget(assets);
        content.Run("format: 1\nobjects: []\n");   // compiles most of the loader before the first input is timed
    }
    return content.Run(ContentLoaderTarget.Decode(bytes)).Distinct().Select(e => e.ToString());
}

if (args.Length > 1)
{
    int faults = 0;
    foreach (var file in args[1..])
    {
        try
        {
            var outcome = One(File.ReadAllBytes(file)).ToList();
            Console.WriteLine($"ok     {file}");
            foreach (var line in outcome) Console.WriteLine("       " + line);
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
    _ = One(buffer.ToArray()).Count();
});
return 0;
