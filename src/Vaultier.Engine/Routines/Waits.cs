namespace Vaultier.Engine.Routines;

/// <summary>What a routine yields to say how long it waits. Yielding null waits one frame.</summary>
public abstract class Wait { }

/// <summary>Waits in scaled game seconds.</summary>
public sealed class WaitForSeconds(double seconds) : Wait
{
    public double Seconds { get; } = seconds;
}

/// <summary>Waits in real seconds: keeps counting while the game clock is slowed or frozen.</summary>
public sealed class WaitForRealSeconds(double seconds) : Wait
{
    public double Seconds { get; } = seconds;
}

/// <summary>Waits until the current frame has been drawn.</summary>
public sealed class WaitForEndOfFrame : Wait
{
    public static readonly WaitForEndOfFrame Instance = new();
    WaitForEndOfFrame() { }
}

/// <summary>Waits until a condition holds, checked once a frame on the main thread.</summary>
public sealed class WaitUntil(Func<bool> condition) : Wait
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Waits until an asynchronous operation (a background load, a web request) completes.</summary>
public sealed class WaitForTask(Task task) : Wait
{
    public Task Task { get; } = task;
}
