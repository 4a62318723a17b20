using Countersteer.Platform;

namespace Countersteer;

/// <summary>
/// Presses the driving keys as a person would: what is wanted is acted on a reaction time late, each
/// key changes at most once per key interval, and a part pedal or part lock is made of presses and
/// releases (the error left by each choice is carried into the next). The keys go into the frame's
/// input poll ahead of the car's desktop input, so they take the player's own path to the car.
/// </summary>
public sealed class KeyPresser
{
    private struct Channel
    {
        public float Value, Error;
        public double Changed;
    }

    private readonly float _interval, _delay;
    private readonly Queue<(double t, float thr, float brk, float st, float hb)> _queue = new();
    private (float thr, float brk, float st, float hb) _seen;
    private Channel _throttle, _brake, _steer, _handbrake;
    private double _last = double.NaN;
    private Source? _source;
    private InputState? _input;

    /// <summary>Key states now: throttle, brake, handbrake 0/1; steer −1/0/+1.</summary>
    public (float Throttle, float Brake, float Steer, float Handbrake) Keys => (_throttle.Value, _brake.Value, _steer.Value, _handbrake.Value);

    /// <summary>Key changes so far.</summary>
    public int Presses { get; private set; }

    /// <summary>Shortest time between two changes of one key so far (seconds).</summary>
    public double ShortestHold { get; private set; } = double.PositiveInfinity;

    public KeyPresser(float interval, float delay)
    {
        _interval = MathF.Max(0.001f, interval);
        _delay = MathF.Max(0f, delay);
        _throttle.Changed = _brake.Changed = _steer.Changed = _handbrake.Changed = double.NegativeInfinity;
    }

    /// <summary>A presser for the car's keys, placed in the input poll before the car's desktop input.</summary>
    public static KeyPresser Attach(GameObject car, float interval, float delay)
    {
        var p = new KeyPresser(interval, delay);
        var input = car.Engine.Input;
        p._input = input;
        p._source = new Source(p);
        var keys = car.GetComponent<DesktopDrivingInput>();
        int at = keys?.SourceIndex(input) ?? -1;
        if (at >= 0) input.Sources.Insert(at, p._source);
        else input.Sources.Add(p._source);
        return p;
    }

    /// <summary>What the driver wants at <paramref name="now"/>; the keys follow it a reaction time later.</summary>
    public void Want(double now, float throttle, float brake, float steer, float handbrake)
    {
        _queue.Enqueue((now, throttle, brake, steer, handbrake));
        while (_queue.Count > 0 && _queue.Peek().t <= now - _delay + 1e-6)
        {
            var e = _queue.Dequeue();
            _seen = (e.thr, e.brk, e.st, e.hb);
        }
        float dt = double.IsNaN(_last) ? 0f : (float)(now - _last);
        _last = now;
        Decide(ref _throttle, Math.Clamp(_seen.thr, 0f, 1f), now, dt, 0f, 1f);
        Decide(ref _brake, Math.Clamp(_seen.brk, 0f, 1f), now, dt, 0f, 1f);
        Decide(ref _steer, Math.Clamp(_seen.st, -1f, 1f), now, dt, -1f, 1f);
        Decide(ref _handbrake, _seen.hb > 0.5f ? 1f : 0f, now, dt, 0f, 1f);
    }

    private void Decide(ref Channel c, float want, double now, float dt, float min, float max)
    {
        c.Error = Math.Clamp(c.Error + (want - c.Value) * dt, -_interval, _interval);
        if (now - c.Changed < _interval - 1e-6) return;
        // The key state nearest to what is wanted plus what earlier choices owe.
        float aim = want + c.Error / _interval;
        float next = MathF.Round(Math.Clamp(aim, min, max));
        if (next == c.Value) return;
        if (!double.IsNegativeInfinity(c.Changed)) ShortestHold = Math.Min(ShortestHold, now - c.Changed);
        c.Value = next;
        c.Changed = now;
        Presses++;
    }

    /// <summary>Let go of every key and leave the input poll.</summary>
    public void Release()
    {
        _throttle.Value = _brake.Value = _steer.Value = _handbrake.Value = 0f;
        if (_input != null && _source != null)
        {
            _source.Poll(_input);
            _input.Sources.Remove(_source);
        }
        _source = null;
    }

    private static Key First(string action)
    {
        var keys = KeyBindings.Get(action).Keys;
        return keys.Count > 0 ? keys[0] : Key.None;
    }

    private sealed class Source(KeyPresser p) : IInputSource
    {
        public void Poll(InputState s)
        {
            s.SetKey(First(KeyBindings.Throttle), p._throttle.Value > 0f);
            s.SetKey(First(KeyBindings.Brake), p._brake.Value > 0f);
            s.SetKey(First(KeyBindings.SteerLeft), p._steer.Value < 0f);
            s.SetKey(First(KeyBindings.SteerRight), p._steer.Value > 0f);
            s.SetKey(First(KeyBindings.Handbrake), p._handbrake.Value > 0f);
        }
    }
}
