using System.Collections;
using Tivoka.Engine;
using Tivoka.Engine.Platform;
using Tivoka.Game.Net;
using Tivoka.Protocol;

namespace Tivoka.Game.Ads;

/// <summary>
/// Advertising: tells the service about each rewarded view ("shop_get", "adreward", with the view's
/// id), so that the service grants the booster the device already granted. Every view is queued with
/// its own operation id and kept in the preferences until the service has accounted for it (paid, or
/// refused for good); a report held back by the 20 s gap, lost after both attempts, refused for now
/// ("ad_wait") or sent without a session stays queued and goes out again with the same operation id,
/// packed afresh each time. One report is out at a time, at least 20 s after the one before.
/// </summary>
public static class AdRewardSync
{
    public const float MinInterval = 20.0f;
    public const string RunnerName = "~AdRewardSync";
    /// <summary>The wait after a report that did not get through, doubling up to <see cref="MaxBackoff"/>.</summary>
    public const float FirstBackoff = 30f;
    public const float MaxBackoff = 300f;
    /// <summary>How often a queue with no session looks again for one.</summary>
    public const float NoSessionWait = 5f;
    public const long MaxRetryAfter = 86_400;

    /// <summary>Session refusals: the login is renewed elsewhere; the report waits for it.</summary>
    private static readonly HashSet<string> SessionCodes = ["201", "203", "204", "205", "208"];

    private static float _lastSent = -999f;
    private static Runner? _runner;
    private static Coroutine? _routine;
    private static List<Pending>? _queue;
    private static float _backoff = FirstBackoff;

    /// <summary>Runs the sending routine; lives on a hidden object that outlasts the scene.</summary>
    public sealed class Runner : Behaviour
    {
        protected override void OnDestroy()
        {
            if (_runner == this)
            {
                _runner = null;
                _routine = null;
            }
        }
    }

    public readonly record struct Pending(string OpId, string ViewId);

    /// <summary>The reports not yet accounted for, oldest first.</summary>
    public static IReadOnlyList<Pending> Queue => Load();

    /// <summary>A rewarded view without a view id (a web page's reward): the service refuses it for good.</summary>
    public static void Report() => Report("");

    /// <summary>Queues the report of one rewarded view and starts sending.</summary>
    public static void Report(string viewId)
    {
        var queue = Load();
        queue.Add(new Pending(ActionRequest.NewOpId(), viewId));
        Save(queue);
        Resume();
    }

    /// <summary>Sends what is queued, if anything, unless the routine already runs.</summary>
    public static void Resume()
    {
        if (Load().Count == 0 || _routine is not null) return;
        if (_runner is null || _runner.IsDestroyed)
        {
            var go = new GameObject(RunnerName) { HideFlags = HideFlags.HideAndDontSave };
            Tivoka.Engine.Object.DontDestroyOnLoad(go);
            _runner = go.AddComponent<Runner>();
        }
        _routine = _runner.StartCoroutine(Send());
    }

    private static IEnumerator Send()
    {
        try
        {
            while (Load() is { Count: > 0 } queue)
            {
                if (PlayerInfo.AuthToken.Length == 0)
                {
                    yield return new WaitForSecondsRealtime(NoSessionWait);
                    continue;
                }
                var gap = _lastSent + MinInterval - Time.UnscaledTime;
                if (gap > 0)
                {
                    yield return new WaitForSecondsRealtime(gap);
                    continue;
                }
                _lastSent = Time.UnscaledTime;
                var item = queue[0];
                // Packed afresh for each send: the same bytes twice would be refused as a replay.
                var json = ActionRequest.Build(AdReward, item.OpId, PlatformServices.Current.Device.Model, viewId: item.ViewId);
                var call = new ApiCall<AdRewardReply>("shop_get", ApiBody.Bare(Crypto.Pack(json)), RetryPolicy.AdReward,
                    ApiLogLines.AdRewardSync, "AdRewardSync: ");
                yield return call.Send();
                var wait = Judge(call);
                if (wait is null)
                {
                    Remove(item.OpId);
                    _backoff = FirstBackoff;
                    continue;
                }
                yield return new WaitForSecondsRealtime(wait.Value);
            }
        }
        finally
        {
            _routine = null;
        }
    }

    public const string AdReward = "adreward";

    /// <summary>Null when the report is done with (paid or refused for good); else the seconds to wait before sending it again.</summary>
    private static float? Judge(ApiCall<AdRewardReply> call)
    {
        if (call.Outcome == ApiOutcome.Success) return null;
        var reply = call.Reply;
        if (call.Outcome == ApiOutcome.Error && reply is not null)
        {
            var code = reply.CodeText;
            if (code == HouseAds.WaitCode)
            {
                Debug.Log("AdRewardSync: награда отложена: " + reply.message);
                return Math.Clamp(reply.retry_after ?? (long)FirstBackoff, 1, MaxRetryAfter);
            }
            var message = reply.message ?? "";
            var forNow = SessionCodes.Contains(code)
                || message.StartsWith("Слишком много операций подряд", StringComparison.Ordinal)
                || message.StartsWith("Запрос отклонён: он уже был получен", StringComparison.Ordinal);
            if (!forNow)
            {
                Debug.LogWarning("AdRewardSync: просмотр не засчитан: " + message);
                return null;
            }
        }
        var backoff = _backoff;
        _backoff = Math.Min(_backoff * 2, MaxBackoff);
        return backoff;
    }

    private static List<Pending> Load()
    {
        if (_queue is not null) return _queue;
        _queue = new List<Pending>();
        foreach (var entry in PlayerPrefs.GetString(PrefKeys.AdRewardQueue, "").Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var colon = entry.IndexOf(':');
            if (colon == 32) _queue.Add(new Pending(entry[..32], entry[33..]));
        }
        return _queue;
    }

    private static void Remove(string opId)
    {
        var queue = Load();
        queue.RemoveAll(p => p.OpId == opId);
        Save(queue);
    }

    private static void Save(List<Pending> queue)
    {
        // View ids are base64url and op ids hexadecimal, so neither holds a space or a colon.
        var text = string.Join(' ', queue.Select(p => p.OpId + ":" + p.ViewId));
        if (text.Length == 0) PlayerPrefs.DeleteKey(PrefKeys.AdRewardQueue);
        else PlayerPrefs.SetString(PrefKeys.AdRewardQueue, text);
        PlayerPrefs.Save();
    }

    /// <summary>The reply of a reward report; a refusal for now says when to try again.</summary>
    public sealed class AdRewardReply : ApiReply
    {
        public long? retry_after { get; set; }
    }

    internal static void Reset()
    {
        _lastSent = -999f;
        if (_runner is not null && !_runner.IsDestroyed) _runner.StopAllCoroutines();
        _runner = null;
        _routine = null;
        _queue = null;
        _backoff = FirstBackoff;
    }
}
