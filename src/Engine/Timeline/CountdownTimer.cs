using System.Globalization;
using HoleTown.Engine.Content;
using HoleTown.Engine.Core;
using HoleTown.Engine.UI;

namespace HoleTown.Engine.Timeline;

/// <summary>
/// Counts a configured number of seconds down in scaled game time and shows the whole seconds left (rounded
/// up, so a fresh 10-second timer shows 10 and the last second shows 1) on a bound text. Reaching zero stops it,
/// shows 0 and calls <see cref="onFinished"/>.
/// </summary>
public sealed class CountdownTimer : Script
{
    /// <summary>The full time in seconds.</summary>
    public float time = 10f;

    /// <summary>The label that shows the seconds; may be absent.</summary>
    public Text? text;

    /// <summary>How the seconds are written: "{0}" is the number.</summary>
    public string format = "{0}";

    /// <summary>Starts counting on the component's first frame.</summary>
    public bool playOnStart;

    public BoundEvent onFinished = new();

    private float _remaining;
    private bool _running;
    private int _shown = int.MinValue;

    /// <summary>Seconds left.</summary>
    public float remaining => _remaining;

    public bool isRunning => _running;

    protected override void Awake()
    {
        _remaining = time;
        Show();
    }

    protected override void Start()
    {
        if (playOnStart) StartTimer();
    }

    protected override void Update()
    {
        if (!_running) return;
        _remaining -= Time.deltaTime;
        if (_remaining <= 0f)
        {
            _remaining = 0f;
            _running = false;
            Show();
            onFinished.Invoke();
            return;
        }
        Show();
    }

    /// <summary>If it is not running: back to the full time, and counting. A running timer goes on untouched.</summary>
    public void StartTimer()
    {
        if (_running) return;
        _remaining = time;
        _running = true;
        Show();
    }

    /// <summary>Stops and goes back to the full time.</summary>
    public void StopTimer()
    {
        _running = false;
        _remaining = time;
        Show();
    }

    private void Show()
    {
        int whole = (int)MathF.Ceiling(_remaining - 1e-5f);
        if (whole < 0) whole = 0;
        if (whole == _shown || text is null || !text) return;
        _shown = whole;
        text.text = format == "{0}" ? whole.ToString(CultureInfo.InvariantCulture) : string.Format(CultureInfo.InvariantCulture, format, whole);
    }
}
