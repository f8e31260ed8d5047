using System.Collections;
using System.Globalization;
using Tivoka.Engine;
using Tivoka.Game.Net;
using Tivoka.Game.Shell;

namespace Tivoka.Game.Ads;

/// <summary>
/// Advertising: finds out whether the ad network is blocked on this device. It probes the ad address
/// (a build setting; by default the root page of the host the ads come from) at intervals; four quick
/// connection failures in a row while the game's own server answers raise <see cref="AdBlocked"/> and
/// show the notice, and the first probe that is not such a failure clears both.
/// </summary>
public sealed class AdBlockerDetection : Behaviour
{
    /// <summary>Detection is on in this build (the loop always runs).</summary>
    public const bool DetectionEnabled = true;

    /// <summary>The ad network counts as blocked; the auto-clicker taps nothing meanwhile.</summary>
    public static bool AdBlocked;

    public GameObject? networkPanel;
    /// <summary>The address probed; empty takes the build setting.</summary>
    public string url = "";
    public float firstCheckDelay = 60f;
    public float checkInterval = 120f;
    public int failsToBlock = 4;
    public int requestTimeout = 8;

    private int _fails;

    public int Fails => _fails;

    /// <summary>The build's probed address, or the root page of the game's host when none is set.</summary>
    public static string ProbeAddress =>
        GameBuild.Settings.AdProbeUrl is { Length: > 0 } set ? set : ApiBase.Page("/");

    protected override IEnumerator StartRoutine()
    {
        if (networkPanel is not null) networkPanel.SetActive(false);
        _fails = 0;
        AdBlocked = false;
        yield return new WaitForSeconds(firstCheckDelay);
        while (true)
        {
            yield return Probe();
            yield return new WaitForSeconds(checkInterval);
        }
    }

    private IEnumerator Probe()
    {
        var request = WebRequest.Get(url.Length > 0 ? url : ProbeAddress);
        request.Timeout = requestTimeout;
        var sent = Time.RealtimeSinceStartupAsDouble;
        yield return request.SendWebRequest();
        var elapsed = Time.RealtimeSinceStartupAsDouble - sent;
        var timedOut = elapsed >= 0.9 * requestTimeout;
        var ourServerOk = GameManager.NetworkOk;
        var connectionError = request.Result == WebRequestResult.ConnectionError;
        var counted = connectionError && ourServerOk && !timedOut;
        if (connectionError && !counted)
            Debug.Log("[AdBlock] промах не засчитан: timedOut=" + (timedOut ? "True" : "False") + " ourServerOk="
                + (ourServerOk ? "True" : "False") + " elapsed=" + elapsed.ToString("0.0", CultureInfo.InvariantCulture));
        request.Dispose();
        if (counted)
        {
            _fails++;
            if (_fails >= failsToBlock)
            {
                AdBlocked = true;
                if (networkPanel is not null && !networkPanel.ActiveSelf) networkPanel.SetActive(true);
            }
        }
        else
        {
            _fails = 0;
            AdBlocked = false;
            if (networkPanel is not null && networkPanel.ActiveSelf) networkPanel.SetActive(false);
        }
    }
}
