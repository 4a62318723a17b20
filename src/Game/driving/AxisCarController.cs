/*
 * Polls four virtual axes by name on each call and keeps no state of its own between calls;
 * clutch, gear and engine start are filled in without reading any input.
 */
using Countersteer.Platform;

namespace Countersteer;

/// <summary>The player's controller: reads the named virtual axes the on-screen controls and keys write.</summary>
public sealed class AxisCarController : CarController
{
    public string throttleAxis = "Throttle";
    public string brakeAxis = "Brake";
    public string steerAxis = "Horizontal";
    public string handbrakeAxis = "Handbrake";
    public string clutchAxis = "Clutch";
    public string shiftUpButton = "ShiftUp";
    public string shiftDownButton = "ShiftDown";
    public string startEngineButton = "StartEngine";

    public override void GetInput(out float throttleInput, out float brakeInput, out float steerInput, out float handbrakeInput,
        out float clutchInput, out bool startEngineInput, out int targetGear)
    {
        // The four axis values go out exactly as read, with no clamping or smoothing in this
        // method.
        throttleInput = Input.GetAxisRaw(throttleAxis);
        brakeInput = Input.GetAxisRaw(brakeAxis);
        steerInput = Input.GetAxisRaw(steerAxis);
        handbrakeInput = Input.GetAxisRaw(handbrakeAxis);
        clutchInput = 0f;
        // Returns the drivetrain's present gear, so no gear change is requested here; without a
        // drivetrain it is 0.
        targetGear = drivetrain?.Gear ?? 0;
        startEngineInput = true;
    }
}
