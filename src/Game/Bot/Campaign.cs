namespace HoleTown.Game.Bot;

/// <summary>How one stage of a campaign went, over all its tries.</summary>
public sealed class StageRecord
{
    public string Stage { get; set; } = "";
    public int Tries { get; set; }
    public bool Cleared { get; set; }

    /// <summary>Seconds left, and the play's full time, on the clearing try.</summary>
    public float TimeLeft { get; set; }
    public float Limit { get; set; }

    /// <summary>Coins the swallowed objects earned, over every try.</summary>
    public int Coins { get; set; }
    public int Upgrades { get; set; }
    public int ItemsUsed { get; set; }
    public int Revives { get; set; }

    public float TimeLeftShare => Limit > 0f ? TimeLeft / Limit : 0f;
}

/// <summary>One object still standing when a play ended: its kind ("Car") and where it stood on the ground.</summary>
public readonly record struct LeftObject(string Kind, float X, float Z);

/// <summary>
/// Plays the campaign from the title on a fresh save, with the player model: every stage in order, through the
/// game's own scene changes, so that what a failed try carries over and what a clear starts afresh are the
/// game's rules. It only watches the game's state to keep the record.
/// </summary>
public sealed class Campaign
{
    private readonly GameHost _host;
    private readonly int _maxTries;

    /// <param name="host">A host over the game's content, on a fresh data folder; a <see cref="PlayerBot"/> plays on it.</param>
    /// <param name="maxTries">Tries of one stage before the campaign stops there.</param>
    public Campaign(GameHost host, int maxTries = 8)
    {
        _host = host;
        _maxTries = maxTries;
    }

    /// <summary>
    /// Plays until <paramref name="lastStage"/> is cleared or a stage is not cleared in its tries; one record per
    /// stage reached. <paramref name="progress"/> hears of every try as it starts.
    /// </summary>
    /// <remarks>
    /// <paramref name="ranOut"/> hears of every try that runs out, with what stood when its play ended;
    /// <paramref name="cancel"/> is looked at every frame.
    /// </remarks>
    public List<StageRecord> Play(string firstScene, string lastStage, Action<string>? progress = null,
        Action<StageRecord, IReadOnlyList<LeftObject>>? ranOut = null, CancellationToken cancel = default)
    {
        var records = new List<StageRecord>();
        StageRecord? current = null;
        UIIOPart? hud = null;
        var last = IoPartState.End;
        int levelsAtArrival = 0, coinsAtStart = 0, itemsHeld = 0;
        bool started = false;
        string leftAtEnd = "";
        List<LeftObject> standing = [];
        // each try of a stage gets the game's random draws of its own, from the run's seed, the stage and the
        // how-manieth try it is, as the player model does for its own: a change to one stage's content leaves
        // the others' draws (the reward bar's layout among them) as they were
        int runSeed = Random.Range(0, int.MaxValue);
        var arrivals = new Dictionary<string, int>(StringComparer.Ordinal);
        _host.LoadScene(firstScene);
        // a try is at most a few minutes of game time, the result and the revive included
        double budget = 600.0 * _maxTries * 12;
        double played = 0;
        while (played < budget)
        {
            cancel.ThrowIfCancellationRequested();
            _host.Step();
            played += Time.unscaledDeltaTime;
            var gm = GameManager.Find();
            var io = gm?.work.io;
            var seen = Object.FindObjectOfType<UIIOPart>();
            if (io is null || seen is null) continue;
            if (!ReferenceEquals(seen, hud))
            {
                hud = seen;
                string stage = SceneManager.GetActiveScene().name;
                if (current is null || current.Stage != stage)
                {
                    if (current is { Cleared: true } && current.Stage == lastStage) break;
                    current = new StageRecord { Stage = stage };
                    records.Add(current);
                }
                int arrival = arrivals.GetValueOrDefault(stage) + 1;
                arrivals[stage] = arrival;
                Random.InitState(TryScramble(runSeed, stage, arrival));
                levelsAtArrival = io.holeLevel + io.timeLevel + io.coinLevel;
                started = false;
                last = io.state;
            }
            var record = current!;
            if (io.state == IoPartState.Play && !started)
            {
                started = true;
                record.Tries++;
                record.Upgrades += io.holeLevel + io.timeLevel + io.coinLevel - levelsAtArrival;
                coinsAtStart = io.coin;
                itemsHeld = io.itemTime + io.itemSpeed + io.itemSize;
                progress?.Invoke($"{record.Stage} try {record.Tries}");
            }
            if (started && last == IoPartState.TimeupRevive && io.state == IoPartState.Play) record.Revives++;
            if (started && last == IoPartState.Play && io.state != IoPartState.Play)
            {
                standing = Standing(io);
                leftAtEnd = Left(standing);
            }
            if (started && last == IoPartState.Play)
            {
                int held = io.itemTime + io.itemSpeed + io.itemSize;
                if (held < itemsHeld) record.ItemsUsed += itemsHeld - held;
                itemsHeld = held;
            }
            if (started && last != IoPartState.ResultEvent && io.state == IoPartState.ResultEvent)
            {
                record.Coins += io.coin - coinsAtStart;
                if (io.clear)
                {
                    record.Cleared = true;
                    record.TimeLeft = io.timer;
                    record.Limit = io.limitTime;
                    if (record.Stage == lastStage) break;
                }
                else
                {
                    ranOut?.Invoke(record, standing);
                    progress?.Invoke($"{record.Stage} try {record.Tries}: time up at {100 * io.dropItems / Math.Max(1, io.allItems)} %, left {leftAtEnd}");
                    if (record.Tries >= _maxTries) break;
                }
            }
            last = io.state;
        }
        return records;
    }

    private static int TryScramble(int seed, string stage, int arrival)
    {
        uint h = 2166136261u ^ (uint)seed;
        foreach (char c in stage) h = (h ^ c) * 16777619u;
        h ^= (uint)arrival * 0x9E3779B9u;
        h ^= h >> 15; h *= 0x2C1B3C6Du; h ^= h >> 12;
        return (int)(h & 0x7FFFFFFF);
    }

    /// <summary>What still stands when a play ends, by kind and count, for the author's eye: "Car ×2, Bench".</summary>
    private static string Left(List<LeftObject> standing)
    {
        var kinds = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var o in standing) kinds[o.Kind] = kinds.GetValueOrDefault(o.Kind) + 1;
        return kinds.Count == 0 ? "nothing" : string.Join(", ", kinds.Select(k => k.Value == 1 ? k.Key : $"{k.Key} ×{k.Value}"));
    }

    /// <summary>Every object of the stage still in play, by its kind (its name without the scene's numbering) and place.</summary>
    private static List<LeftObject> Standing(IoPart io)
    {
        var standing = new List<LeftObject>();
        foreach (var d in io.placedItems)
        {
            if (d == null || d.state != DropdNumber.State.Play) continue;
            string name = d.gameObject.name;
            name = name.TrimStart('_');
            int cut = name.IndexOfAny([' ', '(']);
            if (cut > 0) name = name[..cut];
            var at = d.transform.position;
            standing.Add(new LeftObject(name, at.X, at.Z));
        }
        return standing;
    }
}
