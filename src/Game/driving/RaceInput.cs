using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.UI;

namespace Countersteer;

/// <summary>
/// The race's own keys and the rescue of a stranded car. The pause key (Esc, P, Start) pauses and
/// resumes; the reset key (R, Y) puts the car back on the course as a respawn does. While the race
/// runs the driving keys belong to the car: the menus' keyboard focus is held off, so Space or an
/// arrow never presses or moves to an on-screen button. A car that has not got more than
/// <see cref="StuckDistance"/> away in <see cref="StuckSeconds"/> while the player asks it to move,
/// or that lies on its side or roof for <see cref="UpsideDownSeconds"/>, is respawned by itself.
/// </summary>
public sealed class RaceInput : Component
{
    public const float StuckDistance = 2f, StuckSeconds = 5f, UpsideDownSeconds = 2f;

    /// <summary>The car's up axis below this height counts as on its side or roof.</summary>
    public const float UprightLimit = 0.2f;

    private Vector3 _anchor;
    private float _stuckTime, _upsideDownTime;
    private GameObject? _anchoredCar;

    /// <summary>Seconds the car has been pressed to move without getting anywhere.</summary>
    public float StuckTime => _stuckTime;

    /// <summary>Seconds the car has lain on its side or roof.</summary>
    public float UpsideDownTime => _upsideDownTime;

    protected override void Update()
    {
        var gc = GameController.instance;
        var es = EventSystem.Current;
        if (gc == null)
        {
            if (es != null) es.KeyNavigation = true;
            return;
        }
        var input = GameObject.Engine.Input;
        bool racing = gc.gameState == GameController.GameState.InGame && !gc.Finished && !GameData.isGamePaused;

        // A key already handled this frame (the pause screen's back button) is not handled twice.
        if (racing && KeyBindings.Pressed(input, KeyBindings.Pause) && gc.PauseChangedFrame != Time.FrameCount)
        {
            if (gc.IsPaused) gc.Resume();
            else
            {
                gc.Pause();
                es?.SetSelected(null);
            }
        }
        bool driving = racing && !gc.IsPaused;
        if (es != null)
        {
            // Back to driving: whatever the pause screen or a click focused is not the driver's business.
            if (driving && es.KeyNavigation) es.SetSelected(null);
            es.KeyNavigation = !driving;
        }
        if (!driving) return;

        if (KeyBindings.Pressed(input, KeyBindings.Reset)) { Rescue(gc, "reset key"); return; }
        Watch(gc);
    }

    protected override void OnDisable()
    {
        if (EventSystem.Current is { } es) es.KeyNavigation = true;
    }

    /// <summary>Time a car that is pressed to move but stays put, or lies on its side or roof.</summary>
    private void Watch(GameController gc)
    {
        var car = gc.car;
        if (car == null || gc.Respawning) { _stuckTime = _upsideDownTime = 0f; _anchoredCar = null; return; }
        float dt = Time.DeltaTime;
        var pos = car.Transform.Position;
        if (_anchoredCar != car) { _anchoredCar = car; _anchor = pos; _stuckTime = 0f; }

        var c = car.GetComponent<CarController>();
        // Throttle or, at a standstill, the brake (which selects reverse) asks the car to move.
        bool asking = c != null && (c.throttleInput > 0f || c.brakeInput > 0f);
        if (!asking || Vector3.Distance(pos, _anchor) > StuckDistance)
        {
            _anchor = pos;
            _stuckTime = 0f;
        }
        else _stuckTime += dt;

        var up = Vector3.Transform(Vector3.UnitY, car.Transform.Rotation);
        _upsideDownTime = up.Y < UprightLimit ? _upsideDownTime + dt : 0f;

        if (_stuckTime > StuckSeconds) Rescue(gc, "stuck");
        else if (_upsideDownTime > UpsideDownSeconds) Rescue(gc, "upside down");
    }

    private void Rescue(GameController gc, string why)
    {
        if (gc.Respawning) return;
        Log.Info($"Respawn: {why}");
        gc.Respawn();
        _stuckTime = _upsideDownTime = 0f;
        _anchoredCar = null;
    }
}
