using System.Numerics;

namespace Countersteer.Platform.Vehicle;

/// <summary>
/// One segment of a skid mark: from the previous point the same wheel laid to this one.
/// A point that starts a strip has no segment (<see cref="StartsStrip"/>).
/// </summary>
public struct SkidMarkPoint
{
    public Vector3 Position;
    public Vector3 PreviousPosition;
    public Vector3 Normal;
    /// <summary>Unit vector across the mark (the wheel's axle direction on the ground).</summary>
    public Vector3 Side;
    public Vector3 PreviousSide;
    public float Width;
    /// <summary>0..1 darkness.</summary>
    public float Intensity;
    public float PreviousIntensity;
    public int Wheel;
    public bool StartsStrip;
}

/// <summary>Ring buffer of the most recent skid-mark points of a car, oldest first.</summary>
public sealed class SkidMarkBuffer
{
    private readonly SkidMarkPoint[] _points;
    private int _start, _count;

    public SkidMarkBuffer(int capacity = 2048) { _points = new SkidMarkPoint[Math.Max(16, capacity)]; }

    public int Capacity => _points.Length;
    public int Count => _count;
    /// <summary>Grows with every point added; a renderer rebuilds its mesh when it changes.</summary>
    public long Version { get; private set; }

    public ref readonly SkidMarkPoint this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            return ref _points[(_start + index) % _points.Length];
        }
    }

    public void Clear() { _start = 0; _count = 0; Version++; }

    internal void Add(in SkidMarkPoint p)
    {
        if (_count < _points.Length) { _points[(_start + _count) % _points.Length] = p; _count++; }
        else { _points[_start] = p; _start = (_start + 1) % _points.Length; }
        Version++;
    }
}
