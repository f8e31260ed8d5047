/*
 * Tests DesktopNotifications against a StandInNotificationService on a private bus, and also with
 * no service or no bus. Notifications builds the object under test and writes its events into
 * _events as text, so that tests can compare both what was reported and in which order. Calls go
 * out in the background and answers come back in the host's frames: Settle waits for the calls a
 * test has made, while RunUntil waits for signals that the service sends by itself.
 */
using System.Diagnostics;
using Tivoka.Engine.Desktop;
using Tivoka.Engine.Platform;
using Tivoka.Engine.Testing;

namespace Tivoka.Engine.Tests.Platform;

/// <summary>
/// The desktop's notifications on a private session bus of the test's own, with a stand-in
/// notification service that records the calls and sends the service's signals.
/// </summary>
public sealed class DesktopNotificationsTests : IDisposable
{
    /// <summary>
    /// Its sound file and category are expected again in the hints of a posted notification, which
    /// names the channel by its id "tivoka_push".
    /// </summary>
    private static readonly NotificationChannel Channel = new("tivoka_push", "Тивока", "Новости", "/data/notify/pop.wav", "x-tivoka.push");

    private readonly TempFolder _folder = new();
    private readonly HeadlessHost _host = new();
    private readonly List<IDisposable> _owned = [];
    private readonly List<string> _events = [];

    public void Dispose()
    {
        // Backwards, so that the notifications and the service let go of the bus before what was
        // created ahead of them.
        foreach (var d in Enumerable.Reverse(_owned)) d.Dispose();
        _host.Dispose();
        _folder.Dispose();
    }

    private DesktopNotifications Notifications(string bus)
    {
        var n = new DesktopNotifications("Тивока", "tivoka", bus);
        _owned.Add(n);
        // The text holds the permission as it is when the event is raised, so the property must
        // already have its new value by then.
        n.PermissionChanged += () => _events.Add("permission " + n.Permission);
        n.Activated += id => _events.Add("activated " + id);
        n.Closed += id => _events.Add("closed " + id);
        n.Failed += id => _events.Add("failed " + id);
        n.CreateChannel(Channel);
        return n;
    }

    /// <summary>Runs frames until the condition holds, letting the bus work meanwhile.</summary>
    private void RunUntil(Func<bool> condition, string what)
    {
        var wall = Stopwatch.StartNew();
        while (!condition() && wall.Elapsed < TimeSpan.FromSeconds(10))
        {
            Thread.Sleep(5);
            _host.Step();
        }
        // Checks the condition once more after the time limit and lists the events so far, which
        // shows what arrived in place of the expected one.
        Assert.True(condition(), what + "; events: " + string.Join(", ", _events));
    }

    /// <summary>Lets every asked call end and its answers reach the main thread.</summary>
    private void Settle(DesktopNotifications n)
    {
        // Idle covers the calls on the bus, not the delivery of their answers. The steps after it
        // run the frames in which the events are raised.
        Assert.True(n.Idle.Wait(TimeSpan.FromSeconds(10)));
        for (int i = 0; i < 3; i++) _host.Step();
    }

    [SkippableFact]
    public async Task A_notification_goes_out_with_the_apps_name_and_hints_and_its_click_and_cancel_come_back()
    {
        var bus = PrivateBus.StartOrSkip(_folder, _owned);
        var service = await StandInNotificationService.Start(bus.Address, _owned);
        var n = Notifications(bus.Address);
        n.RequestPermission();
        RunUntil(() => n.Permission == NotificationPermission.Allowed, "the service's owner is seen");

        n.Post(new SystemNotification(1000, "Бонус", "Вам начислено 100 кликов", "tivoka_push", "/data/notify/ic_stat_tivoka.png"));
        n.Post(new SystemNotification(1001, "Тивока", "второе", "tivoka_push"));
        Settle(n);
        Assert.Equal(2, service.Notified.Count);
        var first = service.Notified[0];
        // A ReplacesId of 0 asks for a new notification, and a timeout of -1 leaves the time on
        // screen to the service.
        Assert.Equal(("Тивока", 0u, "/data/notify/ic_stat_tivoka.png", "Бонус", "Вам начислено 100 кликов", -1),
            (first.AppName, first.ReplacesId, first.Icon, first.Summary, first.Body, first.Timeout));
        // Actions come in pairs of key and label; "default" is the key for a click on the
        // notification itself.
        Assert.Equal(["default", "Открыть"], first.Actions);
        Assert.Equal("x-tivoka.push", first.Hints["category"].GetString());
        Assert.Equal("tivoka", first.Hints["desktop-entry"].GetString());
        Assert.Equal("/data/notify/pop.wav", first.Hints["sound-file"].GetString());
        Assert.Equal((byte)1, first.Hints["urgency"].GetByte());
        // The second post named no icon, which goes out as an empty string.
        Assert.Equal("", service.Notified[1].Icon);

        // A button other than the default action is not a click on the notification.
        service.EmitAction(service.Notified[1].Id, "settings");
        // The signal carries the id that the service gave. The game must get back its own 1001, so
        // the two ids have to be mapped to each other.
        service.EmitAction(service.Notified[1].Id);
        RunUntil(() => _events.Contains("activated 1001"), "the click is reported with the game's id");
        Assert.DoesNotContain("activated 1000", _events);

        n.Cancel(1000);
        n.Cancel(4242); // never shown: nothing to close
        RunUntil(() => _events.Contains("closed 1000"), "the closing is reported");
        // One closing call reached the service, with the service's id and not 1000; the cancel of
        // 4242 sent none.
        Assert.Equal([first.Id], service.Closed);

        // Here the closing starts at the service, without a Cancel, and must be reported in the
        // same way with the game's id.
        service.EmitClosed(service.Notified[1].Id, 2); // the player dismissed it
        RunUntil(() => _events.Contains("closed 1001"), "the dismissal is reported");
        Assert.DoesNotContain(_events, e => e.StartsWith("failed", StringComparison.Ordinal));
    }

    [SkippableFact]
    public async Task Without_an_owner_of_the_service_nothing_is_allowed_and_a_post_fails()
    {
        var bus = PrivateBus.StartOrSkip(_folder, _owned);
        var n = Notifications(bus.Address);
        n.RequestPermission();
        n.Post(new SystemNotification(1000, "Бонус", "текст", "tivoka_push"));
        Settle(n);
        Assert.Equal(NotificationPermission.NoService, n.Permission);
        // The exact list also fixes the order: the missing service is reported first, then the
        // post that failed because of it, under the game's id.
        Assert.Equal(["permission NoService", "failed 1000"], _events);

        // A service that starts later is found by the next check.
        _ = await StandInNotificationService.Start(bus.Address, _owned);
        // Permission is asked for a second time on the same object, so an earlier NoService must
        // not be final.
        n.RequestPermission();
        Settle(n);
        Assert.Equal(NotificationPermission.Allowed, n.Permission);
    }

    [SkippableFact]
    public async Task A_service_that_went_away_makes_the_post_fail_and_the_permission_follow()
    {
        var bus = PrivateBus.StartOrSkip(_folder, _owned);
        var service = await StandInNotificationService.Start(bus.Address, _owned);
        var n = Notifications(bus.Address);
        n.RequestPermission();
        Settle(n);
        Assert.Equal(NotificationPermission.Allowed, n.Permission);

        service.Dispose();
        // The bus has to see the owner leave before the next call.
        await Task.Delay(100);
        // No new permission request is made after the service left, so the failed post itself has
        // to lead to NoService.
        n.Post(new SystemNotification(1000, "Бонус", "текст", "tivoka_push"));
        Settle(n);
        Assert.Contains("failed 1000", _events);
        Assert.Equal(NotificationPermission.NoService, n.Permission);
    }

    [Theory]
    [InlineData("")] // no session at all
    [InlineData("unix:path=/nonexistent/tivoka-bus")]
    public void Without_a_bus_nothing_is_allowed_and_a_post_fails_quietly(string address)
    {
        var n = Notifications(address);
        n.RequestPermission();
        n.Post(new SystemNotification(1000, "Бонус", "текст", "tivoka_push"));
        n.Cancel(1000);
        Settle(n);
        Assert.Equal(NotificationPermission.NoBus, n.Permission);
        // The cancel of a notification that was never shown adds no "closed" event. NoBus is kept
        // apart from NoService, where a bus answers but the service has no owner.
        Assert.Equal(["permission NoBus", "failed 1000"], _events);
    }
}
