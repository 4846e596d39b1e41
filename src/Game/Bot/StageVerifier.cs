using System.Globalization;

namespace HoleTown.Game.Bot;

/// <summary>The stage asked for is not one of the campaign's.</summary>
public sealed class UnknownStageException(string message) : Exception(message);

/// <summary>How one seed's player model fared on the stage verified.</summary>
/// <param name="StoppedAt">The stage before it where this seed's campaign ran out of tries, or null when it reached it.</param>
/// <param name="Tries">Tries of the stage, up to the campaign's limit.</param>
/// <param name="TimeLeft">Seconds left on the clearing try, of <paramref name="Limit"/>.</param>
public sealed record VerifyRun(int Seed, string? StoppedAt, int Tries, bool Cleared, float TimeLeft, float Limit);

/// <summary>Objects of one kind left standing in one square of the ground, over every try that ran out.</summary>
/// <param name="Column">The square's column and row: the ground from x = Column × size to (Column + 1) × size, the same for z and Row.</param>
public sealed record HeatCell(int Column, int Row, string Kind, int Count);

/// <summary>
/// What was left standing at the tries that ran out, aggregated in squares of the ground: the data an editor
/// draws over the stage, and a line of text for the author.
/// </summary>
public sealed class LeftStanding
{
    public const float DefaultCellSize = 2f;

    private readonly Dictionary<(int column, int row, string kind), int> _counts = new();

    public LeftStanding(float cellSize = DefaultCellSize) => CellSize = cellSize;

    /// <summary>The side of a square, in ground units.</summary>
    public float CellSize { get; }

    /// <summary>Tries that ran out, whose leftovers are counted.</summary>
    public int Tries { get; private set; }

    public void Add(IEnumerable<LeftObject> standing)
    {
        Tries++;
        foreach (var o in standing)
        {
            var key = ((int)MathF.Floor(o.X / CellSize), (int)MathF.Floor(o.Z / CellSize), o.Kind);
            _counts[key] = _counts.GetValueOrDefault(key) + 1;
        }
    }

    /// <summary>Every square with something left in it, one entry per kind, most first.</summary>
    public IReadOnlyList<HeatCell> Cells =>
        [.. _counts.Select(c => new HeatCell(c.Key.column, c.Key.row, c.Key.kind, c.Value))
            .OrderByDescending(c => c.Count).ThenBy(c => c.Kind, StringComparer.Ordinal).ThenBy(c => c.Row).ThenBy(c => c.Column)];

    /// <summary>The middle of a square on the ground.</summary>
    public (float x, float z) Centre(HeatCell cell) => ((cell.Column + 0.5f) * CellSize, (cell.Row + 0.5f) * CellSize);

    /// <summary>
    /// The kinds left most, with the square where each was left most: "left most: Car ×7 near (3, -12), Bench ×2
    /// near (-1, 5)"; "left nothing" when every try cleared or nothing stood.
    /// </summary>
    public string Summary(int kinds = 3)
    {
        var byKind = _counts.GroupBy(c => c.Key.kind)
            .Select(g => (kind: g.Key, total: g.Sum(c => c.Value), most: g.OrderByDescending(c => c.Value).ThenBy(c => c.Key.row).ThenBy(c => c.Key.column).First().Key))
            .OrderByDescending(k => k.total).ThenBy(k => k.kind, StringComparer.Ordinal).Take(kinds).ToList();
        if (byKind.Count == 0) return "left nothing";
        return "left most: " + string.Join(", ", byKind.Select(k =>
        {
            var (x, z) = Centre(new HeatCell(k.most.column, k.most.row, k.kind, 0));
            string count = k.total == 1 ? k.kind : $"{k.kind} ×{k.total}";
            return string.Create(CultureInfo.InvariantCulture, $"{count} near ({x:0}, {z:0})");
        }));
    }
}

/// <summary>The verdict on one stage over every seed.</summary>
public sealed class VerifyResult
{
    public required string Stage { get; init; }
    public required int MaxTries { get; init; }
    public required IReadOnlyList<VerifyRun> Runs { get; init; }
    public required LeftStanding Left { get; init; }

    public int Clears => Runs.Count(r => r.Cleared);

    /// <summary>Every seed cleared it.</summary>
    public bool Clearable => Runs.Count > 0 && Clears == Runs.Count;

    /// <summary>Tries to clear, a seed that did not counting as one more than the limit.</summary>
    public float MedianTries => Median(Runs.Select(r => r.Cleared ? (float)r.Tries : MaxTries + 1));

    /// <summary>Seconds left on the clearing try, over the seeds that cleared; 0 when none did.</summary>
    public float MedianTimeLeft => Median(Runs.Where(r => r.Cleared).Select(r => r.TimeLeft));

    /// <summary>"cleared K of N", a Markdown table with one line a seed, the medians and what was left most.</summary>
    public IEnumerable<string> Report()
    {
        var inv = CultureInfo.InvariantCulture;
        yield return $"cleared {Clears} of {Runs.Count}";
        yield return "";
        yield return "| seed | cleared | tries | time left |";
        yield return "|---|---|---|---|";
        foreach (var r in Runs)
        {
            string cleared = r.StoppedAt is { } at ? $"not reached (stopped at {at})" : r.Cleared ? "yes" : "no";
            string left = r.Cleared ? string.Create(inv, $"{r.TimeLeft:0.0} s of {r.Limit:0} s") : "-";
            yield return string.Create(inv, $"| {r.Seed} | {cleared} | {r.Tries} | {left} |");
        }
        yield return "";
        string tries = MedianTries > MaxTries ? $"> {MaxTries}" : MedianTries.ToString("0.#", inv);
        string time = Clears == 0 ? "-" : string.Create(inv, $"{MedianTimeLeft:0.0} s");
        yield return $"tries, median: {tries}; time left, median: {time}";
        yield return Left.Summary();
    }

    private static float Median(IEnumerable<float> values)
    {
        var v = values.Order().ToList();
        if (v.Count == 0) return 0f;
        return v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) * 0.5f;
    }
}

/// <summary>
/// Plays one stage of the campaign with the player model, over several seeds, from the level a player reaches it
/// with: each seed plays the campaign from the title on a fresh save through the stages before it, so that the
/// coins, items and gems it arrives with are the ones the game's own rules hand on. Each seed runs on a worker
/// thread of its own, with a host (its own engine context) over a data folder of its own in the temporary
/// folder, deleted after; nothing is written anywhere else, and the calling thread's game is left alone.
/// </summary>
public sealed class StageVerifier
{
    public const int DefaultSeeds = 5;
    public const string FirstScene = "Title";

    private readonly string _assets;

    /// <param name="assets">The content folder the stage is played from.</param>
    public StageVerifier(string assets) => _assets = assets;

    /// <summary>Seeds played, from <see cref="FirstSeed"/> on.</summary>
    public int Seeds { get; init; } = DefaultSeeds;
    public int FirstSeed { get; init; } = 1;

    /// <summary>Tries of a stage before a seed gives up on it: the campaign's limit.</summary>
    public int MaxTries { get; init; } = 8;

    /// <summary>Where the runs' data folders are made (and deleted); by default the system's temporary folder.</summary>
    public string? ScratchFolder { get; init; }

    /// <summary>Seeds played at once; by default a third of the processors.</summary>
    public int Parallel { get; init; } = Math.Max(1, Environment.ProcessorCount / 3);

    /// <summary>
    /// The campaign's stages in order, read from the content's tuning data by a host on a worker thread; a stage
    /// the verifier can play is one of them.
    /// </summary>
    public IReadOnlyList<string> Stages(CancellationToken cancel = default)
    {
        IReadOnlyList<string> names = [];
        OnWorker(() =>
        {
            WithHost(0, host =>
            {
                host.LoadScene(FirstScene);
                var gm = GameManager.Find() ?? throw new InvalidOperationException("the title scene did not create the manager");
                names = [.. gm.data.iOLevelSceneNames.Skip(1).Where(n => host.SceneNames.Contains(n))];
            });
        }, cancel);
        return names;
    }

    /// <summary>
    /// Plays <paramref name="stage"/> for every seed. <paramref name="progress"/> hears (runs done, runs to do)
    /// as each seed ends, on that seed's thread. Throws <see cref="OperationCanceledException"/> when cancelled,
    /// after every run has stopped and cleaned up, and <see cref="UnknownStageException"/> for a stage that is not
    /// one of the campaign's.
    /// </summary>
    public VerifyResult Verify(string stage, Action<int, int>? progress = null, CancellationToken cancel = default)
    {
        var stages = Stages(cancel);
        if (!stages.Contains(stage))
            throw new UnknownStageException($"no stage named '{stage}' in the campaign (it has {string.Join(", ", stages)})");

        var seeds = Enumerable.Range(FirstSeed, Seeds).ToList();
        var runs = new VerifyRun[seeds.Count];
        var left = new LeftStanding();
        var gate = new object();
        int next = -1, done = 0;
        var failures = new List<Exception>();
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        var workers = Enumerable.Range(0, Math.Clamp(Parallel, 1, seeds.Count)).Select(_ => new Thread(() =>
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < seeds.Count)
            {
                try
                {
                    runs[i] = Play(stage, seeds[i], (_, standing) => { lock (gate) left.Add(standing); }, stop.Token);
                }
                catch (Exception e)
                {
                    lock (gate) failures.Add(e);
                    stop.Cancel();   // one run's fault stops the others: the verdict would be partial
                    return;
                }
                progress?.Invoke(Interlocked.Increment(ref done), seeds.Count);
            }
        }) { IsBackground = true, Name = "verify " + stage }).ToList();
        foreach (var w in workers) w.Start();
        foreach (var w in workers) w.Join();

        cancel.ThrowIfCancellationRequested();
        var fault = failures.FirstOrDefault(e => e is not OperationCanceledException) ?? failures.FirstOrDefault();
        if (fault is not null) throw new AggregateException($"verifying {stage} failed: {fault.Message}", fault);
        return new VerifyResult { Stage = stage, MaxTries = MaxTries, Runs = runs, Left = left };
    }

    private VerifyRun Play(string stage, int seed, Action<StageRecord, IReadOnlyList<LeftObject>> ranOut, CancellationToken cancel)
    {
        List<StageRecord> records = [];
        WithHost(seed, host =>
        {
            _ = new PlayerBot(host, seed);
            records = new Campaign(host, MaxTries).Play(FirstScene, stage, null,
                (record, standing) => { if (record.Stage == stage) ranOut(record, standing); }, cancel);
        });
        var mine = records.Find(r => r.Stage == stage);
        if (mine is null) return new VerifyRun(seed, records.Count > 0 ? records[^1].Stage : FirstScene, 0, false, 0f, 0f);
        return new VerifyRun(seed, null, mine.Tries, mine.Cleared, mine.Cleared ? mine.TimeLeft : 0f, mine.Limit);
    }

    /// <summary>A quiet host over the content on a fresh data folder of its own, current on the calling thread while <paramref name="use"/> runs.</summary>
    private void WithHost(int seed, Action<GameHost> use)
    {
        var data = ScratchFolder is { } root
            ? Directory.CreateDirectory(Path.Combine(root, "holetown-verify-" + Guid.NewGuid().ToString("N"))).FullName
            : Directory.CreateTempSubdirectory("holetown-verify-").FullName;
        try
        {
            var options = new HostOptions { AssetsPath = _assets, DataPath = data, Seed = seed, LogToConsole = false, LogToFile = false }.WithGame();
            using var host = new GameHost(options);
            use(host);
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>Runs <paramref name="work"/> on a thread of its own and waits for it, passing on what it throws.</summary>
    private static void OnWorker(Action work, CancellationToken cancel)
    {
        cancel.ThrowIfCancellationRequested();
        Exception? fault = null;
        var thread = new Thread(() =>
        {
            try { work(); }
            catch (Exception e) { fault = e; }
        }) { IsBackground = true, Name = "verify" };
        thread.Start();
        thread.Join();
        if (fault is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(fault);
    }
}
