using Countersteer.Platform;

namespace Countersteer;

/// <summary>
/// The notices that call the player back (fuel refilled, new quests). They share one slot, so the
/// latest one scheduled replaces the other, and one look; only the wait and the words differ.
/// </summary>
public static class Reminders
{
    public const int Id = 1;

    public static Notification Make(TimeSpan delay, string title, string text) => new()
    {
        Id = Id,
        DelayMs = (long)delay.TotalMilliseconds,
        Title = title,
        Text = text,
        Color = new NotificationColor(255, 68, 68, 255),
        Sound = true,
        Vibration = true,
        Light = true,
        LargeIcon = "",
        SoundName = "",
        Channel = "default",
    };
}
