using Vaultier.Engine.Logging;
using Vaultier.Engine.Timing;

namespace Vaultier.Engine.Routines;

/// <summary>Resumes routines when their waits are over; all on the main thread.</summary>
public sealed class RoutineScheduler(GameClock clock)
{
    readonly List<Routine> _running = new();

    public int RunningCount => _running.Count;

    public Routine Start(Routine r)
    {
        if (r.IsFinished || r.IsRunning) return r;
        if (r.Owner is { IsDestroyed: true }) return r;
        r.IsRunning = true;
        _running.Add(r);
        Advance(r);
        return r;
    }

    public void Stop(Routine r)
    {
        if (!r.IsRunning) return;
        r.IsRunning = false;
        r.PendingWait = null;
        _running.Remove(r);
    }

    public void StopAllOwnedBy(object owner)
    {
        for (int i = _running.Count - 1; i >= 0; i--)
        {
            var r = _running[i];
            if (ReferenceEquals(r.Owner, owner)) { r.IsRunning = false; r.PendingWait = null; _running.RemoveAt(i); }
        }
    }

    Routine[] _buffer = new Routine[16];

    /// <summary>Resumes every routine whose game-time, real-time, frame or task wait is over.</summary>
    public void Tick() => Pass(endOfFrame: false);

    /// <summary>Resumes the routines waiting for the end of the frame.</summary>
    public void TickEndOfFrame() => Pass(endOfFrame: true);

    void Pass(bool endOfFrame)
    {
        // A routine may start or stop others while it runs: walk a copy, in a reused buffer.
        int n = _running.Count;
        if (n == 0) return;
        if (_buffer.Length < n) _buffer = new Routine[Math.Max(n, _buffer.Length * 2)];
        _running.CopyTo(_buffer);
        long frame = clock.FrameCount;
        for (int i = 0; i < n; i++)
        {
            var r = _buffer[i];
            _buffer[i] = null!;
            if (!r.IsRunning) continue;
            bool waitsForEnd = r.PendingWait is WaitForEndOfFrame;
            if (waitsForEnd != endOfFrame) continue;
            if (!endOfFrame && (r.AdvancedOnFrame == frame || !Ready(r))) continue;
            Advance(r, allowSameFrame: endOfFrame);
        }
    }

    bool Ready(Routine r) => r.PendingWait switch
    {
        null => true,
        WaitForSeconds => clock.Time + 1e-9 >= r.ResumeAt,
        WaitForRealSeconds => clock.RealTime + 1e-9 >= r.ResumeAt,
        WaitUntil u => u.Condition(),
        WaitForTask t => t.Task.IsCompleted,
        _ => true,
    };

    void Advance(Routine r, bool allowSameFrame = false)
    {
        r.AdvancedOnFrame = allowSameFrame ? -1 : clock.FrameCount;
        bool more;
        try
        {
            more = r.Body.MoveNext();
        }
        catch (Exception e)
        {
            Log.Error($"routine of {r.Owner?.ToString() ?? "the scene"} threw", e);
            more = false;
        }
        if (!r.IsRunning) return; // the body stopped its own handle
        if (!more)
        {
            r.IsRunning = false;
            r.IsFinished = true;
            r.PendingWait = null;
            _running.Remove(r);
            return;
        }
        var wait = r.Body.Current as Wait;
        r.PendingWait = wait;
        r.ResumeAt = wait switch
        {
            WaitForSeconds s => clock.Time + s.Seconds,
            WaitForRealSeconds s => clock.RealTime + s.Seconds,
            _ => 0,
        };
    }
}
