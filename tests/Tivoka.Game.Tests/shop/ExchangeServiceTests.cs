/*
 * Takes one withdrawal from the exchange window to a paid history row, against a running service.
 * InitializeAsync registers and logs in an account, hands its session to the game and credits 60
 * 000 clicks. The test withdraws, posts the recipient to the page the game opened, approves the
 * payout with an admin command and reloads the history. The service, the admin commands and the
 * direct SQL query meet in the database under DataDir.
 */
using System.Text.Json.Nodes;
using Tivoka.Engine;
using Tivoka.Game.Net;
using Tivoka.Game.Scene;
using Tivoka.Game.Shell;
using Tivoka.Server.Admin;

namespace Tivoka.Game.Tests.Shop;

/// <summary>The exchange window against the real service: a withdrawal through its page to "paid", with its history row.</summary>
public sealed class ExchangeServiceTests : ServiceHostFixture
{
    private const string Email = "payout@example.com";

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        await Other.RegisterConfirmedAsync(Email, "payout-pass-1");
        RawServiceClient.Adopt(await Other.LoginAsync(Email, "payout-pass-1"));
        // The service's balance has to match the ClickCount the test gives the client, since both
        // sides take part in the withdrawal.
        Assert.Equal(0, await AdminAsync("adjust", Email, "60000", "test"));
    }

    /// <summary>
    /// Returns the command's exit code, with 0 expected for success; its printed output goes to a
    /// writer nobody reads.
    /// </summary>
    private async Task<int> AdminAsync(params string[] args) =>
        await AdminCommands.RunAsync(["--data", DataDir, .. args], new StringWriter());

    [Fact]
    public async Task A_withdrawal_goes_through_its_page_to_paid_and_its_row_says_so()
    {
        ExchangeParts parts = null!;
        Text balance = null!;
        PlayerInfo.ClickCount = 60_000;
        H.Load(() =>
        {
            Tivoka.Game.Scene.Art.RobuxCoin.Register();
            var canvas = UiKit.RootCanvas("Canvas");
            var ui = canvas.GameObject.AddComponent<UIManager>();
            balance = Ui.Create<Text>("Balance", canvas.Transform);
            // Registering the label with UIManager is what lets the test see the new balance reach
            // the screen.
            ui.clickCountTexts.Add(balance);
            parts = ExchangeWindow.Create(canvas.Transform, null, null);
        });
        RunUntilQuiet();
        Assert.True(parts.History.nothingText!.ActiveSelf);

        // One step above the starting 10 gives 11 Robux, or 55 000 clicks at 5 000 each, which
        // leaves 5 000.
        parts.Stepper.Plus();
        parts.Withdraw.StartSendRequest();
        // The repeated call is deliberate: the single page, the single row and the 5 000 left show
        // that it charged nothing more.
        parts.Withdraw.StartSendRequest();
        RunUntilQuiet();

        Assert.True(parts.Withdraw.donePanel!.ActiveSelf);
        Assert.Equal(5_000, PlayerInfo.ClickCount);
        Assert.Equal(Num.S(5_000), balance.Value);
        var page = Assert.Single(H.Browser.Opened);
        Assert.StartsWith(ApiBase.Site + "/vidod/?id=", page);
        // The 4 skips "?id=". The token is escaped in the address, so it is unescaped before it is
        // compared or posted.
        var token = Uri.UnescapeDataString(page[(page.IndexOf("?id=", StringComparison.Ordinal) + 4)..]);
        var row = Assert.Single(parts.History.Rows);
        Assert.Equal(token, row.NickText!.Value);
        Assert.Equal("11", row.RobuxCountText!.Value);

        // The player gives the recipient on the page, as the browser posts it; the operator pays.
        using (var http = new HttpClient())
        {
            var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["id"] = token, ["recipient"] = "RobloxNick" });
            using var posted = await http.PostAsync(ApiBase.Site + "/vidod/", form);
            Assert.True(posted.IsSuccessStatusCode, posted.StatusCode.ToString());
        }
        await using (var db = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(DataDir, "tivoka.db")))
        {
            await db.OpenAsync();
            await using var query = db.CreateCommand();
            // Approval takes the row's id, while the client knows only the token, so the id is
            // looked up here.
            query.CommandText = "SELECT id FROM withdrawals WHERE token = $t";
            query.Parameters.AddWithValue("$t", token);
            var id = (long)(await query.ExecuteScalarAsync())!;
            Assert.Equal(0, await AdminAsync("withdrawal-approve", id.ToString()));
        }

        parts.History.Refresh();
        RunUntilQuiet();
        row = Assert.Single(parts.History.Rows);
        Assert.Contains(row.GameObject.GetComponentsInChildren<Text>(true), t => t.GameObject.Name == "InProgress" && t.Value == "Выплачено");
        Assert.Equal(0, await AdminAsync("check-ledger"));
    }
}
