using Vaultier.Engine.SceneGraph;

namespace Vaultier.Engine.Routines;

/// <summary>
/// Handle of a timed routine. Stopping it discards the pending wait; starting the same handle again
/// continues the body just after the wait at which it stopped.
/// </summary>
public sealed class Routine
{
    internal IEnumerator<object?> Body { get; }
    internal Component? Owner { get; }
    internal Wait? PendingWait;
    internal double ResumeAt;
    internal long AdvancedOnFrame = -1;

    public bool IsRunning { get; internal set; }
    public bool IsFinished { get; internal set; }

    public Routine(IEnumerator<object?> body, Component? owner = null)
    {
        Body = body;
        Owner = owner;
    }
}
