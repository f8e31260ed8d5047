using System.Collections;
using System.Text.Json;
using Tivoka.Engine;
using Tivoka.Engine.Platform;
using Tivoka.Game.Net;
using Tivoka.Game.Scene;
using Tivoka.Game.Shell;
using Tivoka.Protocol;

namespace Tivoka.Game.Captchas;

/// <summary>
/// Captcha: the captcha the service asks for. A click reply that carries a challenge shows its
/// puzzle over the game, built from the challenge's seed; every answer goes to "captcha_answer"
/// (the service checks it from the same seed). While a challenge shows, the click batches wait and
/// the taps keep adding up, so nothing is held twice and nothing is lost; a right answer brings the
/// held clicks with the new balance.
/// </summary>
public sealed class CaptchaChallenge : Behaviour
{
    public const string Action = "captcha_answer";

    public static CaptchaChallenge? Instance { get; private set; }

    public Captcha? captcha;

    /// <summary>The "captcha" member of a reply: a challenge, or only the wait before the next one.</summary>
    public sealed class Request
    {
        public string? id { get; set; }
        public string? kind { get; set; }
        public int? seed { get; set; }
        public int? expires_in { get; set; }
        public int? tries_left { get; set; }
        public int? wait { get; set; }
    }

    private sealed class AnswerReply : ApiReply
    {
        public int? clicks { get; set; }
        public Request? captcha { get; set; }
    }

    private sealed record AnswerData(string token, string challenge, string answer, string op_id);

    private static readonly ApiLogLines Lines = new(static (_, error, _) => "Error sending request: " + error,
        "Captcha response parse failed: ", "Captcha response is not ours, ignoring");

    private Request? _shown;
    private Request? _pending;
    private Gatekit.Captcha? _host;
    private bool _sending;
    /// <summary>The op id of an answer not yet taken by the service, kept while the same answer is sent again.</summary>
    private (string Answer, string OpId)? _unanswered;

    /// <summary>A challenge is on screen or about to be: the click batches wait.</summary>
    public bool Showing => _shown is not null || _pending is not null;

    public string? ShownId => _shown?.id;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    internal static void Reset() => Instance = null;

    /// <summary>Takes the "captcha" member of a reply. A wait shows nothing: the batches go on and are held.</summary>
    public void Ask(Request request)
    {
        if (request.id is null) return;
        if (_shown?.id == request.id || _pending?.id == request.id) return;
        if (!CaptchaPuzzles.TryParse(request.kind, out var kind) || !CaptchaPuzzles.Checkable(kind) || request.seed is not >= 0)
        {
            Debug.LogWarning("[Captcha] unknown challenge kind \"" + request.kind + "\"");
            return;
        }
        _pending = request;
        if (_shown is not null) Remove(0);
        TryShow();
    }

    protected override void Update()
    {
        if (_pending is not null && _shown is null) TryShow();
    }

    private void TryShow()
    {
        if (_pending is not { } request || captcha is null || captcha.IsShowing) return;
        CaptchaPuzzles.TryParse(request.kind, out var kind);
        if (!captcha.Enable(kind, request.seed!.Value, host => Prepare(host, request))) return;
        _shown = request;
        _pending = null;
        _unanswered = null;
    }

    private void Prepare(Gatekit.Captcha host, Request request)
    {
        _host = host;
        // The service's own expiry is what counts; the host's time-out takes the captcha away then,
        // and the next click reply brings a new one.
        host.eventsSettings.timeoutSeconds = Math.Max(10, request.expires_in ?? 300);
        host.Answered += () => Submit(host);
        host.captchaEvents.onTimeoutEvent.AddListener(() =>
        {
            if (_host == host && !_sending) Remove(0);
        });
    }

    private void Submit(Gatekit.Captcha host)
    {
        if (_sending || _shown is not { } shown) return;
        var answer = host.puzzles.Count > 0 ? host.puzzles[0].Answer : "";
        var opId = _unanswered is { } kept && kept.Answer == answer ? kept.OpId : ActionRequest.NewOpId();
        _unanswered = (answer, opId);
        StartCoroutine(Send(host, shown, answer, opId));
    }

    private IEnumerator Send(Gatekit.Captcha host, Request shown, string answer, string opId)
    {
        _sending = true;
        Say(host, "Проверяем…", UiKit.Muted);
        var json = JsonSerializer.Serialize(new AnswerData(PlayerInfo.AuthToken, shown.id!, answer, opId));
        var call = new ApiCall<AnswerReply>(Action, ApiBody.Wrapped(Crypto.Pack(json)), RetryPolicy.Buy, Lines);
        yield return call.Send();
        _sending = false;
        if (call.Reply is not { } reply)
        {
            // Not taken: the same answer goes again under the same op id, so it counts once.
            Say(host, "Нет связи с сервером. Попробуйте ещё раз.", UiKit.Danger);
            yield break;
        }
        _unanswered = null;
        if (reply.clicks is { } clicks) UIManager.UpdateClickCountTexts(clicks);
        if (_shown != shown) yield break;
        if (!reply.IsError)
        {
            host.Success = true;
            Say(host, reply.message ?? "Проверка пройдена", UiKit.Success);
            Remove(0.8f);
            yield break;
        }
        if (reply.captcha?.id == shown.id)
        {
            Say(host, reply.message ?? "Неверно", UiKit.Danger);
            yield break;
        }
        Remove(0);
        if (reply.captcha is { id: not null } next) Ask(next);
        else if (!string.IsNullOrEmpty(reply.message)) PlatformServices.Current.Toasts.Show(reply.message);
    }

    private void Remove(float delay)
    {
        captcha?.Disable(delay);
        _shown = null;
        _host = null;
    }

    private static void Say(Gatekit.Captcha host, string text, Color color) =>
        host.GetComponent<CaptchaControls>()?.Say(text, color);
}
