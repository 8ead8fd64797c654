namespace Vaultier.Desktop;

/// <summary>Work run on the thread pool a few at a time, as a gate lets it.</summary>
internal static class GatedWork
{
    /// <summary>
    /// Runs <paramref name="work"/> once <paramref name="gate"/> lets it in. Work waiting for the gate holds no
    /// thread: a pool thread blocked on it would make the pool start another, each with its own stack and C heap.
    /// </summary>
    public static Task<T> Run<T>(SemaphoreSlim gate, Func<T> work) =>
        gate.WaitAsync().ContinueWith(_ =>
        {
            try { return work(); }
            finally { gate.Release(); }
        }, CancellationToken.None, TaskContinuationOptions.DenyChildAttach, TaskScheduler.Default);
}
