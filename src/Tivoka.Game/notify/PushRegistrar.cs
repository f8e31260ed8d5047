using System.Collections;
using System.Security.Cryptography;
using System.Text.Json;
using Tivoka.Engine;
using Tivoka.Engine.Platform;
using Tivoka.Game.Net;
using Tivoka.Game.Shell;

namespace Tivoka.Game.Notify;

/// <summary>
/// Notifications service "~PushRegistrar": the game's push channel. After the first login of a run it
/// takes the install's push token (made once, 32 random bytes, and kept), registers it with the service
/// ("notify_token") together with the session's auth token and whether the desktop shows notifications,
/// and registers again whenever that pair changes, the token changes or a registration failed (failures
/// are retried after a growing wait). While registered it keeps the service's push stream open
/// (<see cref="PushStream"/>); each message that arrives while the game runs becomes a toast and a
/// local notification. A logout drops the token at the service and ends the stream.
/// </summary>
public sealed class PushRegistrar : Behaviour
{
    public const string Action = "notify_token";
    /// <summary>The service is on in this build.</summary>
    public const bool ServiceEnabled = true;
    public const string Platform = "android";
    public const int TimeoutSeconds = 15;
    /// <summary>The preference that keeps the install's push token (in the protected store).</summary>
    public const string TokenPref = "pushToken";
    public const string FallbackTitle = "Тивока";
    public const float RetryFirstSeconds = 5f;
    public const float RetryLongestSeconds = 300f;
    /// <summary>How long a message waits for the desktop's answer on notifications before it is shown anyway.</summary>
    public const float HoldSeconds = AndroidNotifications.StartupDelay + 5f;

    /// <summary>Starts as a key no real one equals.</summary>
    private const string NoKey = "\0";

    /// <summary>The request: members in this order on the wire.</summary>
    public sealed record TokenPayload(string key, string token, string fcm_token, string platform, string version, int enabled);

    private static PushRegistrar? _instance;

    private string _lastToken = "";
    private string _lastSentLogin = NoKey;
    private string? _registeredKey;
    private bool _initStarted;
    private bool _sending;
    private bool _retryWaiting;
    private float _retryWait = RetryFirstSeconds;
    private PushStream? _stream;
    // The id of the last message the stream had, kept for a stream that follows under the same session.
    private string _streamAuth = "";
    private long _streamLastId;
    private readonly List<(string Title, string Body, double Since)> _held = new();
    private ISystemNotifications? _system;

    /// <summary>The client key sent with every registration: a build setting the service shares.</summary>
    public static string Key => GameBuild.Settings.PushClientKey;

    /// <summary>The action's URL.</summary>
    public static string Url => ApiBase.U(Action);

    /// <summary>The running service, or null.</summary>
    public static PushRegistrar? Instance => _instance;

    /// <summary>The stream of this session, or null while none runs.</summary>
    public PushStream? Stream => _stream;

    /// <summary>Creates the hidden object that carries the service for the whole run, unless one exists.</summary>
    public static void Bootstrap()
    {
        if (!ServiceEnabled || _instance) return;
        _instance = ShellObjects.Persistent<PushRegistrar>("~PushRegistrar");
    }

    /// <summary>
    /// Called after a login stored a new token and after a stored session was restored: the first call
    /// of a run starts the service, later ones register again if the session or the setting changed
    /// (and open the stream again after the service refused the old session).
    /// </summary>
    public static void OnLoggedIn()
    {
        if (_instance is not { } registrar || !registrar) return;
        if (registrar._initStarted)
        {
            registrar.TrySend();
            registrar.EnsureStream();
            return;
        }
        registrar._initStarted = true;
        registrar.StartCoroutine(registrar.InitDeferred());
    }

    /// <summary>Called after a logout forgot the credentials: the stream ends and the service forgets this install's token.</summary>
    public static void OnLoggedOut()
    {
        if (_instance is not { } registrar || !registrar) return;
        registrar.StopStream();
        registrar._streamAuth = "";
        registrar._streamLastId = 0;
        if (registrar._lastToken.Length == 0) registrar._lastToken = InstallToken();
        registrar._initStarted = true;
        registrar.TrySend();
    }

    /// <summary>The install's push token: 32 random bytes in base64url, made on first use and kept.</summary>
    public static string InstallToken()
    {
        PlayerPrefs.Protect([TokenPref]);
        var token = PlayerPrefs.GetString(TokenPref, "");
        if (token.Length > 0) return token;
        token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        PlayerPrefs.SetString(TokenPref, token);
        PlayerPrefs.Save();
        return token;
    }

    private ISystemNotifications System => _system ??= Watch(PlatformServices.Current.Notifications);

    private ISystemNotifications Watch(ISystemNotifications system)
    {
        system.PermissionChanged += OnPermissionChanged;
        return system;
    }

    private IEnumerator InitDeferred()
    {
        yield return null;
        // Our own channel has no dependencies to check: the token is the install's, at hand at once.
        HandleToken(InstallToken());
    }

    private void HandleToken(string token)
    {
        if (token.Length == 0) return;
        // A new token is unknown to the service even when the pair stayed the same.
        if (_lastToken.Length > 0 && token != _lastToken) _lastSentLogin = NoKey;
        _lastToken = token;
        TrySend();
    }

    /// <summary>Registers when the registration key (auth token and setting) differs from the last one sent; one send at a time.</summary>
    private void TrySend()
    {
        if (_lastToken.Length == 0 || _sending) return;
        var auth = PlayerInfo.AuthToken;
        var enabled = NotificationsEnabled();
        // Logged out: the empty token asks the service to drop the install's; the setting does not matter then.
        var key = auth.Length == 0 ? "" : auth + "|" + (enabled ? "1" : "0");
        if (key == _lastSentLogin) return;
        _lastSentLogin = key;
        StartCoroutine(SendToken(_lastToken, auth, enabled, key));
    }

    private IEnumerator SendToken(string pushToken, string auth, bool enabled, string key)
    {
        _sending = true;
        string? error = null;
        WebRequest? request = null;
        try
        {
            var json = JsonSerializer.Serialize(new TokenPayload(Key, auth, pushToken, Platform, Application.Version, enabled ? 1 : 0));
            var body = ApiBody.PlainJson(json);
            request = WebRequest.Post(Url, body.Bytes, body.ContentType);
            request.Timeout = TimeoutSeconds;
        }
        catch (Exception e)
        {
            error = e.Message;
        }
        if (request is not null)
        {
            yield return request.SendWebRequest();
            error = Failure(request);
            request.Dispose();
        }
        _sending = false;
        if (error is not null)
        {
            // Forgotten only if no newer key was decided meanwhile, so the next try sends the current pair.
            if (_lastSentLogin == key) _lastSentLogin = NoKey;
            _registeredKey = null;
            Debug.LogWarning("PushRegistrar: token send failed: " + error);
            if (!_retryWaiting) StartCoroutine(RetryLater());
            yield break;
        }
        _retryWait = RetryFirstSeconds;
        _registeredKey = key;
        // A newer pair may have been decided while this one was out.
        TrySend();
        EnsureStream();
    }

    /// <summary>Null for a registration the service took; else what went wrong, a 4xx or a 200 with status "error" included.</summary>
    private static string? Failure(WebRequest request)
    {
        if (request.Result != WebRequestResult.Success) return request.Error ?? request.Result.ToString();
        try
        {
            using var doc = JsonDocument.Parse(request.DownloadedText);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("status", out var status)
                && status.ValueKind == JsonValueKind.String && status.GetString() == "error")
                return "status error: " + (doc.RootElement.TryGetProperty("message", out var m) && m.ValueKind == JsonValueKind.String ? m.GetString() : "");
        }
        catch (JsonException)
        {
            // The reply's text is not read further: the status counts.
        }
        return null;
    }

    private IEnumerator RetryLater()
    {
        _retryWaiting = true;
        yield return new WaitForSecondsRealtime(_retryWait);
        _retryWait = Math.Min(RetryLongestSeconds, _retryWait * 2);
        _retryWaiting = false;
        TrySend();
    }

    /// <summary>Opens the stream when the current session is registered and none runs for it.</summary>
    private void EnsureStream()
    {
        var auth = PlayerInfo.AuthToken;
        if (auth.Length == 0 || _registeredKey is null || !_registeredKey.StartsWith(auth + "|", StringComparison.Ordinal)
            || Application.IsQuitting || GameHost.Current is not { } host)
            return;
        if (_stream is { Stopped: false } running && running.AuthToken == auth) return;
        StopStream();
        if (_streamAuth != auth) _streamLastId = 0;
        _streamAuth = auth;
        var stream = new PushStream(ApiBase.Site, auth, _lastToken, _streamLastId, host);
        stream.Received += item => OnStreamMessage(stream, item);
        stream.Refused += status => OnStreamRefused(stream, status);
        _stream = stream;
        stream.Start();
    }

    private void StopStream()
    {
        if (_stream is not { } stream) return;
        _streamLastId = Math.Max(_streamLastId, stream.LastId);
        stream.Stop();
        _stream = null;
    }

    private void OnStreamMessage(PushStream stream, PushItem item)
    {
        if (!ReferenceEquals(stream, _stream) || !this) return;
        _streamLastId = Math.Max(_streamLastId, item.Id);
        OnMessageReceived(item.Title, item.Body);
    }

    private void OnStreamRefused(PushStream stream, int status)
    {
        if (!ReferenceEquals(stream, _stream)) return;
        StopStream();
        if (status == 403)
        {
            // The service does not know the token under this session: register again, then the stream follows.
            Debug.Log("PushRegistrar: поток отклонён (" + status + "), регистрирую токен заново");
            _registeredKey = null;
            _lastSentLogin = NoKey;
            TrySend();
        }
        else
            Debug.Log("PushRegistrar: поток отклонён (" + status + "), жду следующего входа");
    }

    /// <summary>Whether the desktop shows the game's notifications; true while that is not known yet.</summary>
    private bool NotificationsEnabled()
    {
        try
        {
            return System.Permission is not (NotificationPermission.NoBus or NotificationPermission.NoService);
        }
        catch (Exception e)
        {
            Debug.LogWarning("PushRegistrar: notif-enabled check: " + e.Message);
            return true;
        }
    }

    private void OnPermissionChanged()
    {
        if (_initStarted && PlayerInfo.AuthToken.Length > 0) TrySend();
    }

    protected override void OnApplicationPause(bool paused)
    {
        // Back in front: a setting changed meanwhile is registered.
        if (!paused && _initStarted && PlayerInfo.AuthToken.Length > 0) TrySend();
    }

    protected override void Update()
    {
        if (_held.Count == 0) return;
        var now = Time.RealtimeSinceStartupAsDouble;
        if (System.Permission == NotificationPermission.Pending && now - _held[0].Since < HoldSeconds) return;
        var held = _held.ToArray();
        _held.Clear();
        foreach (var (title, body, _) in held) Present(title, body);
    }

    /// <summary>A message that arrived while the game runs: a toast of "title: body" (or the body) and a local notification.</summary>
    public void OnMessageReceived(string? title, string? body)
    {
        Debug.Log("PushRegistrar: пришло push-сообщение, пока игра открыта");
        if (string.IsNullOrEmpty(body)) return;
        try
        {
            // Until the desktop has said whether it shows notifications, it is not known whether the
            // notification would become a toast itself; the message waits for the answer.
            if (AndroidNotifications.Instance is { } notifications && notifications && System.Permission == NotificationPermission.Pending)
            {
                _held.Add((title ?? "", body, Time.RealtimeSinceStartupAsDouble));
                return;
            }
            Present(title ?? "", body);
        }
        catch (Exception e)
        {
            Debug.LogWarning("PushRegistrar: не показал уведомление в игре: " + e.Message);
        }
    }

    private void Present(string title, string body)
    {
        try
        {
            var toast = title.Length == 0 ? body : title + ": " + body;
            if (AndroidNotifications.Instance is not { } notifications || !notifications)
            {
                ShowInGame(toast);
                return;
            }
            // Without a notification service the notification is shown as this very toast: one is enough.
            if (System.Permission is not (NotificationPermission.NoBus or NotificationPermission.NoService)) ShowInGame(toast);
            AndroidNotifications.Show(title, body);
        }
        catch (Exception e)
        {
            Debug.LogWarning("PushRegistrar: не показал уведомление в игре: " + e.Message);
        }
    }

    /// <summary>A long toast in the game's window.</summary>
    public static void ShowInGame(string text)
    {
        try
        {
            PlatformServices.Current.Toasts.Show(text, longDuration: true);
        }
        catch (Exception e)
        {
            Debug.LogWarning("PushRegistrar.ShowInGame: " + e.Message);
        }
    }

    protected override void OnApplicationQuit() => StopStream();

    protected override void OnDestroy()
    {
        StopStream();
        if (_system is { } system) system.PermissionChanged -= OnPermissionChanged;
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    internal static void Reset() => _instance = null;
}
