using System.Collections;

namespace Countersteer.Platform;

/// <summary>Something a sequence can wait on; polled once per frame.</summary>
public interface IWait
{
    bool KeepWaiting { get; }
}

/// <summary>Wait N seconds of game time (scaled; stops while the time scale is 0).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Wait N seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume right after the next physics step.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Resume at the end of this frame, after drawing.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

public sealed class WaitUntil(Func<bool> condition) : IWait
{
    public bool KeepWaiting => !condition();
}

public sealed class WaitWhile(Func<bool> condition) : IWait
{
    public bool KeepWaiting => condition();
}

internal enum SequencePhase { Start, Frame, FixedStep, EndOfFrame }

/// <summary>
/// A running timed sequence (a C# iterator). Yield null for one frame, or one of the wait objects,
/// another IEnumerator (run to its end), another Sequence, or any <see cref="IWait"/> (web requests, scene loads).
/// </summary>
public sealed class Sequence : IWait
{
    private readonly Stack<IEnumerator> _stack = new();
    private readonly Component _owner;
    private WaitMode _mode;
    private double _until;
    private IWait? _wait;
    private long _frameStarted;

    private enum WaitMode { NextFrame, GameTime, RealTime, FixedStep, EndOfFrame, Condition }

    internal Sequence(Component owner, IEnumerator routine)
    {
        _owner = owner;
        _stack.Push(routine);
    }

    public bool IsRunning { get; private set; } = true;
    public bool KeepWaiting => IsRunning;

    public void Stop()
    {
        IsRunning = false;
        _stack.Clear();
    }

    /// <summary>Called by the engine in each phase; runs the iterator when its wait is over.</summary>
    internal void Advance(SequencePhase phase)
    {
        if (!IsRunning) return;
        if (_owner.IsDestroyed || !_owner.GameObject.ActiveInHierarchy) { Stop(); return; }
        var time = _owner.GameObject.Engine.Time;
        if (phase != SequencePhase.Start)
        {
            switch (_mode)
            {
                case WaitMode.NextFrame:
                    if (phase != SequencePhase.Frame || time.FrameCount <= _frameStarted) return;
                    break;
                case WaitMode.GameTime:
                    if (phase != SequencePhase.Frame || time.GameTime < _until) return;
                    break;
                case WaitMode.RealTime:
                    if (phase != SequencePhase.Frame || time.UnscaledTime < _until) return;
                    break;
                case WaitMode.FixedStep:
                    if (phase != SequencePhase.FixedStep) return;
                    break;
                case WaitMode.EndOfFrame:
                    if (phase != SequencePhase.EndOfFrame) return;
                    break;
                case WaitMode.Condition:
                    if (phase != SequencePhase.Frame) return;
                    bool keep;
                    try { keep = _wait!.KeepWaiting; }
                    catch (Exception e) { Log.Error($"Sequence wait on '{_owner.Name}' failed: {e.Message}"); Stop(); return; }
                    if (keep) return;
                    break;
            }
        }
        Run(time);
    }

    private void Run(TimeState time)
    {
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"Sequence on '{_owner.Name}' ({_owner.GetType().Name}) failed: {e}");
                Stop();
                return;
            }
            if (!IsRunning) return; // stopped from inside
            if (!moved) { _stack.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                    _mode = WaitMode.NextFrame; _frameStarted = time.FrameCount; return;
                case WaitForSeconds w:
                    _mode = WaitMode.GameTime; _until = time.GameTime + w.Seconds; return;
                case WaitForSecondsRealtime r:
                    _mode = WaitMode.RealTime; _until = time.UnscaledTime + r.Seconds; return;
                case WaitForFixedUpdate:
                    _mode = WaitMode.FixedStep; return;
                case WaitForEndOfFrame:
                    _mode = WaitMode.EndOfFrame; return;
                case IEnumerator nested:
                    _stack.Push(nested); continue;
                case IWait wait:
                    if (!wait.KeepWaiting) continue;
                    _mode = WaitMode.Condition; _wait = wait; return;
                default:
                    _mode = WaitMode.NextFrame; _frameStarted = time.FrameCount; return;
            }
        }
        IsRunning = false;
        _owner.Sequences.Remove(this);
    }
}
