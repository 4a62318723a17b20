using System.Diagnostics;

namespace Countersteer.Platform;

public readonly record struct NotificationColor(byte R, byte G, byte B, byte A);

/// <summary>One local notification as a phone would schedule it.</summary>
public sealed record Notification
{
    public int Id { get; init; }
    /// <summary>Time until delivery, in milliseconds.</summary>
    public long DelayMs { get; init; }
    public string Title { get; init; } = "";
    public string Text { get; init; } = "";
    public NotificationColor Color { get; init; } = new(255, 255, 255, 255);
    public bool Sound { get; init; } = true;
    public bool Vibration { get; init; } = true;
    public bool Light { get; init; } = true;
    /// <summary>Name of the large icon; empty for none.</summary>
    public string LargeIcon { get; init; } = "";
    /// <summary>Name of the sound; empty for the default one.</summary>
    public string SoundName { get; init; } = "";
    public string Channel { get; init; } = "default";
}

/// <summary>
/// Desktop stand-in for local notifications. Scheduling logs the notification; when it falls due
/// while the game is still running it is delivered through notify-send if the desktop has it
/// (otherwise logged). A notification with the id of a pending one replaces it. Nothing survives
/// the process: a desktop has no service to deliver after the game quits.
/// </summary>
public static class Notifications
{
    private static readonly object Gate = new();
    private static readonly Dictionary<int, (Notification Note, Timer Timer)> s_pending = new();
    private static string? s_notifySend;
    private static bool s_searched;

    /// <summary>
    /// Delivers a due notification. The default runs notify-send when present; tests replace it
    /// (and the game may turn delivery off with <see cref="DesktopDelivery"/>).
    /// </summary>
    public static Action<Notification> Deliver { get; set; } = DeliverToDesktop;

    /// <summary>Whether the default delivery may start notify-send.</summary>
    public static bool DesktopDelivery { get; set; } = true;

    /// <summary>Raised (on the caller's thread) when a notification is scheduled.</summary>
    public static event Action<Notification>? Scheduled;

    /// <summary>Notifications scheduled and not yet delivered or cancelled.</summary>
    public static IReadOnlyList<Notification> Pending
    {
        get { lock (Gate) return s_pending.Values.Select(p => p.Note).OrderBy(n => n.Id).ToArray(); }
    }

    public static void Schedule(Notification note)
    {
        ArgumentNullException.ThrowIfNull(note);
        // Timer accepts at most uint.MaxValue - 1 ms (about 49 days); a game run never lasts that long.
        var due = Math.Clamp(note.DelayMs, 0, uint.MaxValue - 1L);
        lock (Gate)
        {
            if (s_pending.Remove(note.Id, out var old)) old.Timer.Dispose();
            var timer = new Timer(Fire, note.Id, Timeout.Infinite, Timeout.Infinite);
            s_pending[note.Id] = (note, timer);
            timer.Change(due, Timeout.Infinite);
        }
        Log.Info($"Notification {note.Id} scheduled in {note.DelayMs} ms on \"{note.Channel}\": {note.Title} - {note.Text}");
        Scheduled?.Invoke(note);
    }

    public static void Cancel(int id)
    {
        lock (Gate)
        {
            if (!s_pending.Remove(id, out var p)) return;
            p.Timer.Dispose();
        }
        Log.Info($"Notification {id} cancelled");
    }

    public static void CancelAll()
    {
        lock (Gate)
        {
            foreach (var p in s_pending.Values) p.Timer.Dispose();
            s_pending.Clear();
        }
    }

    private static void Fire(object? state)
    {
        var id = (int)state!;
        Notification note;
        lock (Gate)
        {
            if (!s_pending.Remove(id, out var p)) return;
            p.Timer.Dispose();
            note = p.Note;
        }
        try { Deliver(note); }
        catch (Exception e) { Log.Error($"Notification {id} could not be delivered: {e.Message}"); }
    }

    private static void DeliverToDesktop(Notification note)
    {
        var exe = DesktopDelivery ? FindNotifySend() : null;
        if (exe == null)
        {
            Log.Info($"Notification {note.Id}: {note.Title} - {note.Text}");
            return;
        }
        // Arguments go straight to the program (no shell); "--" keeps a title starting with '-' from reading as an option.
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add("--app-name=Countersteer");
        if (!note.Sound) psi.ArgumentList.Add("--hint=boolean:suppress-sound:true");
        psi.ArgumentList.Add("--");
        psi.ArgumentList.Add(note.Title);
        psi.ArgumentList.Add(note.Text);
        using var p = Process.Start(psi);
        if (p == null) return;
        if (!p.WaitForExit(5000)) { try { p.Kill(); } catch (InvalidOperationException) { } }
        Log.Info($"Notification {note.Id} delivered: {note.Title}");
    }

    private static string? FindNotifySend()
    {
        lock (Gate)
        {
            if (s_searched) return s_notifySend;
            s_searched = true;
            if (OperatingSystem.IsWindows()) return null;
            foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            {
                if (dir.Length == 0 || !Path.IsPathRooted(dir)) continue; // a relative PATH entry could pick up a stray file
                var candidate = Path.Combine(dir, "notify-send");
                if (File.Exists(candidate)) { s_notifySend = candidate; break; }
            }
            return s_notifySend;
        }
    }
}
