using System.Collections;
using System.Text.Json;
using Tivoka.Engine;
using Tivoka.Game.Account;
using Tivoka.Game.Net;
using Tivoka.Game.Shell;

namespace Tivoka.Game.Notify;

/// <summary>
/// Notifications service "~NotificationPoller": fetches the player's message queue from the service
/// while the game runs and shows the messages one at a time on the full-screen notice, never over a
/// notice that is already open. It raises no system notifications.
/// </summary>
public sealed class NotificationPoller : Behaviour
{
    public const float FirstDelay = 20.0f;
    public const float PollInterval = 90.0f;
    public const float RetryInterval = 20.0f;
    public const int MaxQueued = 10;
    public const int TimeoutSeconds = 10;
    public const string Action = "notify_queue";

    /// <summary>The request: members in this order on the wire.</summary>
    public sealed record Request(string key, string token);

    public sealed class Response
    {
        public string? status { get; set; }
        public List<Item?>? items { get; set; }
    }

    public sealed class Item
    {
        public int id { get; set; }
        public string? title { get; set; }
        public string? body { get; set; }
    }

    private readonly HashSet<int> _shown = new();
    private readonly List<Item> _waiting = new();
    private ChangeImageOnFullScreen? _screen;

    /// <summary>The client key sent with every poll: a build setting the service shares.</summary>
    public static string Key => GameBuild.Settings.NotifyClientKey;

    /// <summary>The action's URL.</summary>
    public static string Url => ApiBase.U(Action);

    /// <summary>Messages waiting to be shown, oldest first.</summary>
    public IReadOnlyList<Item> Waiting => _waiting;

    /// <summary>Creates the hidden object that carries the poller for the whole run.</summary>
    public static void Bootstrap() => ShellObjects.Persistent<NotificationPoller>("~NotificationPoller");

    protected override void OnEnable() => StartCoroutine(PollLoop());

    private IEnumerator PollLoop()
    {
        yield return new WaitForSeconds(FirstDelay);
        while (true)
        {
            if (_waiting.Count > 0)
            {
                TryShowNext();
                yield return new WaitForSeconds(RetryInterval);
                continue;
            }
            if (PlayerInfo.AuthToken.Length == 0)
            {
                yield return new WaitForSeconds(PollInterval);
                continue;
            }
            yield return Poll();
            TryShowNext();
            // What is still waiting is tried again at the pace of the retries, not of the polls,
            // so a message held back by an open notice follows soon after the notice closes.
            yield return new WaitForSeconds(_waiting.Count > 0 ? RetryInterval : PollInterval);
        }
    }

    /// <summary>One request; the messages it brings join the waiting list.</summary>
    internal IEnumerator Poll()
    {
        WebRequest request;
        try
        {
            var json = JsonSerializer.Serialize(new Request(Key, PlayerInfo.AuthToken));
            var body = ApiBody.Bare(Crypto.Pack(json));
            request = WebRequest.Post(Url, body.Bytes, body.ContentType);
            request.Timeout = TimeoutSeconds;
        }
        catch (Exception)
        {
            // The next cycle tries again.
            yield break;
        }
        yield return request.SendWebRequest();
        try
        {
            if (request.Result != WebRequestResult.Success) yield break;
            Response? reply;
            try
            {
                reply = JsonSerializer.Deserialize<Response>(Net.Net.Body(request));
            }
            catch (Exception e)
            {
                Debug.LogWarning("NotificationPoller: не разобрал ответ: " + e.Message);
                yield break;
            }
            if (reply is null || reply.status != "ok") yield break;
            Take(reply.items);
        }
        finally
        {
            request.Dispose();
        }
    }

    private void Take(List<Item?>? items)
    {
        if (items is null) return;
        foreach (var item in items)
        {
            if (item is null || string.IsNullOrEmpty(item.body) || _shown.Contains(item.id)) continue;
            // The same message twice in one reply waits once.
            if (_waiting.Exists(w => w.id == item.id)) continue;
            if (_waiting.Count >= MaxQueued) break;
            _waiting.Add(item);
        }
    }

    /// <summary>Shows the oldest waiting message on the notice; false when none waits, no notice screen exists or a notice is open.</summary>
    public bool TryShowNext()
    {
        if (_waiting.Count == 0) return false;
        if (_screen == null) _screen = FindObjectOfType<ChangeImageOnFullScreen>(includeInactive: true);
        if (_screen == null || _screen.GameObject.ActiveSelf) return false;
        var item = _waiting[0];
        _waiting.RemoveAt(0);
        _shown.Add(item.id);
        _screen.ShowNotice(Text(item));
        return true;
    }

    /// <summary>The notice text: the body alone, or the title, a blank line and the body.</summary>
    public static string Text(Item item) =>
        string.IsNullOrEmpty(item.title) ? item.body ?? "" : item.title + "\n\n" + item.body;
}
