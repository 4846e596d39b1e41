using System.Text.Json;
using HoleTown.Engine.Core;
using HoleTown.Engine.UI;
namespace HoleTown.Platform;

/// <summary>
/// The desktop stand-in of the analytics service: every event becomes one JSON line appended to
/// "analytics.jsonl" in the persistent data folder, for example
/// {"event":"progression","status":"complete","name":"LEVEL_3","score":2,"frame":812}.
/// </summary>
public static class Analytics
{
    public const string FileName = "analytics.jsonl";

    public static string FilePath => Path.Combine(Application.persistentDataPath, FileName);

    /// <summary>What the stand-in answers to <see cref="RequestTrackingAuthorization"/>; tests may change it.</summary>
    public static TrackingAuthorization TrackingAnswer { get; set; } = TrackingAuthorization.Authorized;

    public static void Initialize() => Append("initialize", ProgressionStatus.Undefined, null, null);

    /// <summary>Asks the tracking-authorisation question; the stand-in answers at once with <see cref="TrackingAnswer"/>.</summary>
    public static void RequestTrackingAuthorization(ITrackingAuthorizationListener listener)
    {
        switch (TrackingAnswer)
        {
            case TrackingAuthorization.NotDetermined: listener.OnTrackingNotDetermined(); break;
            case TrackingAuthorization.Restricted: listener.OnTrackingRestricted(); break;
            case TrackingAuthorization.Denied: listener.OnTrackingDenied(); break;
            default: listener.OnTrackingAuthorized(); break;
        }
    }

    public static void NewProgressionEvent(ProgressionStatus status, string progression) => Append("progression", status, progression, null);

    public static void NewProgressionEvent(ProgressionStatus status, string progression, int score) => Append("progression", status, progression, score);

    private static void Append(string kind, ProgressionStatus status, string? name, int? score)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("event", kind);
            if (status != ProgressionStatus.Undefined) json.WriteString("status", status.ToString().ToLowerInvariant());
            if (name is not null) json.WriteString("name", name);
            if (score is { } s) json.WriteNumber("score", s);
            json.WriteNumber("frame", Time.frameCount);
            json.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        var path = FilePath;
        try
        {
            Directory.CreateDirectory(Application.persistentDataPath);
            using var file = DataFile.OpenAppend(path);   // a regular file of its own: no link, FIFO or device
            buffer.Position = 0;
            buffer.CopyTo(file);
            file.Flush();   // a full disk shows here, not later when the file closes
            EngineSystem.Get<WriteState>().Failing = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // the event is dropped; one warning for each new kind of failure, not one for every event
            var failure = FileName + " at " + path + ": " + e.Message;
            var state = EngineSystem.Get<WriteState>();
            if (failure != state.Failing) Debug.LogWarning("analytics: cannot write " + failure + " (events are dropped until it can)");
            state.Failing = failure;
        }
    }

    /// <summary>The running game's record of the write that failed last.</summary>
    private sealed class WriteState : EngineSystem
    {
        /// <summary>The path and reason of the write that failed last, while writes keep failing.</summary>
        public string? Failing;
    }
}
