using System.Text;
using System.Text.Json;
using Tivoka.Engine;
using Tivoka.Engine.Platform;
using Tivoka.Engine.Testing;
using Tivoka.Game.Account;
using Tivoka.Game.Clicker;
using Tivoka.Game.Net;
using Tivoka.Game.Shell;

namespace Tivoka.Game.Tests.Clicker;

/// <summary>
/// The click screen as the game lays it out: the clicker among its sibling screens (one of them the
/// menu), a popup beside their parent, the balance label, the boosters with their panel and shop
/// pictures, the click sync and the login component.
/// </summary>
internal sealed class ClickerScene
{
    public ClickerScene(HeadlessHost host, int[] multipliers, bool syncRuns = true)
    {
        host.Load(() =>
        {
            var canvas = new GameObject("Canvas", typeof(RectTransform));
            var main = Ui.Create("Main", canvas.Transform);
            Screen = Ui.Create("Clicker", main.Transform);
            Sibling = Ui.Create("Boosts", main.Transform);
            Sibling.SetActive(false);
            Menu = Ui.Create("MenuPanel", main.Transform);
            Popup = Ui.Create("Profile", canvas.Transform);
            Popup.SetActive(false);

            Balance = Ui.Create<Text>("Balance", null);
            new GameObject("UIManager").AddComponent<UIManager>().clickCountTexts.Add(Balance);

            Login = new GameObject("Authorization").AddComponent<Authorization>();
            Sync = new GameObject("UpdateClicks").AddComponent<UpdateClicks>();
            Sync.authorization = Login;
            // A stopped sync still gathers clicks and sends reports, so a test can count every tap.
            Sync.Enabled = syncRuns;

            Panel = Ui.Create("YourBoosts", null);
            Illustration = Ui.Create("Ilyustracia", null);
            var boosters = new GameObject("PlayerBoosters").AddComponent<PlayerBoosters>();
            boosters.yourBoostsPanel = Panel;
            boosters.ilyustracia = Illustration;
            for (var i = 0; i < multipliers.Length; i++)
            {
                var badge = Ui.Create<Booster>("Booster" + i, Panel.Transform);
                badge.boosterIndex = i;
                badge.multiply = multipliers[i];
                badge.timeText = Ui.Create<Text>("Time", badge.Transform);
                boosters.boosters.Add(badge);
                var image = Ui.Create<Image>("Shop" + i, null);
                Ui.Create("Price", image.Transform);
                Ui.Create("Active", image.Transform).SetActive(false);
                boosters.shopBoostsImages.Add(image);
            }
            Boosters = boosters;

            Clicker = Screen.AddComponent<PlayerClicker>();
            Clicker.clickButton = Ui.Create<Button>("Button", Screen.Transform);
            Clicker.updateClicks = Sync;
            Clicker.timeDelay = 0.5f;
        });
        host.Step();
    }

    public PlayerClicker Clicker { get; private set; } = null!;
    public UpdateClicks Sync { get; private set; } = null!;
    public Authorization Login { get; private set; } = null!;
    public PlayerBoosters Boosters { get; private set; } = null!;
    public Text Balance { get; private set; } = null!;
    public GameObject Screen { get; private set; } = null!;
    public GameObject Sibling { get; private set; } = null!;
    public GameObject Menu { get; private set; } = null!;
    public GameObject Popup { get; private set; } = null!;
    public GameObject Panel { get; private set; } = null!;
    public GameObject Illustration { get; private set; } = null!;

    /// <summary>A tap through the button's click event, as the player's finger makes it.</summary>
    public void Tap() => Clicker.clickButton!.OnClick.Invoke();

    /// <summary>The JSON a request carried inside its wrapped envelope.</summary>
    public static JsonElement Sent(HttpRequestData request)
    {
        using var outer = JsonDocument.Parse(Encoding.ASCII.GetString(request.Body!));
        var inner = Crypto.Unpack(outer.RootElement.GetProperty("data").GetString());
        return JsonDocument.Parse(inner!).RootElement.Clone();
    }

    public static bool IsBatch(HttpRequestData r) => r.Url.EndsWith("?a=profile_get", StringComparison.Ordinal) && Sent(r).TryGetProperty("clicks", out _);

    public static bool IsReport(HttpRequestData r) => r.Url.EndsWith("?a=profile_get", StringComparison.Ordinal) && Sent(r).TryGetProperty("autoclicker", out _);

    public static HttpReply Answer(string json) => ScriptedHttpTransport.Ok(Crypto.Pack(json));
}
