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
    private static NotificationCenter S => Engine.Current.Services.Notifications;

    /// <summary>
    /// Delivers a due notification. The default runs notify-send when present; tests replace it
    /// (and the game may turn delivery off with <see cref="DesktopDelivery"/>).
    /// </summary>
    public static Action<Notification> Deliver { get => S.Deliver; set => S.Deliver = value; }

    /// <summary>Whether the default delivery may start notify-send.</summary>
    public static bool DesktopDelivery { get => S.DesktopDelivery; set => S.DesktopDelivery = value; }

    /// <summary>Raised (on the caller's thread) when a notification is scheduled.</summary>
    public static event Action<Notification>? Scheduled { add => S.Scheduled += value; remove => S.Scheduled -= value; }

    /// <summary>Notifications scheduled and not yet delivered or cancelled.</summary>
    public static IReadOnlyList<Notification> Pending => S.Pending;

    public static void Schedule(Notification note) => S.Schedule(note);
    public static void Cancel(int id) => S.Cancel(id);
    /// <summary>Cancel every pending notification (nothing to do on a thread without an engine).</summary>
    public static void CancelAll() => Engine.CurrentOrNull?.Services.Notifications.CancelAll();
}

/// <summary>One engine's scheduled notifications (see <see cref="Notifications"/>).</summary>
public sealed class NotificationCenter
{
    private static readonly object SearchGate = new();
    private static string? s_notifySend;
    private static bool s_searched;
    private readonly object _gate = new();
    private readonly Dictionary<int, (Notification Note, Timer Timer)> _pending = new();

    private readonly Engine? _engine;

    /// <summary>Deliveries run on a timer thread, bound to <paramref name="engine"/> (its log, its clock).</summary>
    public NotificationCenter(Engine? engine = null) { _engine = engine; Deliver = DeliverToDesktop; }

    /// <summary>
    /// Delivers a due notification. The default runs notify-send when present; tests replace it
    /// (and the game may turn delivery off with <see cref="DesktopDelivery"/>).
    /// </summary>
    public Action<Notification> Deliver { get; set; }

    /// <summary>Whether the default delivery may start notify-send.</summary>
    public bool DesktopDelivery { get; set; } = true;

    /// <summary>Raised (on the caller's thread) when a notification is scheduled.</summary>
    public event Action<Notification>? Scheduled;

    /// <summary>Notifications scheduled and not yet delivered or cancelled.</summary>
    public IReadOnlyList<Notification> Pending
    {
        get { lock (_gate) return _pending.Values.Select(p => p.Note).OrderBy(n => n.Id).ToArray(); }
    }

    public void Schedule(Notification note)
    {
        ArgumentNullException.ThrowIfNull(note);
        // Timer accepts at most uint.MaxValue - 1 ms (about 49 days); a game run never lasts that long.
        var due = Math.Clamp(note.DelayMs, 0, uint.MaxValue - 1L);
        lock (_gate)
        {
            if (_pending.Remove(note.Id, out var old)) old.Timer.Dispose();
            var timer = new Timer(Fire, note.Id, Timeout.Infinite, Timeout.Infinite);
            _pending[note.Id] = (note, timer);
            timer.Change(due, Timeout.Infinite);
        }
        Log.Info($"Notification {note.Id} scheduled in {note.DelayMs} ms on \"{note.Channel}\": {note.Title} - {note.Text}");
        Scheduled?.Invoke(note);
    }

    public void Cancel(int id)
    {
        lock (_gate)
        {
            if (!_pending.Remove(id, out var p)) return;
            p.Timer.Dispose();
        }
        Log.Info($"Notification {id} cancelled");
    }

    public void CancelAll()
    {
        lock (_gate)
        {
            foreach (var p in _pending.Values) p.Timer.Dispose();
            _pending.Clear();
        }
    }

    private void Fire(object? state)
    {
        using var bound = _engine?.BindToThread();
        var id = (int)state!;
        Notification note;
        lock (_gate)
        {
            if (!_pending.Remove(id, out var p)) return;
            p.Timer.Dispose();
            note = p.Note;
        }
        try { Deliver(note); }
        catch (Exception e) { Log.Error($"Notification {id} could not be delivered: {e.Message}"); }
    }

    private void DeliverToDesktop(Notification note)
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
        lock (SearchGate)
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
