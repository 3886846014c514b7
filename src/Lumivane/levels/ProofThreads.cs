using Lumivane.Engine;

namespace Lumivane.Levels;

/// <summary>
/// The threads a proof in the game spreads its runs over: a few of its own, below the game's priority, so the frame
/// thread wins whenever both want a core. Each thread lets go of the worlds it played after every piece of work, and
/// all of them end with <see cref="Dispose"/>, so a finished proof leaves nothing alive.
/// </summary>
public sealed class ProofThreads : TaskScheduler, IDisposable
{
    private readonly Queue<Task> _tasks = new();
    private readonly Thread[] _threads;
    private bool _disposed;

    public ProofThreads(int count)
    {
        _threads = new Thread[Math.Max(1, count)];
        for (int i = 0; i < _threads.Length; i++)
        {
            _threads[i] = new Thread(Loop) { IsBackground = true, Name = "Level proof " + (i + 1), Priority = ThreadPriority.BelowNormal };
            _threads[i].Start();
        }
    }

    public override int MaximumConcurrencyLevel => _threads.Length;

    protected override void QueueTask(Task task)
    {
        lock (_tasks)
        {
            _tasks.Enqueue(task);
            Monitor.Pulse(_tasks);
        }
    }

    // Whoever waits on a piece of work (the proof's own thread, at the end of a loop) may run it in place.
    protected override bool TryExecuteTaskInline(Task task, bool taskWasPreviouslyQueued) => TryExecuteTask(task);

    protected override IEnumerable<Task> GetScheduledTasks()
    {
        lock (_tasks) return _tasks.ToArray();
    }

    private void Loop()
    {
        while (true)
        {
            Task task;
            lock (_tasks)
            {
                while (_tasks.Count == 0 && !_disposed) Monitor.Wait(_tasks);
                if (_tasks.Count == 0) return;
                task = _tasks.Dequeue();
            }
            TryExecuteTask(task);
            World.LeaveCurrent();
        }
    }

    /// <summary>The threads finish what is queued and end.</summary>
    public void Dispose()
    {
        lock (_tasks)
        {
            _disposed = true;
            Monitor.PulseAll(_tasks);
        }
    }
}
