/*
 * Drives the message queue poller with scripted replies on the test clock and checks when it
 * polls, which items it accepts and how it hands them to the full-screen notice. A test queues
 * replies, calls Start to load a scene with a hidden notice panel, and moves on with RunToPoll
 * until a given number of requests has gone out. The poller shows one message at a time and keeps
 * the others in Waiting, so tests close the notice with Hide to let the next one through. Shown
 * and the request count are what they compare.
 */
using System.Text;
using System.Text.Json.Nodes;
using Tivoka.Engine;
using Tivoka.Engine.Platform;
using Tivoka.Engine.Testing;
using Tivoka.Game.Account;
using Tivoka.Game.Net;
using Tivoka.Game.Notify;

namespace Tivoka.Game.Tests.Notify;

/// <summary>The message queue poller against scripted replies, on the test clock.</summary>
public sealed class NotificationPollerTests : GameHostFixture
{
    private readonly Queue<HttpReply> _replies = new();
    private ChangeImageOnFullScreen _notice = null!;
    private NotificationPoller _poller = null!;

    public NotificationPollerTests()
    {
        ApiBase.Site = "https://game.test";
        // Replies are used up in order; after the last one a poll gets an ok without items, so a
        // test scripts only the replies it cares about.
        Http.Handler = _ => Task.FromResult(_replies.Count > 0 ? _replies.Dequeue() : Reply("{\"status\":\"ok\",\"items\":[]}"));
        PrefKeys.EnsureProtected();
        H.Host.AddBootstrap(new Bootstrap("~NotificationPoller", BootstrapTime.BeforeSceneLoad, NotificationPoller.Bootstrap));
        H.FrameSeconds = 0.25f;
    }

    /// <summary>
    /// The body is packed because the poller expects it so; its own request is unpacked the same
    /// way in the first test.
    /// </summary>
    private static HttpReply Reply(string json) => ScriptedHttpTransport.Ok(Crypto.Pack(json));

    /// <summary>
    /// Building each item as a JsonObject leaves quoting and escaping to the library. Items((1, "",
    /// "x")) gives {"status":"ok","items":[{"id":1,"title":"","body":"x"}]}.
    /// </summary>
    private static string Items(params (int Id, string Title, string Body)[] items) =>
        "{\"status\":\"ok\",\"items\":[" + string.Join(",", items.Select(i =>
            new JsonObject { ["id"] = i.Id, ["title"] = i.Title, ["body"] = i.Body }.ToJsonString())) + "]}";

    /// <summary>
    /// An empty token leaves PlayerInfo untouched, which stands for a player who has not logged in.
    /// </summary>
    private void Start(string token = "token-1")
    {
        if (token.Length > 0) PlayerInfo.AuthToken = token;
        H.Load(() =>
        {
            var panel = Ui.Create("FullScreen", null);
            panel.SetActive(false);
            _notice = panel.AddComponent<ChangeImageOnFullScreen>();
            _notice.messageText = Ui.Create<Text>("messageText", panel.Transform);
        });
        _poller = Tivoka.Engine.Object.FindObjectOfType<NotificationPoller>(includeInactive: true)!;
    }

    /// <summary>
    /// A closed notice reads as an empty string whatever text it last held, so tests can wait for
    /// the next message by length.
    /// </summary>
    private string Shown => _notice.IsShowing ? _notice.messageText!.Value : "";

    /// <summary>Runs until the scripted service has answered that many polls and the answers were taken in.</summary>
    private void RunToPoll(int count)
    {
        H.RunUntil(() => Http.Requests.Count >= count, maxSeconds: 400);
        // The request is counted when it goes out, so four more frames give the poller time to
        // read the reply and show its first message.
        H.Run(1f);
    }

    [Fact]
    public void The_first_poll_goes_out_at_20_seconds_with_the_key_and_token_and_its_message_is_shown()
    {
        _replies.Enqueue(Reply(Items((1, "Бонус", "Вам начислено 100 кликов"))));
        Start();
        H.Run(NotificationPoller.FirstDelay - 1);
        Assert.Empty(Http.Requests);
        RunToPoll(1);

        var request = Http.Requests.Single();
        Assert.Equal("https://game.test/web_api/index.php?a=notify_queue", request.Url);
        Assert.Equal(NotificationPoller.TimeoutSeconds, request.TimeoutSeconds);
        Assert.Equal("{\"key\":\"" + GameBuild.Settings.NotifyClientKey + "\",\"token\":\"token-1\"}", Crypto.Unpack(Encoding.ASCII.GetString(request.Body!)));
        Assert.Equal(15, NotificationPoller.Key.Length);
        Assert.Equal("Бонус\n\nВам начислено 100 кликов", Shown);
    }

    [Fact]
    public void A_player_who_logs_in_later_is_polled_within_90_seconds_and_not_before()
    {
        Start(token: "");
        // 200 s is well past the first delay and two poll intervals, so the silence comes from the
        // missing token and not from the clock.
        H.Run(200f);
        Assert.Empty(Http.Requests);
        PlayerInfo.AuthToken = "token-2";
        // The login itself triggers nothing; the loop notices the token at its next look, at most
        // one interval later.
        H.RunUntil(() => !Http.Requests.IsEmpty, maxSeconds: NotificationPoller.PollInterval + 1f);
        Assert.Single(Http.Requests);
    }

    /// <summary>
    /// The status must be exactly "ok", an item that is null or has no body is dropped, and a
    /// missing list or a null reply counts as no messages. None of these cases logs a warning.
    /// </summary>
    [Theory]
    [InlineData("{\"status\":\"OK\",\"items\":[{\"id\":1,\"title\":\"\",\"body\":\"x\"}]}", "")] // other case is not "ok"
    [InlineData("{\"status\":\"error\",\"message\":\"нет\"}", "")]
    [InlineData("{\"status\":\"ok\",\"items\":[{\"id\":1,\"title\":\"Только заголовок\",\"body\":\"\"},null,{\"id\":2,\"title\":\"\",\"body\":\"Одно тело\"}]}", "Одно тело")]
    [InlineData("{\"status\":\"ok\"}", "")]
    [InlineData("null", "")]
    public void Replies_are_read_as_the_rule_says(string json, string shown)
    {
        _replies.Enqueue(Reply(json));
        Start();
        RunToPoll(1);
        Assert.Equal(shown, Shown);
        // The one message that is accepted has already moved to the notice, so the queue is empty
        // in that case as well.
        Assert.Empty(_poller.Waiting);
        Assert.DoesNotContain(Logs, l => l.Type is LogType.Error or LogType.Warning);
    }

    [Fact]
    public void An_unreadable_reply_or_a_failed_request_is_skipped_until_the_next_cycle()
    {
        // The id is text where a number is expected, so reading this reply fails and logs the
        // warning checked below.
        _replies.Enqueue(Reply("{\"status\":\"ok\",\"items\":[{\"id\":\"seven\"}]}"));
        _replies.Enqueue(ScriptedHttpTransport.TimedOut());
        _replies.Enqueue(Reply(Items((3, "", "дошло"))));
        Start();
        RunToPoll(1);
        Assert.Contains(Logs, l => l.Type == LogType.Warning && l.Message.StartsWith("NotificationPoller: не разобрал ответ: ", StringComparison.Ordinal));
        RunToPoll(2);
        Assert.Equal("", Shown);
        // RunToPoll already ran 1 s after the second request, so this stops about 86 s into the 90
        // s interval: a failure must not bring the next poll forward.
        H.Run(NotificationPoller.PollInterval - 5);
        Assert.Equal(2, Http.Requests.Count);
        RunToPoll(3);
        Assert.Equal("дошло", Shown);
    }

    [Fact]
    public void Messages_already_shown_are_skipped_in_later_replies()
    {
        _replies.Enqueue(Reply(Items((5, "", "пять"))));
        // Id 5 was shown after the first poll and id 7 comes twice in one reply; only 6 and a
        // single 7 may get through.
        _replies.Enqueue(Reply(Items((5, "", "пять"), (6, "", "шесть"), (7, "", "семь"), (7, "", "семь"))));
        Start();
        RunToPoll(1);
        Assert.Equal("пять", Shown);
        // Without closing the notice, message 6 would wait behind it instead of being shown.
        _notice.Hide();
        RunToPoll(2);
        Assert.Equal("шесть", Shown);
        Assert.Equal([7], _poller.Waiting.Select(i => i.id));
    }

    [Fact]
    public void A_message_waits_while_a_notice_is_open_and_follows_within_20_seconds_of_its_closing()
    {
        _replies.Enqueue(Reply(Items((1, "Новость", "текст"))));
        Start();
        _notice.ShowNotice("Пароль успешно обновлен!");
        RunToPoll(1);
        // 50 s cover two of the 20 s looks, and neither may replace the notice that is open.
        H.Run(50f);
        Assert.Equal("Пароль успешно обновлен!", Shown);
        Assert.Single(_poller.Waiting);

        _notice.Hide();
        H.Run(NotificationPoller.RetryInterval);
        Assert.Equal("Новость\n\nтекст", Shown);
        // Nothing was waiting any more when the loop looked again, so the next poll follows its interval.
        Assert.Single(Http.Requests);
    }

    [Fact]
    public void Twelve_messages_queue_ten_shown_one_per_20_seconds_and_a_later_poll_brings_the_rest()
    {
        var twelve = Enumerable.Range(1, 12).Select(i => (i, "", "сообщение " + i)).ToArray();
        _replies.Enqueue(Reply(Items(twelve)));
        _replies.Enqueue(Reply(Items(twelve)));
        Start();
        RunToPoll(1);
        Assert.Equal("сообщение 1", Shown);
        // Ten of the twelve are taken and the first goes straight to the notice, which leaves nine
        // waiting.
        Assert.Equal(NotificationPoller.MaxQueued - 1, _poller.Waiting.Count);

        var seen = new List<string> { Shown };
        for (int i = 0; i < 9; i++)
        {
            _notice.Hide();
            // The poller looks again only once per retry interval, so each closed notice is
            // followed within that time; the extra second allows for frame steps.
            H.RunUntil(() => Shown.Length > 0, maxSeconds: NotificationPoller.RetryInterval + 1f);
            seen.Add(Shown);
        }
        Assert.Equal(Enumerable.Range(1, 10).Select(i => "сообщение " + i), seen);
        // Showing them never polled: a poll is made only when nothing waits.
        Assert.Single(Http.Requests);

        _notice.Hide();
        // The second reply repeats all twelve. Ids 1 to 10 are skipped as shown, 11 opens and 12
        // waits, so the two that found no room earlier were not marked as seen.
        RunToPoll(2);
        Assert.Equal("сообщение 11", Shown);
        Assert.Equal([12], _poller.Waiting.Select(i => i.id));
    }
}
