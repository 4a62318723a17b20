/*
 * Exercises scheduling, replacing, cancelling and delivering through the static Notifications
 * class, on real time. The constructor swaps Notifications.Deliver for a recorder that fills a
 * list and releases a semaphore, so a test waits for a delivery instead of guessing how long to
 * sleep. The pending list and Deliver outlive a single test, so the constructor and Dispose both
 * cancel what is pending, and Dispose puts the old delegate back.
 */
using Countersteer.Platform;

namespace Countersteer.Tests.Services;

public sealed class NotificationsTests : IDisposable
{
    private readonly Engine _engine = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the delegate from before
    /// the swap.
    /// </summary>
    private readonly Action<Notification> _oldDeliver = Notifications.Deliver;
    private readonly List<Notification> _delivered = new();
    private readonly SemaphoreSlim _arrived = new(0);

    public NotificationsTests()
    {
        Notifications.CancelAll();
        // The release follows the add, so once a Wait succeeds the notification is already in the
        // list.
        Notifications.Deliver = n => { lock (_delivered) _delivered.Add(n); _arrived.Release(); };
    }

    public void Dispose()
    {
        Notifications.CancelAll();
        Notifications.Deliver = _oldDeliver;
        _engine.Dispose();
    }

    [Fact]
    public void A_due_notification_is_delivered_once_and_leaves_the_pending_list()
    {
        using var log = new LogCapture();
        Notifications.Schedule(new Notification { Id = 5, DelayMs = 10, Title = "Fuel refiled!", Text = "t" });
        Assert.True(log.Contains("Fuel refiled!"));

        Assert.True(_arrived.Wait(TimeSpan.FromSeconds(10)));
        // The first Wait used up the only permit; another one within 100 ms would mean a second
        // delivery.
        Assert.False(_arrived.Wait(TimeSpan.FromMilliseconds(100)));
        Assert.Equal("Fuel refiled!", Assert.Single(_delivered).Title);
        Assert.Empty(Notifications.Pending);
    }

    [Fact]
    public void The_same_id_replaces_the_pending_notification()
    {
        Notifications.Schedule(new Notification { Id = 1, DelayMs = 60_000, Title = "first" });
        Notifications.Schedule(new Notification { Id = 1, DelayMs = 20, Title = "second" });
        Notifications.Schedule(new Notification { Id = 2, DelayMs = 60_000, Title = "other" });

        Assert.Equal(new[] { "second", "other" }, Notifications.Pending.Select(n => n.Title));
        Assert.True(_arrived.Wait(TimeSpan.FromSeconds(10)));
        Assert.Equal("second", Assert.Single(_delivered).Title);
    }

    [Fact]
    public void A_cancelled_notification_is_never_delivered()
    {
        Notifications.Schedule(new Notification { Id = 3, DelayMs = 50, Title = "gone" });
        Notifications.Cancel(3);
        Notifications.Cancel(99); // unknown ids are fine
        Assert.Empty(Notifications.Pending);
        // Waits well past the 50 ms delay, so a notification that survived Cancel would show up
        // here.
        Assert.False(_arrived.Wait(TimeSpan.FromMilliseconds(300)));
    }

    [Fact]
    public void A_failing_delivery_is_logged_not_thrown()
    {
        // The release must precede the throw, or the test would never learn that delivery was
        // tried.
        Notifications.Deliver = _ => { _arrived.Release(); throw new InvalidOperationException("no desktop"); };
        using var log = new LogCapture();
        Notifications.Schedule(new Notification { Id = 4, DelayMs = 0, Title = "x" });
        Assert.True(_arrived.Wait(TimeSpan.FromSeconds(10)));
        // The semaphore is released before the exception is caught and logged, so the log has to
        // be polled.
        SpinWait.SpinUntil(() => log.Contains("could not be delivered"), TimeSpan.FromSeconds(5));
        Assert.True(log.Contains("no desktop"));
    }
}
