using System.Collections;
using System.Text.Json;
using Tivoka.Engine;
using Tivoka.Game.Account;
using Tivoka.Game.Captchas;
using Tivoka.Game.Net;
using Tivoka.Game.Shell;

namespace Tivoka.Game.Clicker;

/// <summary>
/// Clicker: carries the tapped clicks to the service in batches (one in flight, at most one a
/// second, a doubling back-off while the service is away) and takes the confirmed balance back.
/// Pending clicks are parked in the store on pause and quit and sent at the next start.
/// Each batch carries an operation id that stays with it over its retries and parking, so a batch
/// whose answer was lost after the service counted it is not counted twice: an undelivered batch
/// goes out again as it was, before any other, and taps made meanwhile wait for the next one.
/// </summary>
public sealed class UpdateClicks : Behaviour
{
    public const float MinSendInterval = 1.0f;
    public const float FirstBackoff = 2.0f;
    public const float MaxBackoff = 30.0f;
    public const string PendingKey = PrefKeys.PendingClicks;
    public const string ParkedBatchesKey = PrefKeys.PendingBatches;
    private const float Window204 = 600f;
    private const int Kick204 = 10;

    public Authorization? authorization;

    /// <summary>A re-login after a lost session is under way; a successful login clears it.</summary>
    public static bool auth;

    public int code204Count;
    public float firstTime;

    private int _pendingClicks;
    /// <summary>Batches sent and not delivered, oldest first; each goes out again with its own id.</summary>
    private readonly List<ClickBatch> _unsent = [];
    private bool _inFlight;
    private double _nextSendAt;
    private float _backoff;
    private bool _lastSendOk;

    public int PendingClicks => _pendingClicks;
    public bool InFlight => _inFlight;
    public IReadOnlyList<ClickBatch> UnsentBatches => _unsent;

    /// <summary>Clicks handed to a request, and the operation id they keep until one is delivered.</summary>
    public readonly record struct ClickBatch(int Clicks, string OpId);

    /// <summary>A tap's clicks join the next batch; nothing waits for the network.</summary>
    public void StartUpdateClicks(int count)
    {
        if (count > 0) _pendingClicks += count;
    }

    /// <summary>Reports the click-rate verdict at once, outside the batches; a failure is only logged.</summary>
    public void StartUpdateAutoclicker(int autoClicker) =>
        StartCoroutine(Send(JsonSerializer.Serialize(new LoginDataAutoclicker(PlayerInfo.AuthToken, autoClicker)), isBatch: false));

    public static string EncodeData(string text) => Crypto.Pack(text);

    protected override IEnumerator StartRoutine()
    {
        TakeParked();
        while (true)
        {
            // A closing game parks what is pending rather than starting a batch it may not see answered.
            // While the service's captcha shows, the taps add up here and go once it is answered.
            if ((_pendingClicks > 0 || _unsent.Count > 0) && !_inFlight && !Application.IsQuitting && Time.RealtimeSinceStartupAsDouble >= _nextSendAt
                && CaptchaChallenge.Instance is not { Showing: true })
            {
                ClickBatch batch;
                if (_unsent.Count > 0)
                {
                    batch = _unsent[0];
                    _unsent.RemoveAt(0);
                }
                else
                {
                    batch = new ClickBatch(_pendingClicks, ActionRequest.NewOpId());
                    _pendingClicks = 0;
                }
                _lastSendOk = false;
                _inFlight = true;
                var json = JsonSerializer.Serialize(new LoginDataClicks(PlayerInfo.AuthToken, batch.Clicks,
                    GameManager.PlayerInGame.ToString(System.Globalization.CultureInfo.InvariantCulture), batch.OpId));
                yield return Send(json, isBatch: true);
                if (_lastSendOk)
                {
                    _backoff = 0;
                    _nextSendAt = Time.RealtimeSinceStartupAsDouble + MinSendInterval;
                }
                else
                {
                    // Never dropped, never merged: the service may have counted it, so it goes out
                    // again under its id, and what was tapped meanwhile waits for a batch of its own.
                    _unsent.Insert(0, batch);
                    _backoff = _backoff <= 0 ? FirstBackoff : Math.Min(_backoff * 2, MaxBackoff);
                    _nextSendAt = Time.RealtimeSinceStartupAsDouble + _backoff;
                }
                _inFlight = false;
            }
            yield return null;
        }
    }

    /// <summary>
    /// Parks on pause and takes the clicks back on resume: a desktop window is minimised and restored
    /// many times in one run, and clicks left in the store until the next launch would vanish from
    /// the balance meanwhile.
    /// </summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (paused) Park();
        else TakeParked();
    }

    protected override void OnApplicationQuit() => Park();

    /// <summary>Parked clicks and batches come back from the store, which forgets them.</summary>
    private void TakeParked()
    {
        _pendingClicks += PlayerPrefs.GetInt(PendingKey, 0);
        _unsent.AddRange(ReadParked(PlayerPrefs.GetString(ParkedBatchesKey, "")));
        if (PlayerPrefs.HasKey(PendingKey) || PlayerPrefs.HasKey(ParkedBatchesKey))
        {
            PlayerPrefs.DeleteKey(PendingKey);
            PlayerPrefs.DeleteKey(ParkedBatchesKey);
            PlayerPrefs.Save();
        }
    }

    /// <summary>
    /// Pending clicks and undelivered batches (with their ids) go to the store, after any parked
    /// before. A batch still in flight is not parked: the host lets sent requests finish before it
    /// quits, and one that fails comes back to the undelivered batches first.
    /// </summary>
    private void Park()
    {
        if (_pendingClicks <= 0 && _unsent.Count == 0) return;
        if (_pendingClicks > 0)
            PlayerPrefs.SetInt(PendingKey, PlayerPrefs.GetInt(PendingKey, 0) + _pendingClicks);
        if (_unsent.Count > 0)
        {
            var parked = PlayerPrefs.GetString(ParkedBatchesKey, "");
            var added = string.Join(' ', _unsent.Select(b => b.OpId + ":" + b.Clicks.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            PlayerPrefs.SetString(ParkedBatchesKey, parked.Length == 0 ? added : parked + " " + added);
        }
        PlayerPrefs.Save();
        _pendingClicks = 0;
        _unsent.Clear();
    }

    /// <summary>
    /// The parked batches, written "id:clicks" with spaces between. An entry with a damaged id keeps
    /// its clicks under a new id (it may be counted twice, but is never lost); one without a
    /// readable positive count holds nothing to send.
    /// </summary>
    internal static IEnumerable<ClickBatch> ReadParked(string text)
    {
        foreach (var entry in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var colon = entry.LastIndexOf(':');
            if (!int.TryParse(entry.AsSpan(colon + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var clicks) || clicks <= 0)
                continue;
            var op = colon < 0 ? "" : entry[..colon];
            yield return new ClickBatch(clicks, IsOpId(op) ? op : ActionRequest.NewOpId());
        }
    }

    private static bool IsOpId(string op) => op.Length == 32 && op.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    private IEnumerator Send(string json, bool isBatch)
    {
        var call = new ApiCall<ResponseData>("profile_get", ApiBody.Wrapped(EncodeData(json)), RetryPolicy.Clicks, ApiLogLines.UpdateClicks);
        yield return call.Send();
        if (call.Reply is not { } reply) yield break;
        // Any reply that is ours counts as delivered, a refusal too: those clicks are not sent again.
        if (isBatch) _lastSendOk = true;
        if (!reply.IsError)
        {
            auth = false;
            if (reply.autoclicker is { } flag && PlayerPrefs.GetInt(PrefKeys.AutoClicker, -1) != flag)
            {
                PlayerPrefs.SetInt(PrefKeys.AutoClicker, flag);
                PlayerPrefs.Save();
            }
            if (reply.clicks is { } clicks) UIManager.UpdateClickCountTexts(clicks);
            // The service holds these clicks until its captcha is solved.
            if (reply.captcha is { } asked) CaptchaChallenge.Instance?.Ask(asked);
            yield break;
        }
        OnSessionCode(reply.CodeText);
    }

    private void OnSessionCode(string code)
    {
        switch (code)
        {
            case "208":
                auth = false;
                authorization?.KickToLogin(Authorization.KickedElsewhere);
                break;
            case "203" or "205":
                if (auth)
                {
                    auth = false;
                    authorization?.KickToLogin(Authorization.KickedElsewhere);
                }
                else
                {
                    auth = true;
                    authorization?.StartAuthorizationWithLogin();
                }
                break;
            case "204":
                if (!Count204()) authorization?.StartAuthorizationWithLogin();
                break;
        }
    }

    /// <summary>Ten "204" answers within 600 s of the first end the session; true when this one did.</summary>
    private bool Count204()
    {
        var before = code204Count;
        code204Count = before + 1;
        var now = Time.TimeSinceStart;
        if (before == Kick204 - 1 && now - firstTime <= Window204)
        {
            code204Count = 0;
            firstTime = -1;
            authorization?.KickToLogin("Сессия недействительна, войдите заново");
            return true;
        }
        if (before == 0) firstTime = now;
        else if (now - firstTime > Window204)
        {
            code204Count = 0;
            firstTime = -1;
        }
        return false;
    }


    private sealed record LoginDataClicks(string token, int clicks, string inGame, string op_id);

    private sealed record LoginDataAutoclicker(string token, int autoclicker);

    private sealed class ResponseData : ApiReply
    {
        public int? clicks { get; set; }
        public int? autoclicker { get; set; }
        public CaptchaChallenge.Request? captcha { get; set; }
    }
}
