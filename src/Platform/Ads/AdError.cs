namespace HoleTown.Platform;

/// <summary>Why an ad could not be shown or loaded.</summary>
public sealed class AdError
{
    public AdError(int code, string description)
    {
        this.code = code;
        this.description = description;
    }

    public int code { get; }
    public string description { get; }

    public override string ToString() => code + " : " + description;
}
