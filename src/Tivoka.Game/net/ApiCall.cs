using System.Collections;
using System.Text.Json;
using Tivoka.Engine;

namespace Tivoka.Game.Net;

/// <summary>How a request routine ended.</summary>
public enum ApiOutcome
{
    InProgress,
    /// <summary>No connection, a time-out or an HTTP status of 400 or more, on every attempt.</summary>
    TransportFailure,
    /// <summary>A reply that is not from the game's API (unparsable, empty, without <c>status</c>): ignored.</summary>
    NotOurs,
    /// <summary><c>status</c> "error": the server refused; the caller shows <c>message</c>.</summary>
    Error,
    Success,
}

/// <summary>
/// Server link: the request routine every caller runs. The body is built once, so every attempt
/// sends the same bytes to the same URL and the server can recognise a repeated delivery.
/// Use as <c>yield return call.Send();</c> inside a coroutine, then read <see cref="Outcome"/>.
/// </summary>
public sealed class ApiCall<T> where T : ApiReply
{
    private const int LoggedBodyChars = 200;

    private readonly ApiBody _body;
    private readonly RetryPolicy _policy;
    private readonly ApiLogLines? _lines;
    private readonly string? _responsePrefix;

    /// <param name="responsePrefix">Prefix of the masked reply log line; null writes none.</param>
    public ApiCall(string action, ApiBody body, RetryPolicy policy, ApiLogLines? lines, string? responsePrefix = "Response: ")
    {
        Url = ApiBase.U(action);
        _body = body;
        _policy = policy;
        _lines = lines;
        _responsePrefix = responsePrefix;
    }

    public string Url { get; }
    public ApiOutcome Outcome { get; private set; }
    /// <summary>The parsed reply of a reply that is ours (error or success).</summary>
    public T? Reply { get; private set; }
    /// <summary>The reply JSON after intake; empty after a transport failure.</summary>
    public string Json { get; private set; } = "";
    /// <summary>The platform's error text of the last failed attempt, for the log.</summary>
    public string? Error { get; private set; }
    /// <summary>The last failed attempt as the player reads it.</summary>
    public string ErrorText => TransportText.Describe(LastResult, Error, ResponseCode);
    public long ResponseCode { get; private set; }
    /// <summary>Attempts sent so far.</summary>
    public int Attempts { get; private set; }
    /// <summary>How the last attempt's exchange ended.</summary>
    public WebRequestResult LastResult { get; private set; }

    public IEnumerator Send()
    {
        Outcome = ApiOutcome.InProgress;
        if (_policy.FirstWait > 0) yield return Wait(_policy.FirstWait);
        while (true)
        {
            Attempts++;
            var request = WebRequest.Post(Url, _body.Bytes, _body.ContentType);
            request.Timeout = _policy.TimeoutSeconds;
            var started = Time.RealtimeSinceStartupAsDouble;
            var operation = request.SendWebRequest();
            if (_policy.AbortAfterSeconds > 0)
            {
                while (!request.IsDone)
                {
                    if (Time.RealtimeSinceStartupAsDouble - started >= _policy.AbortAfterSeconds) request.Abort();
                    else yield return null;
                }
            }
            else
            {
                yield return operation;
            }

            ResponseCode = request.ResponseCode;
            LastResult = request.Result;
            if (request.Result != WebRequestResult.Success)
            {
                Error = request.Error;
                var line = (_lines?.Transport ?? DefaultTransport)(Attempts, Error ?? "", ResponseCode);
                if (_lines?.TransportIsWarning == true) Debug.LogWarning(line);
                else Debug.LogError(line);
                request.Dispose();
                if (Attempts >= _policy.Attempts)
                {
                    Outcome = ApiOutcome.TransportFailure;
                    yield break;
                }
                var wait = _policy.WaitAfter(Attempts);
                if (wait > 0) yield return Wait(wait);
                continue;
            }

            Error = null;
            Json = Net.Body(request);
            request.Dispose();
            Classify();
            yield break;
        }
    }

    private void Classify()
    {
        if (_responsePrefix is not null) Debug.Log(_responsePrefix + Net.Mask(Json));
        T? reply;
        try
        {
            reply = JsonSerializer.Deserialize<T>(Json);
        }
        catch (Exception e)
        {
            // The body is masked before it is cut, so a token can never show in the first 200 characters.
            var body = Net.Mask(Json);
            Debug.LogError((_lines?.ParsePrefix ?? "Response parse failed: ") + e.Message + " | body: "
                + (body.Length > LoggedBodyChars ? body[..LoggedBodyChars] : body));
            reply = null;
        }
        if (reply is null || !reply.IsOurs)
        {
            Debug.LogError(_lines?.NotOurs ?? "Response is not ours, ignoring");
            Outcome = ApiOutcome.NotOurs;
            return;
        }
        Reply = reply;
        Outcome = reply.IsError ? ApiOutcome.Error : ApiOutcome.Success;
    }

    private object Wait(float seconds) =>
        _policy.RealtimeWaits ? new WaitForSecondsRealtime(seconds) : new WaitForSeconds(seconds);

    private static string DefaultTransport(int attempt, string error, long status) => "Error sending request: " + error;
}
