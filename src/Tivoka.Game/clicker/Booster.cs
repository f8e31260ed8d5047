using System.Globalization;
using Tivoka.Engine;
using Tivoka.Game.Net;

namespace Tivoka.Game.Clicker;

/// <summary>
/// Clicker: one booster's badge. On while its end, stored on the device or reported by the
/// service, lies ahead; it shows the time left and re-checks every minute.
/// </summary>
public sealed class Booster : Behaviour
{
    public const float CheckInterval = 60.0f;

    public Text? timeText;
    public int boosterIndex;
    public int multiply = 1;
    public int hours = 24;
    public int minutes;

    private float _timer;

    /// <summary>Raised with the booster's number whenever a booster is switched off.</summary>
    public static event Action<int>? BoosterDisabled;

    /// <summary>The booster is on and multiplies taps.</summary>
    public bool IsEnabled { get; private set; }
    public int Multiply => multiply;
    public int Index => boosterIndex;

    protected override void Awake() => UpdateBoosterInfo();

    protected override void OnEnable() => UpdateBoosterInfo();

    protected override void OnApplicationFocus(bool focused)
    {
        if (focused) UpdateBoosterInfo();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) UpdateBoosterInfo();
    }

    protected override void Update()
    {
        _timer += Time.DeltaTime;
        if (_timer < CheckInterval) return;
        _timer = 0;
        UpdateBoosterInfo();
    }

    /// <summary>Grants the booster for its duration from now; a second grant restarts it rather than adding.</summary>
    public void EnableBooster()
    {
        // The new end goes in first: showing the badge re-checks it, and an old or missing end would hide it again.
        PlayerInfo.SaveBoosterEndTime(boosterIndex, LocalClock.Now.AddHours(hours).AddMinutes(minutes));
        IsEnabled = true;
        GameObject.SetActive(true);
        UpdateBoosterInfo();
    }

    /// <summary>A booster the service lists turns on; one it does not list is left as it is.</summary>
    public void ReevaluateFromServer()
    {
        if (!ServerBoosters.HasData || !ServerBoosters.TryGetEnd(boosterIndex, out _)) return;
        if (!GameObject.ActiveSelf) GameObject.SetActive(true);
        UpdateBoosterInfo();
    }

    /// <summary>Checks the end now; also called for a badge that has not woken yet (inside a hidden panel).</summary>
    internal void UpdateBoosterInfo()
    {
        var hasStored = PlayerInfo.GetBoosterEndTime(boosterIndex, out var stored);
        DateTime end;
        if (ServerBoosters.HasData && ServerBoosters.TryGetEnd(boosterIndex, out var server))
            end = hasStored && stored > server ? stored : server;
        else if (hasStored)
            end = stored;
        else
        {
            DisableBooster();
            return;
        }
        var left = end - LocalClock.Now;
        if (left <= TimeSpan.Zero)
        {
            DisableBooster();
            return;
        }
        IsEnabled = true;
        if (timeText is not null) timeText.Value = TimeLeftText(left);
    }

    /// <summary>Whole minutes under an hour, otherwise whole hours with days counted in.</summary>
    public static string TimeLeftText(TimeSpan left)
    {
        if (left < TimeSpan.FromHours(1)) return ((int)left.TotalMinutes).ToString(CultureInfo.InvariantCulture) + " Мин.";
        var h = (int)left.TotalHours;
        return h.ToString(CultureInfo.InvariantCulture) + (h < 2 ? " Час" : " Часа");
    }

    private void DisableBooster()
    {
        BoosterDisabled?.Invoke(boosterIndex);
        GameObject.SetActive(false);
        IsEnabled = false;
        PlayerBoosters.YourBoostsActive();
    }

    internal static void Reset() => BoosterDisabled = null;
}
