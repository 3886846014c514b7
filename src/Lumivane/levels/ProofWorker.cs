using Lumivane.Engine;

namespace Lumivane.Levels;

/// <summary>
/// Runs proofs one after another on a thread of its own, so the game's frame never waits on one: the frame only
/// reads how far a job is and takes its result once it is done. A job's work is handed its progress callback and a
/// cancellation token; cancelling a job that has not started drops it, one that runs stops at its next check.
/// </summary>
public sealed class ProofWorker : IDisposable
{
    /// <summary>One piece of work and what became of it; everything here may be read from the game's thread.</summary>
    public sealed class Job
    {
        private readonly object _gate = new();
        private readonly CancellationTokenSource _cancel = new();
        private readonly ManualResetEventSlim _finished = new();
        private ProofStep? _progress;
        internal readonly Func<Action<ProofStep>, CancellationToken, object?> Work;

        internal Job(Func<Action<ProofStep>, CancellationToken, object?> work) => Work = work;

        /// <summary>The latest step the work reported, or null before its first.</summary>
        public ProofStep? Progress { get { lock (_gate) return _progress; } }

        public bool IsDone => Volatile.Read(ref _done);
        private bool _done;

        /// <summary>What the work returned; null while it runs, and when it failed or was cancelled.</summary>
        public object? Result { get; private set; }

        /// <summary>Why the work failed (null when it did not): a proof that throws is reported, never lost.</summary>
        public Exception? Fault { get; private set; }

        public bool IsCancelled => _cancel.IsCancellationRequested;

        /// <summary>Waits for the job to be done (tests, pictures); false when the time ran out first.</summary>
        public bool Wait(TimeSpan timeout) => _finished.Wait(timeout);

        public void Cancel()
        {
            try { _cancel.Cancel(); }
            catch (ObjectDisposedException) { /* it finished meanwhile */ }
        }

        internal CancellationToken Token => _cancel.Token;

        internal void Report(ProofStep step)
        {
            lock (_gate) _progress = step;
        }

        internal void Finish(object? result, Exception? fault)
        {
            Result = result;
            Fault = fault;
            Volatile.Write(ref _done, true);
            _finished.Set();
        }
    }

    // Waiting jobs in the order they run: the ones a player just asked for before the ones made on their own.
    private readonly List<Job> _queue = new();
    private int _asked;
    private readonly object _gate = new();
    private Thread? _thread;
    private bool _disposed;

    /// <summary>Jobs waiting or running.</summary>
    public int Pending { get { lock (_gate) return _queue.Count + (_running is null ? 0 : 1); } }
    private Job? _running;

    /// <summary>
    /// Adds work to the line and returns its job: at the end, or with <paramref name="asked"/> (the player is waiting
    /// for it) after the other asked-for jobs but before the rest.
    /// </summary>
    public Job Enqueue(Func<Action<ProofStep>, CancellationToken, object?> work, bool asked = false)
    {
        var job = new Job(work);
        lock (_gate)
        {
            if (_disposed)
            {
                job.Cancel();
                job.Finish(null, null);
                return job;
            }
            if (asked) _queue.Insert(_asked++, job);
            else _queue.Add(job);
            if (_thread is null)
            {
                // Below the game's own thread, so a proof takes the time the frame leaves.
                _thread = new Thread(Loop) { IsBackground = true, Name = "Level proofs", Priority = ThreadPriority.BelowNormal };
                _thread.Start();
            }
            else Monitor.Pulse(_gate);
        }
        return job;
    }

    /// <summary>Waits until every job so far is done (tests and tools); false when the time ran out first.</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            while (_queue.Count > 0 || _running is not null)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(_gate, left)) return _queue.Count == 0 && _running is null;
            }
        }
        return true;
    }

    private void Loop()
    {
        while (true)
        {
            Job job;
            lock (_gate)
            {
                while (_queue.Count == 0 && !_disposed) Monitor.Wait(_gate);
                if (_disposed && _queue.Count == 0) return;
                job = _queue[0];
                _queue.RemoveAt(0);
                if (_asked > 0) _asked--;
                _running = job;
            }
            Run(job);
            // The proof's worlds end with it, not with this thread.
            World.LeaveCurrent();
            lock (_gate)
            {
                _running = null;
                Monitor.PulseAll(_gate);
            }
        }
    }

    private static void Run(Job job)
    {
        if (job.IsCancelled)
        {
            job.Finish(null, null);
            return;
        }
        try
        {
            job.Finish(job.Work(job.Report, job.Token), null);
        }
        catch (OperationCanceledException) when (job.IsCancelled)
        {
            job.Finish(null, null);
        }
        catch (Exception e)
        {
            job.Finish(null, e);
        }
    }

    /// <summary>Cancels every job; the thread ends once the one running has stopped.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            foreach (var job in _queue) job.Cancel();
            _running?.Cancel();
            Monitor.PulseAll(_gate);
        }
    }
}
