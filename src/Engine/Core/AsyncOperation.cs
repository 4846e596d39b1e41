namespace HoleTown.Engine.Core;

/// <summary>A scene operation that finishes on a later frame.</summary>
public sealed class AsyncOperation : CustomYieldInstruction
{
    public bool isDone { get; private set; }
    public override bool keepWaiting => !isDone;

    internal void Finish()
    {
        isDone = true;
    }
}
