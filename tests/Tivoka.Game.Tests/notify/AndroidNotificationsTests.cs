/*
 * Checks what the game's notification code posts, cancels or turns into toasts, using a system
 * that only records the calls. The constructor points the persistent data path at a temporary
 * folder and registers the bootstrap before it loads an empty scene. Most tests then call SetUp,
 * which fixes the permission answer and runs the clock past the start-up delay; a test about the
 * time before that skips it. Time is game time in frames of 0.25 s, so a wait of minutes is run
 * off by H.Run.
 */
using Tivoka.Engine;
using Tivoka.Engine.Platform;
using Tivoka.Game.Notify;

namespace Tivoka.Game.Tests.Notify;

/// <summary>The game's notifications over a recording system: set-up, posting, timers, cancelling, clicks and the toast fallback.</summary>
public sealed class AndroidNotificationsTests : GameHostFixture
{
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("tivoka-notify-");
    /// <summary>
    /// The path is static, so it is read here, before the constructor body replaces it, and put
    /// back in Dispose.
    /// </summary>
    private readonly string _oldData = Application.PersistentDataPath;

    public AndroidNotificationsTests()
    {
        Application.PersistentDataPath = _data.FullName;
        // The bootstrap runs before a scene loads, so it has to be registered ahead of H.Load.
        H.Host.AddBootstrap(new Bootstrap("~AndroidNotifications", BootstrapTime.BeforeSceneLoad, AndroidNotifications.Bootstrap));
        H.FrameSeconds = 0.25f;
        H.Load(() => { });
    }

    public override void Dispose()
    {
        // The host is taken down first, while the path still leads to the folder that is deleted
        // last.
        base.Dispose();
        Application.PersistentDataPath = _oldData;
        _data.Delete(recursive: true);
    }

    private Engine.Testing.RecordingSystemNotifications System => H.Notifications;

    private void SetUp(NotificationPermission answer)
    {
        // The answer must be in place before the delay ends, because the set-up asks then and
        // Ready stays false until an answer comes.
        System.AutoAnswer = answer;
        H.Run(AndroidNotifications.StartupDelay + 1);
        Assert.True(AndroidNotifications.Ready);
    }

    [Fact]
    public void The_set_up_makes_the_channel_with_its_own_sound_after_10_seconds_and_waits_for_the_permission()
    {
        // The two runs straddle the delay: one second short of it nothing has happened, and two
        // seconds later the set-up is one second past it.
        H.Run(AndroidNotifications.StartupDelay - 1);
        Assert.Empty(System.Channels);
        Assert.Equal(0, System.PermissionRequests);
        H.Run(2);

        var channel = System.Channels[AndroidNotifications.ChannelId];
        Assert.Equal(("Тивока", "Новости, бусты и напоминания", "x-tivoka.push"), (channel.Name, channel.Description, channel.Category));
        Assert.Equal(Path.Combine(_data.FullName, "notify", "pop.wav"), channel.SoundFile);
        var wav = File.ReadAllBytes(channel.SoundFile!);
        Assert.Equal("RIFF"u8.ToArray(), wav[..4]);
        // A plain WAV header takes 44 bytes, so the length shows more than 2000 bytes of samples
        // behind it.
        Assert.True(wav.Length > 44 + 2000, "a sound, not an empty file");
        Assert.Contains(AndroidNotifications.OldChannelId, System.DeletedChannels);
        Assert.Equal(1, System.PermissionRequests);
        Assert.False(AndroidNotifications.Ready);

        H.Run(5);
        Assert.False(AndroidNotifications.Ready); // still asking
        System.Answer(NotificationPermission.NoBus);
        H.Run(0.5f);
        Assert.True(AndroidNotifications.Ready);
        // No bus is no error: one plain line.
        Assert.Contains(Logs, l => l.Type == LogType.Log && l.Message == "AndroidNotifications: разрешение не выдано (NoBus)");
        Assert.DoesNotContain(Logs, l => l.Type is LogType.Warning or LogType.Error);
    }

    [Fact]
    public void Show_posts_on_the_channel_with_ids_from_1000_and_the_fallback_title()
    {
        SetUp(NotificationPermission.Allowed);
        Assert.Equal(1000, AndroidNotifications.Show("", "Буст активирован"));
        Assert.Equal(1001, AndroidNotifications.Show("Бонус", "Вам 100 кликов"));
        // A message without a body is not posted, and the returned 0 says so; the count of two
        // below confirms it.
        Assert.Equal(0, AndroidNotifications.Show("Только заголовок", ""));

        Assert.Equal(2, System.Posted.Count);
        Assert.Equal(("Тивока", "Буст активирован", AndroidNotifications.ChannelId), (System.Posted[0].Title, System.Posted[0].Body, System.Posted[0].ChannelId));
        Assert.Equal((1001, "Бонус"), (System.Posted[1].Id, System.Posted[1].Title));
        Assert.True(File.Exists(System.Posted[0].Icon), "the icon is a file the desktop can read");
        Assert.Empty(H.Toasts.Shown);
    }

    [Fact]
    public void Show_does_not_wait_for_the_set_up_and_still_gets_the_channels_sound()
    {
        // SetUp is not called, so this runs before the delay is over: the channel and its sound
        // have to be made on the way, while Ready stays false.
        Assert.Equal(1000, AndroidNotifications.Show("Бонус", "сразу"));
        Assert.Single(System.Posted);
        Assert.NotNull(System.Channels[AndroidNotifications.ChannelId].SoundFile);
        Assert.NotNull(System.Posted[0].Icon);
        Assert.False(AndroidNotifications.Ready);
    }

    [Fact]
    public void A_later_notification_waits_on_a_timer_and_cancelling_removes_it()
    {
        SetUp(NotificationPermission.Allowed);
        int later = AndroidNotifications.ScheduleIn("Напоминание", "Заберите бонус", TimeSpan.FromMinutes(10));
        int dropped = AndroidNotifications.ScheduleIn("", "не покажется", TimeSpan.FromMinutes(5));
        // A delay below zero counts as due, so this one is posted in the same call.
        int now = AndroidNotifications.ScheduleIn("", "сейчас", TimeSpan.FromSeconds(-5));
        Assert.Equal(["сейчас"], System.Posted.Select(p => p.Body));

        AndroidNotifications.Cancel(dropped);
        // 0 is what Show returns when it posts nothing, so cancelling it must leave the other
        // timers alone.
        AndroidNotifications.Cancel(0);
        // Nine minutes pass the cancelled 5-minute timer but not the 10-minute one; 61 s more make
        // 601 s, just past its 600.
        H.Run(9 * 60);
        Assert.Single(System.Posted);
        H.Run(61);
        Assert.Equal(["сейчас", "Заберите бонус"], System.Posted.Select(p => p.Body));
        Assert.Equal(later, System.Posted[1].Id);
        Assert.Empty(System.Cancelled); // a waiting one never reached the system

        // This one was already posted, so unlike the dropped timer its cancelling has to reach the
        // system.
        AndroidNotifications.Cancel(now);
        Assert.Equal([now], System.Cancelled);

        AndroidNotifications.ScheduleIn("", "тоже нет", TimeSpan.FromMinutes(1));
        AndroidNotifications.CancelAll();
        // 70 s go past the one-minute timer, so a count still at two shows that CancelAll removed
        // it.
        H.Run(70);
        Assert.Equal(2, System.Posted.Count);
    }

    [Fact]
    public void A_click_on_a_notification_brings_the_window_to_the_front()
    {
        SetUp(NotificationPermission.Allowed);
        int id = AndroidNotifications.Show("Бонус", "Вам 100 кликов");
        Assert.Equal(0, H.Host.WindowRaises);
        System.Click(id);
        H.Step();
        Assert.Equal(1, H.Host.WindowRaises);
    }

    [Theory]
    [InlineData(NotificationPermission.NoBus)]
    [InlineData(NotificationPermission.NoService)]
    public void Without_a_notification_service_the_message_becomes_a_toast(NotificationPermission permission)
    {
        SetUp(permission);
        // The id is not 0 even though a toast took the message, so a caller can't tell the two
        // ways apart by it.
        Assert.NotEqual(0, AndroidNotifications.Show("Бонус", "Вам 100 кликов"));
        AndroidNotifications.Show("", "Без заголовка");
        Assert.Empty(System.Posted);
        Assert.Equal([("Бонус: Вам 100 кликов", true), ("Без заголовка", true)], H.Toasts.Shown);

        // A service that started meanwhile is found on the way, and takes the next one.
        System.AutoAnswer = NotificationPermission.Allowed;
        // This message still becomes the third toast; the new answer counts only after the frame
        // below, and the next message is posted.
        AndroidNotifications.Show("", "Ещё в окне");
        H.Step();
        AndroidNotifications.Show("", "Уже на рабочем столе");
        Assert.Equal(3, H.Toasts.Shown.Count);
        Assert.Equal(["Уже на рабочем столе"], System.Posted.Select(p => p.Body));
    }

    [Fact]
    public void A_notification_the_system_could_not_show_becomes_a_toast()
    {
        SetUp(NotificationPermission.Allowed);
        System.FailPosts = true;
        AndroidNotifications.Show("Бонус", "Вам 100 кликов");
        H.Step();
        // The recording system lists the failed attempt too, so one entry here and one toast
        // belong to the same message.
        Assert.Single(System.Posted);
        Assert.Equal([("Бонус: Вам 100 кликов", true)], H.Toasts.Shown);
    }
}
