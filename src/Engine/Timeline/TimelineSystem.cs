using HoleTown.Engine.Core;

namespace HoleTown.Engine.Timeline;

/// <summary>Advances every enabled timeline player once a frame, after LateUpdate.</summary>
internal sealed class TimelineSystem : EngineSystem
{
    private readonly List<TimelinePlayer> _players = new();
    private readonly List<TimelinePlayer> _pass = new();

    public void Add(TimelinePlayer p)
    {
        if (!_players.Contains(p)) _players.Add(p);
    }

    public void Remove(TimelinePlayer p) => _players.Remove(p);

    public override void LateFrame()
    {
        int frame = EngineContext.Current.Time.FrameCount;
        // PERF: signals may enable or disable players; a reused copy keeps the pass stable without allocating.
        _pass.Clear();
        _pass.AddRange(_players);
        foreach (var p in _pass)
        {
            if (!p.isActiveAndEnabled) continue;
            try { p.Advance(frame); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
