/*
 * Takes a click amount from the form to a finished or refused withdrawal. StartSendRequest checks
 * the text, sets processing, copies the device and settings values into fields and starts Send as
 * a coroutine. Send waits for the reply and picks the panel to show; on success it hands over to
 * Finish, which records the history, clears the form and opens the page. Each of Send's branches
 * reaches Done, directly or through Finish, and that call is what lets the next request start.
 * OnCountTextChanged only tidies the input, so StartSendRequest checks the amount again.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using Tivoka.Engine;
using Tivoka.Engine.Platform;
using Tivoka.Game.Clicker;
using Tivoka.Game.Net;
using Tivoka.Game.Shell;
using Tivoka.Protocol;

namespace Tivoka.Game.Shop;

/// <summary>
/// Withdrawal: exchanges clicks for Robux through the service. One request runs at a time and its
/// retries carry the same operation id, so repeated taps or a lost reply never charge twice. A
/// success shows the done panel and opens the withdrawal's page on the game's site, where the
/// payout is completed; a refusal shows the service's words on the limit panel.
/// </summary>
public sealed class PlayerWithdraw : Behaviour
{
    public const string RefusedWithoutReason = "Сервис не принял заявку на вывод — попробуйте позже";
    public const string NotDigits = "Сумма вывода — целое число кликов, только цифры";

    public PlayerClicker? playerClicker;
    public UpdateClicks? updateClicks;
    public InputField? nick;
    public InputField? count;
    public GameObject? donePanel;
    public GameObject? menuPanel;
    public GameObject? disconectPanel;
    public GameObject? minLimitText;
    /// <summary>The limit panel's text: why the amount cannot go, or the service's refusal.</summary>
    public Text? limitMessage;
    /// <summary>The form's confirm button: not interactable while a request runs.</summary>
    public Button? confirmButton;
    /// <summary>
    /// Inclusive: an amount equal to this passes the check in StartSendRequest.
    /// </summary>
    public int min_count = WithdrawalRules.MinClicks;
    public bool processing;

    /// <summary>
    /// Filled by StartSendRequest, apart from itemToBuy. Send puts itemToBuy and device into the
    /// request; Finish reads autoclicker, uid_device, inGame and appVersion for its log record.
    /// </summary>
    public string token = "", itemToBuy = "exchange", exchangeAmount = "", autoclicker = "", device = "",
        inGame = "", appVersion = "", uid_device = "";

    /// <summary>Raised after each successful withdrawal.</summary>
    public static event Action? SendEvent;

    /// <summary>
    /// The event is static and outlives any one component, so its subscribers have to be dropped
    /// explicitly.
    /// </summary>
    internal static void Reset() => SendEvent = null;

    private static readonly JsonSerializerOptions LogJson = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The page of the last withdrawal, for the done panel's button.</summary>
    public string LastPage { get; private set; } = "";

    public static string BelowMinimum(int min) => "Минимальная сумма вывода — " + WithdrawStepper.Grouped(min) + " кликов";

    public static string NotEnough(int balance, long amount) =>
        "Не хватает кликов: на балансе " + WithdrawStepper.Grouped(balance) + ", а для вывода нужно " + WithdrawStepper.Grouped(amount);

    /// <summary>The page of a withdrawal on the game's site.</summary>
    public static string PageFor(string transactionToken) => ApiBase.Page("/vidod/?id=" + Uri.EscapeDataString(transactionToken));

    /// <summary>Keeps the clicks input to digits, at most the balance; an empty input is left alone.</summary>
    public void OnCountTextChanged()
    {
        if (count is null || count.Text.Length == 0) return;
        // Leading zeros go too, so "00120" becomes "120".
        var digits = new string(count.Text.Where(char.IsAsciiDigit).ToArray()).TrimStart('0');
        // A negative balance counts as zero, so the input can never be set to a negative number.
        var balance = Math.Max(0, PlayerInfo.ClickCount);
        string value;
        // No digits left means either only zeros ("000" becomes "0") or no digit at all ("abc"
        // becomes empty). Otherwise the value is capped: with a balance of 500, "9000" becomes
        // "500". More than ten digits goes straight to the balance, because an int balance has at
        // most ten and a longer text could overflow long.Parse.
        if (digits.Length == 0) value = count.Text.Any(char.IsAsciiDigit) ? "0" : "";
        else value = (digits.Length > 10 || long.Parse(digits, CultureInfo.InvariantCulture) > balance
            ? balance : long.Parse(digits, CultureInfo.InvariantCulture)).ToString(CultureInfo.InvariantCulture);
        // Setting the text without notifying keeps this correction from raising another change
        // event.
        if (value != count.Text) count.SetTextWithoutNotify(value);
    }

    public void StartSendRequest()
    {
        if (processing) return;
        var text = (count?.Text ?? "").Trim();
        // The empty check is needed because All is true for an empty string. Ten digits at most
        // keeps the parse below within long. A missing input field ends here as well, as empty
        // text.
        if (text.Length == 0 || text.Length > 10 || !text.All(char.IsAsciiDigit))
        {
            ShowLimit(NotDigits);
            return;
        }
        // Parsed as long because ten digits can reach 9,999,999,999, which is past int.
        var amount = long.Parse(text, CultureInfo.InvariantCulture);
        if (amount < min_count)
        {
            ShowLimit(BelowMinimum(min_count));
            return;
        }
        if (amount > PlayerInfo.ClickCount)
        {
            ShowLimit(NotEnough(PlayerInfo.ClickCount, amount));
            return;
        }
        // Set before the coroutine starts, so a second tap returns at the top of this method.
        processing = true;
        if (confirmButton is not null) confirmButton.Interactable = false;
        var services = PlatformServices.Current;
        token = PlayerInfo.AuthToken;
        exchangeAmount = amount.ToString(CultureInfo.InvariantCulture);
        autoclicker = PlayerPrefs.GetInt(PrefKeys.AutoClicker, 0).ToString(CultureInfo.InvariantCulture);
        device = services.Device.Model;
        inGame = PlayerPrefs.GetInt(PrefKeys.PlayerInGame, 0).ToString(CultureInfo.InvariantCulture);
        appVersion = Application.Version;
        uid_device = services.Device.UniqueId;
        // The cast loses nothing: the amount has just been checked to be no greater than the int
        // balance.
        StartCoroutine(Send((int)amount));
    }

    public void DoneButton()
    {
        donePanel?.SetActive(false);
        menuPanel?.SetActive(true);
    }

    /// <summary>
    /// Serves both the limit and the no-connection panel, so it closes the two without asking which
    /// one was open.
    /// </summary>
    public void FailButton()
    {
        minLimitText?.SetActive(false);
        disconectPanel?.SetActive(false);
        menuPanel?.SetActive(true);
    }

    /// <summary>The done panel's second button: the withdrawal's page again, if the browser was closed.</summary>
    public void OpenPageAgain()
    {
        if (LastPage.Length > 0) OwnSite.Open(LastPage);
    }

    private IEnumerator Send(int amount)
    {
        // The operation id is made once and packed into the body before the call exists, so what
        // the call resends is the same operation. A new tap builds a new id.
        var json = ActionRequest.Build(itemToBuy, ActionRequest.NewOpId(), device, amount);
        var call = new ApiCall<ResponseData>("shop_get", ApiBody.Bare(Crypto.Pack(json)), RetryPolicy.Withdraw,
            ApiLogLines.PlayerWithdraw, "withdraw response: ");
        yield return call.Send();
        switch (call.Outcome)
        {
            // The typed amount and the shown balance stay as they were, so the player can go back
            // to the form and try again.
            case ApiOutcome.TransportFailure:
                Done();
                menuPanel?.SetActive(false);
                disconectPanel?.SetActive(true);
                yield break;
            case ApiOutcome.Error:
                Done();
                var words = call.Reply?.message;
                ShowLimit(string.IsNullOrWhiteSpace(words) ? RefusedWithoutReason : words);
                yield break;
            // The new balance is taken from the reply, not worked out by subtracting the amount
            // here.
            case ApiOutcome.Success:
                var reply = call.Reply!;
                updateClicks?.StartUpdateAutoclicker(0);
                UIManager.UpdateClickCountTexts(reply.current_balance);
                Finish(reply.transaction_token ?? "", amount);
                yield break;
            default:
                Done();
                yield break;
        }
    }

    /// <summary>
    /// Runs only after a success. The event is raised last, so its listeners find the history
    /// saved, processing already false and LastPage set.
    /// </summary>
    private void Finish(string transactionToken, int amount)
    {
        var record = new Sendable(amount, transactionToken, autoclicker, uid_device,
            int.TryParse(inGame, NumberStyles.Integer, CultureInfo.InvariantCulture, out var g) ? g : 0, appVersion);
        // History entries are numbered from zero: with 3 stored, the new one goes under index 3
        // and the count becomes 4. The HistoryNick key holds the transaction token here, not a
        // nickname.
        var n = PlayerPrefs.GetInt(PrefKeys.HistoryCount, 0);
        PlayerPrefs.SetString(PrefKeys.HistoryNick + n, transactionToken);
        PlayerPrefs.SetInt(PrefKeys.HistoryClickCount + n, amount);
        PlayerPrefs.SetInt(PrefKeys.HistoryCount, n + 1);
        // nickName carries the transaction token in this record, so the logged copy masks it.
        Debug.Log("Sending request with JSON: " + JsonSerializer.Serialize(record with { nickName = "***" }, LogJson));

        nick?.SetTextWithoutNotify("");
        count?.SetTextWithoutNotify("");
        donePanel?.SetActive(true);
        menuPanel?.SetActive(false);
        disconectPanel?.SetActive(false);
        Done();

        // The autoclicker is switched off both in the stored setting and in the running clicker.
        // Save also writes out the history entries set above.
        PlayerPrefs.SetInt(PrefKeys.AutoClicker, 0);
        PlayerPrefs.Save();
        if (playerClicker is not null) playerClicker.isWork = false;

        // Without a token LastPage is emptied, so no page opens and OpenPageAgain does not lead to
        // an earlier withdrawal.
        LastPage = transactionToken.Length > 0 ? PageFor(transactionToken) : "";
        if (LastPage.Length > 0) OwnSite.Open(LastPage);
        SendEvent?.Invoke();
    }

    private void Done()
    {
        processing = false;
        if (confirmButton is not null) confirmButton.Interactable = true;
    }

    /// <summary>
    /// Hides the menu, so whatever closes the limit panel must bring the menu back, as FailButton
    /// does.
    /// </summary>
    private void ShowLimit(string message)
    {
        if (limitMessage is not null) limitMessage.Value = message;
        minLimitText?.SetActive(true);
        menuPanel?.SetActive(false);
    }

    public sealed class ResponseData : ApiReply
    {
        public JsonElement? item { get; set; }
        public int current_balance { get; set; }
        public string? transaction_token { get; set; }
    }

    public sealed record Sendable(int count, string nickName, string autoClicker, string uid, int inGame, string appVersion);
}
