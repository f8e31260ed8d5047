using System.Globalization;
using Tivoka.Engine;
using Tivoka.Game.Net;
using Tivoka.Game.Shell;
using Tivoka.Protocol;

namespace Tivoka.Game.Shop;

/// <summary>
/// Withdrawal: the amount stepper in whole Robux, from the smallest withdrawal up to what the balance
/// covers; it writes the clicks into the form's input. A balance below the minimum still shows the
/// minimum, and the hint under it says how many clicks are missing.
/// </summary>
public sealed class WithdrawStepper : Behaviour
{
    public InputField? countField;
    public Text? robuxLabel;
    public Text? clicksLabel;
    /// <summary>What the player needs to know about the amount: how much is missing, or the range.</summary>
    public Text? hintLabel;
    public Button? plusBtn;
    public Button? minusBtn;
    public int clicksPerRobux = WithdrawalRules.ClicksPerRobux;
    public int minClicks = WithdrawalRules.MinClicks;

    private int _robux;
    private bool _bound;

    public int Robux => _robux;

    public int MinRobux => Math.Max(1, (minClicks + Per - 1) / Per);

    public int MaxRobux => Math.Max(MinRobux, PlayerInfo.ClickCount / Per);

    private int Per => Math.Max(1, clicksPerRobux);

    protected override void Start() => Bind();

    protected override void OnEnable()
    {
        Bind();
        _robux = MinRobux;
        Refresh();
    }

    public void Plus()
    {
        _robux++;
        Refresh();
    }

    public void Minus()
    {
        _robux--;
        Refresh();
    }

    public void Refresh()
    {
        _robux = Math.Clamp(_robux, MinRobux, MaxRobux);
        var clicks = Per * _robux;
        countField?.SetTextWithoutNotify(clicks.ToString(CultureInfo.InvariantCulture));
        if (robuxLabel is not null) robuxLabel.Value = Num.S(_robux);
        if (clicksLabel is not null) clicksLabel.Value = Grouped(clicks) + " кликов";
        if (plusBtn is not null) plusBtn.Interactable = _robux < MaxRobux;
        if (minusBtn is not null) minusBtn.Interactable = _robux > MinRobux;
        if (hintLabel is not null) hintLabel.Value = Hint();
    }

    private string Hint()
    {
        var balance = PlayerInfo.ClickCount;
        var least = Per * MinRobux;
        if (balance < least)
            return "Для вывода нужно не меньше " + Grouped(least) + " кликов — не хватает " + Grouped(least - balance);
        return "1 Robux = " + Grouped(Per) + " кликов · можно вывести до " + Num.S(MaxRobux) + " Robux";
    }

    /// <summary>Groups of three digits from the right, split by a plain space: 50000 reads "50 000".</summary>
    public static string Grouped(long value)
    {
        var digits = Math.Abs(value).ToString(CultureInfo.InvariantCulture);
        var chars = new System.Text.StringBuilder();
        for (var i = 0; i < digits.Length; i++)
        {
            if (i > 0 && (digits.Length - i) % 3 == 0) chars.Append(' ');
            chars.Append(digits[i]);
        }
        return value < 0 ? "-" + chars : chars.ToString();
    }

    private void Bind()
    {
        // Fields are set after the component is added, so the first enable may come before them.
        if (_bound || (plusBtn is null && minusBtn is null)) return;
        _bound = true;
        plusBtn?.OnClick.AddListener(Plus);
        minusBtn?.OnClick.AddListener(Minus);
    }
}
