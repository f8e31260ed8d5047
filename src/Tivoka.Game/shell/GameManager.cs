using System.Collections;
using Tivoka.Engine;
using Tivoka.Game.Net;

namespace Tivoka.Game.Shell;

/// <summary>
/// App shell: the scene root's manager. It runs the heartbeat that drives the no-network panel and
/// the online-time counter, and holds the interstitial interval that the ad-reduction purchase sets.
/// </summary>
public sealed class GameManager : Behaviour
{
    public GameObject? networkPanel;
    public float checkNetworkTime = 5f;
    public float interstitialInterval = 120f;
    public float interstitialIntervalReduced = 420f;
    public bool interstitialEnabled = true;

    public static float interTime = 120f;
    public static float DefaultInterTime = 120f;
    public static float ReducedInterTime = 420f;
    public static bool InterstitialEnabled = true;
    public static bool NetworkOk = true;
    public static bool HeartbeatRan;

    private float _timerNetwork;

    /// <summary>Online time in seconds; written without saving, the next save keeps it.</summary>
    public static int PlayerInGame
    {
        get => PlayerPrefs.GetInt(PrefKeys.PlayerInGame, 0);
        set => PlayerPrefs.SetInt(PrefKeys.PlayerInGame, value);
    }

    protected override void Awake()
    {
        Application.TargetFrameRate = 60;
        DefaultInterTime = interstitialInterval;
        ReducedInterTime = interstitialIntervalReduced;
        InterstitialEnabled = interstitialEnabled;
        interTime = interstitialInterval;
    }

    protected override void Update()
    {
        _timerNetwork += Time.DeltaTime;
        if (_timerNetwork >= checkNetworkTime)
        {
            // The online time grows whether or not the network is up.
            PlayerInGame += (int)checkNetworkTime;
            StartCoroutine(Heartbeat());
        }
    }

    private IEnumerator Heartbeat()
    {
        _timerNetwork = 0;
        var form = new WebForm();
        form.AddField("currentVersion", Application.Version);
        using var request = WebRequest.PostForm(ApiBase.U("profile_get"), form);
        request.Timeout = RetryPolicy.Single8.TimeoutSeconds;
        yield return request.SendWebRequest();
        HeartbeatRan = true;
        NetworkOk = request.Result == WebRequestResult.Success;
        networkPanel?.SetActive(!NetworkOk);
        Debug.Log(NetworkOk ? "successful" : "failed");
    }

    internal static void Reset()
    {
        interTime = DefaultInterTime = 120f;
        ReducedInterTime = 420f;
        InterstitialEnabled = true;
        NetworkOk = true;
        HeartbeatRan = false;
    }
}
