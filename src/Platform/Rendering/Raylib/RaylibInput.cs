/*
 * Reads raylib's held state for keys, mouse buttons and pad, then empties its queues of key
 * presses and typed characters into the InputState given to Poll. Keys, pad axes and pad buttons
 * cross over by integer cast, so the engine's enums must carry raylib's numbers. The one thing
 * kept between polls is a reused text buffer.
 */
using System.Numerics;
using System.Text;
using R = Raylib_cs.Raylib;
using RKey = Raylib_cs.KeyboardKey;

namespace Countersteer.Platform.Rendering.Native;

/// <summary>Keyboard, mouse and first gamepad from the window, copied into the engine's input once per frame.</summary>
internal sealed class RaylibInputSource : IInputSource
{
    /// <summary>
    /// Distinct drops enum names that share a number, so no key is written twice per poll.
    /// </summary>
    private static readonly int[] Keys = Enum.GetValues<Key>().Where(k => k != Key.None).Select(k => (int)k).Distinct().ToArray();
    private readonly StringBuilder _typed = new();

    public void Poll(InputState s)
    {
        foreach (var k in Keys) s.SetKey((Key)k, R.IsKeyDown((RKey)k));
        // Presses queued by the window since the last frame: one released again already still counts.
        for (int p = R.GetKeyPressed(); p != 0; p = R.GetKeyPressed()) s.TapKey((Key)p);
        s.MousePosition = R.GetMousePosition();
        s.SetMouseButton(MouseButton.Left, R.IsMouseButtonDown(Raylib_cs.MouseButton.Left));
        s.SetMouseButton(MouseButton.Right, R.IsMouseButtonDown(Raylib_cs.MouseButton.Right));
        s.SetMouseButton(MouseButton.Middle, R.IsMouseButtonDown(Raylib_cs.MouseButton.Middle));
        s.MouseWheel = R.GetMouseWheelMove();
        bool pad = R.IsGamepadAvailable(0);
        s.GamepadAvailable = pad;
        // With no pad, axes are written as 0 and buttons as up, so unplugging one mid-press leaves
        // nothing held.
        for (int a = 0; a <= (int)GamepadAxis.RightTrigger; a++)
            s.SetGamepadAxis((GamepadAxis)a, pad ? Deadzone(R.GetGamepadAxisMovement(0, (Raylib_cs.GamepadAxis)a), a >= 4) : 0f);
        for (int b = 1; b <= (int)GamepadButton.RightThumb; b++)
            s.SetGamepadButton((GamepadButton)b, pad && R.IsGamepadButtonDown(0, (Raylib_cs.GamepadButton)b));
        if (pad)
        {
            // tilt stand-in: the left stick's x leans the "phone"
            var lx = s.GetGamepadAxis(GamepadAxis.LeftX);
            s.Acceleration = new Vector3(lx, -1f, 0f);
        }
        int c = R.GetCharPressed();
        if (c != 0)
        {
            _typed.Clear();
            // Codes below 32 are dropped; ConvertFromUtf32 yields two chars for code points above
            // 0xFFFF.
            while (c != 0) { if (c >= 32) _typed.Append(char.ConvertFromUtf32(c)); c = R.GetCharPressed(); }
            s.TypedText = _typed.ToString();
        }
    }

    private static float Deadzone(float v, bool trigger)
    {
        // A trigger at rest reads -1 and becomes 0.
        if (trigger) return (v + 1f) * 0.5f; // -1..1 → 0..1
        return MathF.Abs(v) < 0.12f ? 0f : v;
    }
}
