using System.Collections;
using System.Globalization;
using Tivoka.Engine;
using Tivoka.Engine.Platform;
using Tivoka.Game.Account;
using Tivoka.Game.Ads;
using Tivoka.Game.Clicker;
using Tivoka.Game.Net;
using Tivoka.Game.Shell;
using Tivoka.Protocol;

namespace Tivoka.Game.Shop;

/// <summary>
/// Shop: buys items for clicks through the service ("shop_get"), both the designed booster buttons
/// (by booster number) and the cards of the service's list (by item code). One purchase of an item
/// runs at a time: a tap on an item whose purchase is out does nothing, and its retries carry the
/// same operation id and the same bytes, so a lost reply never charges twice. Items paid with a
/// rewarded ad go to the ad instead.
/// </summary>
public sealed class BuyBooster : Behaviour
{
    public const string NoAnswer = "Сервер не ответил. Проверьте связь и попробуйте ещё раз.";
    public const string Refused = "Покупка не прошла. Попробуйте ещё раз.";
    public const string Bought = "Покупка прошла.";
    public const string AdUnavailable = "Ролик за награду сейчас недоступен. Попробуйте позже.";
    public const string AdRewardKind = "adreward";

    public PlayerClicker? playerClicker;
    /// <summary>The price in clicks of each designed booster button, by booster number.</summary>
    public int[] prices = [];
    /// <summary>The designed button whose booster is paid with a rewarded ad.</summary>
    public int rewardBoosterIndex = BoosterCatalogue.RewardedAd;
    /// <summary>The ads object that carries the rewarded ad slot.</summary>
    public GameObject? ads;
    /// <summary>The rewarded ad slot, taken from <see cref="ads"/> (or the scene) at start.</summary>
    public YandexRewardedAd? rewardedAd;

    // The request fields of the last purchase sent.
    public string token = "", itemToBuy = "", autoclicker = "", device = ActionRequest.AndroidDevice, inGame = "", appVersion = "", uid_device = "";

    /// <summary>Seconds after a purchase went through during which taps on the same item are taken for the same tap.</summary>
    public const double RepeatTapSeconds = 1.0;

    private readonly HashSet<string> _inFlight = new(StringComparer.Ordinal);
    // When each item's last purchase went through: a quick second tap on a fast connection lands
    // after the first purchase ended and would otherwise pay for the item again.
    private readonly Dictionary<string, double> _boughtAt = new(StringComparer.Ordinal);
    private ChangeImageOnFullScreen? _notice;

    /// <summary>Raised with the item's <c>buy</c> value when its purchase starts (true) and when it ends (false).</summary>
    public event Action<string, bool>? BusyChanged;

    /// <summary>The <c>buy</c> value of a designed booster button.</summary>
    public static string DesignedItem(int index) => "item" + index.ToString(CultureInfo.InvariantCulture);

    /// <summary>Whether a purchase of the item (its <c>buy</c> value) is out now.</summary>
    public bool IsBusy(string buy) => _inFlight.Contains(buy);

    /// <summary>Whether a tap on the item should be ignored: its purchase is out, or went through a moment ago.</summary>
    private bool TakesNoTap(string buy) =>
        IsBusy(buy) || (_boughtAt.TryGetValue(buy, out var at) && Time.RealtimeSinceStartupAsDouble - at < RepeatTapSeconds);

    public static string NotEnoughClicks(int price, int balance) =>
        "Не хватает кликов. Нужно " + price.ToString(CultureInfo.InvariantCulture) + ", у вас " + balance.ToString(CultureInfo.InvariantCulture) + ".";

    /// <summary>Buys an item of the service's list.</summary>
    public void BuyByCode(string code, int price, string kind)
    {
        if (string.IsNullOrEmpty(code) || TakesNoTap(code)) return;
        var balance = PlayerInfo.ClickCount;
        if (balance < price)
        {
            Debug.Log("[Shop] не хватает кликов: нужно " + price + ", есть " + balance);
            Notice(NotEnoughClicks(price, balance));
            return;
        }
        if (kind == AdRewardKind)
        {
            ShowRewarded();
            return;
        }
        Send(code, -1);
    }

    /// <summary>Buys designed booster <paramref name="index"/>; a booster that is on cannot be bought again.</summary>
    public void OnClickBuy(int index)
    {
        if (PlayerBoosters.IsEnabled(index)) return;
        var item = DesignedItem(index);
        if (TakesNoTap(item)) return;
        var price = index >= 0 && index < prices.Length ? prices[index] : 0;
        if (PlayerInfo.ClickCount < price) return;
        if (index == rewardBoosterIndex)
        {
            ShowRewarded();
            return;
        }
        Send(item, index);
    }

    private void Send(string buy, int booster)
    {
        var services = PlatformServices.Current;
        token = PlayerInfo.AuthToken;
        itemToBuy = buy;
        autoclicker = PlayerPrefs.GetInt(PrefKeys.AutoClicker, 0).ToString(CultureInfo.InvariantCulture);
        device = ActionRequest.AndroidDevice;
        inGame = PlayerPrefs.GetInt(PrefKeys.PlayerInGame, 0).ToString(CultureInfo.InvariantCulture);
        appVersion = Application.Version;
        uid_device = services.Device.UniqueId;
        _inFlight.Add(buy);
        BusyChanged?.Invoke(buy, true);
        StartCoroutine(Purchase(buy, booster));
    }

    private IEnumerator Purchase(string buy, int booster)
    {
        try
        {
            // Packed once: every attempt sends these bytes, with one operation id.
            var json = ActionRequest.Build(buy, ActionRequest.NewOpId(), ActionRequest.AndroidDevice);
            var call = new ApiCall<ResponseData>("shop_get", ApiBody.Bare(Crypto.Pack(json)), RetryPolicy.Buy,
                ApiLogLines.BuyBooster, "buy response: ");
            yield return call.Send();
            switch (call.Outcome)
            {
                case ApiOutcome.TransportFailure:
                    Notice(NoAnswer);
                    break;
                case ApiOutcome.Error:
                    var words = call.Reply?.message;
                    Notice(string.IsNullOrWhiteSpace(words) ? Refused : words);
                    break;
                case ApiOutcome.Success:
                    var reply = call.Reply!;
                    _boughtAt[buy] = Time.RealtimeSinceStartupAsDouble;
                    UIManager.UpdateClickCountTexts(reply.current_balance);
                    PlatformServices.Current.Toasts.Show(string.IsNullOrWhiteSpace(reply.message) ? Bought : reply.message);
                    if (booster >= 0) PlayerBoosters.GiveBooster(booster);
                    if (reply.autoclicker == 1) playerClicker?.SetAutoclickerOwned(true);
                    break;
            }
        }
        finally
        {
            _inFlight.Remove(buy);
            BusyChanged?.Invoke(buy, false);
        }
    }

    /// <summary>An item paid with a rewarded ad: the rate check pauses first, then the ad plays.</summary>
    private void ShowRewarded()
    {
        playerClicker?.CallDawn();
        ShowRewardedAd();
    }

    /// <summary>Plays the rewarded ad, whose slot grants the reward booster when it pays out.</summary>
    private void ShowRewardedAd()
    {
        if (rewardedAd is null || rewardedAd.IsDestroyed)
        {
            Debug.LogError("[Ads] ролик за награду показать нечем: компонент рекламы отсутствует");
            Notice(AdUnavailable);
            return;
        }
        rewardedAd.ShowRewardedAd();
    }

    protected override void Start()
    {
        rewardedAd ??= ads?.GetComponent<YandexRewardedAd>() ?? FindObjectOfType<YandexRewardedAd>(includeInactive: true);
        if (rewardedAd is null) Debug.LogError("[Ads] компонент наградной рекламы не найден ни на Ads, ни в сцене");
    }

    private void Notice(string text)
    {
        if (_notice is null || _notice.IsDestroyed)
            _notice = Engine.Scene.Active is null ? null : FindObjectOfType<ChangeImageOnFullScreen>(includeInactive: true);
        if (_notice is null)
        {
            Debug.LogWarning("[Shop] сообщить игроку нечем: экран уведомлений не найден — " + text);
            return;
        }
        _notice.ShowNotice(text);
    }

    protected override void OnDisable()
    {
        // A hidden shop stops its routines; their items must not stay marked busy.
        foreach (var buy in _inFlight.ToArray())
            BusyChanged?.Invoke(buy, false);
        _inFlight.Clear();
    }

    public sealed class ResponseData : ApiReply
    {
        public System.Text.Json.JsonElement? item { get; set; }
        public int current_balance { get; set; }
        public int autoclicker { get; set; }
    }
}
