namespace HoleTown.Platform;

/// <summary>The stage of a progression an analytics event reports.</summary>
public enum ProgressionStatus { Undefined, Start, Complete, Fail }
