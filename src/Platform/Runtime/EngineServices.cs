using System.Runtime.CompilerServices;
using Countersteer.Platform.Audio;
using Countersteer.Platform.Rendering;
using Countersteer.Platform.Tweening;
using Countersteer.Platform.UI;

namespace Countersteer.Platform;

/// <summary>
/// Everything one engine owns besides its objects: the subsystems the static facades (<see cref="Time"/>,
/// <see cref="Input"/>, <see cref="Settings"/>, <see cref="DataStore"/>, <see cref="Clock"/>,
/// <see cref="Notifications"/>, ...) resolve to, and typed slots the game keeps its own per-engine state in
/// (see <see cref="EngineSlot{T}"/>). Two engines in one process share none of it.
/// </summary>
public sealed class EngineServices
{
    private static int s_nextSlot;
    private object?[] _slots = new object?[64];
    private RenderWorld? _renderWorld;
    private UISystem? _ui;
    private UIDrawList? _draw2D;
    private AudioSystem? _audio;

    internal EngineServices(Engine engine)
    {
        Engine = engine;
        Settings = new SettingsSlot(Data);
        Notifications = new NotificationCenter(engine);
    }

    public Engine Engine { get; }
    public TimeState Time => Engine.Time;
    public InputState Input => Engine.Input;
    /// <summary>Where this engine's saves and settings live.</summary>
    public DataDirectory Data { get; } = new();
    /// <summary>The settings store in use.</summary>
    public SettingsSlot Settings { get; }
    public GameClock Clock { get; } = new();
    public ScreenState Screen { get; } = new();
    public NotificationCenter Notifications { get; }
    public UISystem UI => _ui ??= new UISystem();
    public AudioSystem Audio => _audio ??= new AudioSystem(Engine);
    internal RenderWorld RenderWorld => _renderWorld ??= new RenderWorld();
    internal UIDrawList Draw2D => _draw2D ??= new UIDrawList();
    internal TweenRunner? Tweens;
    internal readonly CaptureQueue Capture = new();

    internal static int NewSlot() => Interlocked.Increment(ref s_nextSlot) - 1;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal object? GetSlot(int id) => id < _slots.Length ? _slots[id] : null;

    internal void SetSlot(int id, object? value)
    {
        if (id >= _slots.Length) Array.Resize(ref _slots, Math.Max(id + 1, _slots.Length * 2));
        _slots[id] = value;
    }

    internal void Dispose()
    {
        Notifications.CancelAll();
        Settings.Close();
    }
}

/// <summary>
/// One value of type <typeparamref name="T"/> per engine: the game's per-engine state (a screen's
/// published instance, the save tree) without a process-wide static.
/// </summary>
public static class EngineSlot<T> where T : class
{
    private static readonly int Id = EngineServices.NewSlot();

    public static T? Get(Engine engine) => Unsafe.As<T?>(engine.Services.GetSlot(Id));
    public static void Set(Engine engine, T? value) => engine.Services.SetSlot(Id, value);

    /// <summary>The value in this thread's engine, made by <paramref name="create"/> on first use.</summary>
    public static T GetOrCreate(Engine engine, Func<Engine, T> create)
    {
        var v = Get(engine);
        if (v == null) { v = create(engine); Set(engine, v); }
        return v;
    }

    /// <summary>
    /// The value in this thread's engine. Reading on a thread without an engine gives null (nothing is
    /// published there); setting needs an engine, except for clearing.
    /// </summary>
    public static T? Current
    {
        get => Engine.CurrentOrNull is { } e ? Get(e) : null;
        set
        {
            if (Engine.CurrentOrNull is { } e) Set(e, value);
            else if (value != null) _ = Engine.Current; // throws the clear no-engine error
        }
    }
}

/// <summary>
/// A value each engine may set for itself, read as <paramref name="defaultValue"/> where it has not
/// (test seams such as a replaced content source, which must not leak into another engine's run).
/// </summary>
public sealed class EngineLocal<T>(T defaultValue)
{
    private readonly int _id = EngineServices.NewSlot();

    private sealed class Box(T value) { public readonly T Value = value; }

    /// <summary>This thread's engine's value, or the default (also on a thread without an engine).</summary>
    public T Value
    {
        get => Engine.CurrentOrNull?.Services.GetSlot(_id) is Box b ? b.Value : defaultValue;
        set => Engine.Current.Services.SetSlot(_id, new Box(value));
    }

    /// <summary>Back to the default in this thread's engine (nothing to do without one).</summary>
    public void Reset() => Engine.CurrentOrNull?.Services.SetSlot(_id, null);
}
