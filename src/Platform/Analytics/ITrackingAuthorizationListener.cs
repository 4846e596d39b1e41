namespace HoleTown.Platform;

/// <summary>Receives the answer to the tracking-authorisation question (asked on iOS only).</summary>
public interface ITrackingAuthorizationListener
{
    void OnTrackingNotDetermined();
    void OnTrackingRestricted();
    void OnTrackingDenied();
    void OnTrackingAuthorized();
}

/// <summary>The answers the operating system can give to the tracking-authorisation question.</summary>
public enum TrackingAuthorization { NotDetermined, Restricted, Denied, Authorized }
