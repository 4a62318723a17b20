/*
 * Turns the command line into a LaunchOptions and runs the game with it, mapping the outcome to a
 * process exit code. Main hands the arguments to Parse, which returns either filled options or
 * null with a message in error. An empty message means help was asked for: the usage goes to
 * standard output and the code is 0. Any other message goes to standard error with the usage, and
 * the code is 2. Otherwise GameHost.Run decides the code, and an exception that escapes it is
 * logged and gives 1.
 */
using System.Globalization;
using Countersteer.Platform;
using Countersteer.Platform.Rendering;

namespace Countersteer;

/// <summary>Parsed command line.</summary>
public sealed class LaunchOptions
{
    public string? DataDir { get; set; }
    public bool Headless { get; set; }
    public string? Scene { get; set; }
    /// <summary>
    /// Null when the flag is absent, which keeps "no limit given" apart from an explicit 0, a value
    /// Parse accepts.
    /// </summary>
    public long? Frames { get; set; }
    public double? Seconds { get; set; }
    public string? Screenshot { get; set; }
    public string? LogPath { get; set; }
    public bool Autopilot { get; set; }
    public string? InputScript { get; set; }
    /// <summary>Show this trackside camera in races, the car parked in its view.</summary>
    public int? Trackside { get; set; }
    /// <summary>Window size for this run (not remembered), e.g. 1024x768.</summary>
    public (int W, int H)? Window { get; set; }

    public const string Usage =
        "usage: countersteer [--data-dir DIR] [--headless] [--scene NAME] [--frames N] [--seconds S]\n" +
        "                    [--screenshot PATH] [--log PATH] [--autopilot] [--input-script PATH]\n" +
        "                    [--window WxH] [--trackside N]\n" +
        "  --data-dir DIR     keep saves and settings in DIR (portable mode)\n" +
        "  --headless         no window; frames advance by a fixed 1/60 s\n" +
        "  --scene NAME       start in scene NAME instead of the start-up scene\n" +
        "  --frames N         quit after N frames\n" +
        "  --seconds S        quit after S seconds of game time\n" +
        "  --screenshot PATH  save a PNG of the last frame before quitting (windowed only)\n" +
        "  --log PATH         append the log to PATH\n" +
        "  --window WxH       open the window at this size for this run (at least 800x600)\n" +
        "  --autopilot        let the autopilot drive races\n" +
        "  --trackside N      races show trackside camera N (from 0) with the car parked in its view\n" +
        "  --input-script PATH  feed input axes from lines 't=SECONDS AXIS=VALUE ...' (driving axes:\n" +
        "                     Throttle, Brake, Horizontal, Handbrake; each value held until changed)";

    /// <summary>Parse; returns null and sets error for unknown flags or bad values.</summary>
    public static LaunchOptions? Parse(string[] args, out string? error)
    {
        var o = new LaunchOptions();
        error = null;
        // Flags are read left to right and a repeated one overwrites the earlier value. The first
        // bad one ends parsing, so half-filled options are not returned.
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Consumes the flag's value by advancing the loop's own i, so the loop does not read
            // it again as a flag. At the end of the line it gives null, which the checks below
            // turn into an error.
            string? Next()
            {
                if (i + 1 >= args.Length) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--autopilot": o.Autopilot = true; break;
                case "--data-dir": o.DataDir = Next(); if (string.IsNullOrWhiteSpace(o.DataDir)) { error = "--data-dir needs a directory"; return null; } break;
                case "--scene": o.Scene = Next(); if (string.IsNullOrWhiteSpace(o.Scene)) { error = "--scene needs a name"; return null; } break;
                case "--screenshot": o.Screenshot = Next(); if (string.IsNullOrWhiteSpace(o.Screenshot)) { error = "--screenshot needs a path"; return null; } break;
                case "--input-script": o.InputScript = Next(); if (string.IsNullOrWhiteSpace(o.InputScript)) { error = "--input-script needs a path"; return null; } break;
                case "--log": o.LogPath = Next(); if (string.IsNullOrWhiteSpace(o.LogPath)) { error = "--log needs a path"; return null; } break;
                case "--window":
                    var size = Next()?.Split('x', 'X');
                    // "1024x768" splits into 1024 and 768; a missing value, or "1024x768x2" with
                    // its three parts, fails the pattern. NumberStyles.None takes digits only, so
                    // signs and spaces are refused.
                    if (size is not { Length: 2 } || !int.TryParse(size[0], NumberStyles.None, CultureInfo.InvariantCulture, out var ww) ||
                        !int.TryParse(size[1], NumberStyles.None, CultureInfo.InvariantCulture, out var wh) ||
                        ww < Screen.MinWidth || wh < Screen.MinHeight || ww > 16384 || wh > 16384)
                    { error = $"--window needs WIDTHxHEIGHT, at least {Screen.MinWidth}x{Screen.MinHeight}"; return null; }
                    o.Window = (ww, wh); break;
                case "--trackside":
                    // Digits only, so a negative number already fails to parse and just the upper
                    // bound needs checking: 0 to 999 pass.
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var cam) || cam > 999) { error = "--trackside needs a camera number"; return null; }
                    o.Trackside = cam; break;
                case "--frames":
                    // NumberStyles.Integer lets a leading sign through, so "-5" parses and the
                    // range check has to refuse it; 0 passes.
                    if (!long.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) || f < 0) { error = "--frames needs a whole number"; return null; }
                    o.Frames = f; break;
                case "--seconds":
                    // Accepts "1.5" or "1e3" (1000), with a decimal point whatever the system's
                    // language. NaN is not below 0, so IsFinite has to refuse it along with
                    // infinity.
                    if (!double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || s < 0 || !double.IsFinite(s)) { error = "--seconds needs a number"; return null; }
                    o.Seconds = s; break;
                case "-h": case "--help": error = ""; return null;
                default: error = $"unknown option '{a}'"; return null;
            }
        }
        return o;
    }
}

public static class Program
{
    public static int Main(string[] args)
    {
        var options = LaunchOptions.Parse(args, out var error);
        if (options == null)
        {
            if (error == "") { Console.WriteLine(LaunchOptions.Usage); return 0; }
            Console.Error.WriteLine($"countersteer: {error}");
            Console.Error.WriteLine(LaunchOptions.Usage);
            return 2;
        }
        try
        {
            return GameHost.Run(options);
        }
        catch (Exception e)
        {
            // Last line of defence: report, never show a stack trace dialog to the player.
            Log.Error($"Fatal: {e}");
            return 1;
        }
    }
}
