using System.Collections;

namespace Lumivane.Engine;

/// <summary>Wait for an amount of game time; halts while the time scale is 0.</summary>
public sealed class WaitForSeconds
{
    public readonly float seconds;
    public WaitForSeconds(float seconds) => this.seconds = seconds;
}

/// <summary>Wait for an amount of real time, regardless of the time scale.</summary>
public sealed class WaitForSecondsRealtime
{
    public readonly float seconds;
    public WaitForSecondsRealtime(float seconds) => this.seconds = seconds;
}

/// <summary>Wait until the end of the current frame.</summary>
public sealed class WaitForEndOfFrame { }

/// <summary>A running routine. Nested enumerators yielded by a routine run as sub-routines.</summary>
public sealed class Coroutine
{
    private readonly Stack<IEnumerator> _stack = new();
    internal readonly Component owner;
    internal int startedFrame;
    private double _resumeAtGame = double.NegativeInfinity;
    private double _resumeAtReal = double.NegativeInfinity;
    private Coroutine? _waitingFor;

    public bool IsRunning { get; private set; } = true;

    internal Coroutine(Component owner, IEnumerator routine)
    {
        this.owner = owner;
        _stack.Push(routine);
    }

    public void Stop()
    {
        IsRunning = false;
        _stack.Clear();
    }

    /// <summary>Advances the routine when its current wait is over.</summary>
    internal void Tick(Time time)
    {
        if (!IsRunning) return;
        if (_waitingFor is not null)
        {
            if (_waitingFor.IsRunning) return;
            _waitingFor = null;
        }
        if (time.GameTimeExact < _resumeAtGame - 1e-7) return;
        if (time.RealtimeExact < _resumeAtReal - 1e-7) return;
        _resumeAtGame = double.NegativeInfinity;
        _resumeAtReal = double.NegativeInfinity;
        MoveNext(time);
    }

    internal void MoveNext(Time time)
    {
        while (IsRunning && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool more;
            more = top.MoveNext();
            if (!IsRunning) return;
            if (!more)
            {
                _stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return;
                case WaitForSeconds w:
                    _resumeAtGame = time.GameTimeExact + w.seconds;
                    return;
                case WaitForSecondsRealtime r:
                    _resumeAtReal = time.RealtimeExact + r.seconds;
                    return;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case Coroutine other:
                    if (other.IsRunning) { _waitingFor = other; return; }
                    continue;
                default:
                    return;
            }
        }
        if (_stack.Count == 0) IsRunning = false;
    }
}
