/*
 * Checks the rating screen against a scripted list of players and scripted photos. The constructor
 * builds the screen, and a test sets the list with Answer or _top, then calls Open, which shows
 * the panel and so starts the request. The handler sends get_top to _top, once _hold lets it
 * through, and looks up other addresses in _photos. To load again a test must hide the panel
 * before it calls Open. The cards are then read by child path for their texts and colours.
 */
using System.Text.Json.Nodes;
using Tivoka.Engine;
using Tivoka.Engine.Platform;
using Tivoka.Engine.Testing;
using Tivoka.Game.Net;
using Tivoka.Game.Scene;
using Tivoka.Game.Shop;
using Tivoka.Game.Theme;

namespace Tivoka.Game.Tests.Shop;

/// <summary>The rating screen against a scripted "get_top": the cards, the own card, photos, failures and the theme.</summary>
public sealed class RatingTests : GameHostFixture
{
    private const string Site = "https://game.test";
    /// <summary>
    /// Keyed by the full address; an address that is not listed gets a 404, which is how a broken
    /// photo is played.
    /// </summary>
    private readonly Dictionary<string, Func<HttpReply>> _photos = new();
    private Func<HttpReply> _top = () => ScriptedHttpTransport.Ok("");
    private RatingScreen _screen = null!;
    /// <summary>
    /// Completed from the start, so replies pass at once. A test that needs the loading state puts
    /// an open one here before it shows the panel.
    /// </summary>
    private TaskCompletionSource _hold = Completed();

    private static TaskCompletionSource Completed()
    {
        var done = new TaskCompletionSource();
        done.SetResult();
        return done;
    }

    public RatingTests()
    {
        ApiBase.Site = Site;
        PrefKeys.EnsureProtected();
        PlayerPrefs.SetString(PrefKeys.AuthToken, "token-1");
        Http.Handler = async request =>
        {
            if (!request.Url.Contains("?a=get_top", StringComparison.Ordinal))
                return _photos.TryGetValue(request.Url, out var photo) ? photo() : ScriptedHttpTransport.Reply(HttpOutcome.ProtocolError, 404, "HTTP/1.1 404 Not Found", "");
            await _hold.Task;
            return _top();
        };
        H.Load(() => _screen = RatingScreen.Create(Ui.Create("Main", UiKit.RootCanvas("Canvas").Transform).RectTransform!));
        H.Step();
    }

    /// <summary>
    /// Position and clicks are strings, as the screen expects them, so a test can also send text
    /// that is not a number.
    /// </summary>
    private static JsonObject Entry(string position, string nickname, string clicks = "10", string photo = "") => new()
    {
        ["position"] = position, ["nickname"] = nickname, ["total_clicks"] = clicks, ["url_photo"] = photo,
    };

    /// <summary>
    /// The reply is packed once and the same body is served to each later request. A JsonNode can
    /// have only one parent, so each call needs newly made entries.
    /// </summary>
    private void Answer(IEnumerable<JsonObject> entries, JsonObject? you)
    {
        var reply = new JsonObject { ["status"] = "success", ["code"] = "", ["data"] = new JsonArray(entries.Select(e => (JsonNode)e).ToArray()) };
        if (you is not null) reply["you"] = you;
        var body = Crypto.Pack(reply.ToJsonString());
        _top = () => ScriptedHttpTransport.Ok(body);
    }

    private void Open()
    {
        _screen.Panel.SetActive(true);
        Settle();
    }

    /// <summary>Runs frames until the requests the screen made have come back.</summary>
    private void Settle()
    {
        H.Step();
        // The sleep gives work outside the frame loop real time to finish. The cap of 1000 rounds,
        // about two seconds of sleep, keeps a stuck request from hanging the test.
        for (var i = 0; i < 1000 && H.RequestsOut; i++)
        {
            Thread.Sleep(2);
            H.Step();
        }
        // Further frames let replies that have just arrived become cards and pictures.
        H.Run(0.2f);
    }

    private RectTransform Card(int i) => (RectTransform)_screen.Content.GetChild(i);
    /// <summary>
    /// An empty path means the card's own graphic, which takes the medal, accent or divider colour;
    /// the panel colour is on its "Fill" child.
    /// </summary>
    private static Color ColourOf(RectTransform card, string path) =>
        (path == "" ? card : card.Find(path)!).GameObject.GetComponent<Graphic>()!.Color;
    private static string TextOf(RectTransform card, string part) => card.Find(part + "/Text")!.GameObject.GetComponent<Text>()!.Value;

    [Fact]
    public void Twelve_players_get_medals_on_the_first_three_and_the_own_card_is_marked()
    {
        // Players start at position 1 and cards at index 0, so the own position 7 is Card(6). The
        // first click count is numeric and gets grouped; "x12" is not and must be shown unchanged.
        Answer(Enumerable.Range(1, 12).Select(i => Entry(i.ToString(), "Игрок" + i, i == 1 ? "1234567" : "x12")), Entry("7", "Игрок7"));
        Open();

        Assert.Equal(12, _screen.Content.ChildCount);
        Assert.Equal(Rating.Medal1, ColourOf(Card(0), ""));
        Assert.Equal(Rating.Medal1, ColourOf(Card(0), "Rank/Badge"));
        Assert.Equal(Rating.Medal3, ColourOf(Card(2), "Rank/Badge"));
        // Position 4 is the first without a medal, so the badge object is not created at all.
        Assert.Null(Card(3).Find("Rank/Badge"));
        Assert.Equal(Rating.DividerLight, ColourOf(Card(3), ""));
        Assert.Equal(Rating.AccentLight, ColourOf(Card(6), ""));
        Assert.Equal(Rating.AccentLight, ColourOf(Card(6), "Name/Text"));
        Assert.Equal(Rating.InkLight, ColourOf(Card(5), "Name/Text"));
        Assert.Equal("1\u202F234\u202F567", TextOf(Card(0), "Clicks"));
        Assert.Equal("x12", TextOf(Card(1), "Clicks"));
        Assert.Contains("7", _screen.You.Value);
        Assert.False(_screen.Status.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_position_that_is_not_a_number_takes_its_slot_and_an_empty_name_shows_a_question_mark()
    {
        // The dash sits in the fifth slot, so the rank becomes 5 and the avatar takes the colour
        // at index 4. Without a "you" entry no card is marked, which the divider colour confirms.
        Answer([Entry("1", "А"), Entry("2", "Б"), Entry("3", "В"), Entry("4", "Г"), Entry("—", "")], null);
        Open();

        Assert.Equal("5", TextOf(Card(4), "Rank"));
        Assert.Equal("?", TextOf(Card(4), "Name"));
        Assert.Equal("?", TextOf(Card(4), "Ava"));
        Assert.Equal(Rating.AvatarColors[4], ColourOf(Card(4), "Ava"));
        Assert.Equal(Rating.DividerLight, ColourOf(Card(4), ""));
    }

    [Fact]
    public void A_shared_photo_is_fetched_once_and_a_broken_one_is_tried_once_for_the_run()
    {
        var good = Site + "/photos/a.png";
        var bad = Site + "/photos/broken.png";
        var png = H.Images.EncodePng(new Texture2D(12, 8));
        // Only the body is replaced: the reply stays a success and carries the bytes of a PNG
        // encoded here.
        _photos[good] = () => ScriptedHttpTransport.Ok("") with { Body = png };
        Answer([Entry("1", "Аня", photo: good), Entry("2", "Боря", photo: good), Entry("3", "Вера", photo: bad), Entry("4", "Глеб", photo: bad)], null);
        Open();

        // Two cards ask for each address, yet one request goes out, for the photo that loads and
        // for the one that fails.
        Assert.Equal(1, Http.Requests.Count(r => r.Url == good));
        Assert.Equal(1, Http.Requests.Count(r => r.Url == bad));
        Assert.NotNull(Card(0).Find("Ava/Photo"));
        Assert.NotNull(Card(1).Find("Ava/Photo"));
        // The letter is hidden once the photo covers it and stays visible when there is no photo.
        Assert.False(Card(0).Find("Ava/Text")!.GameObject.ActiveSelf);
        Assert.Null(Card(2).Find("Ava/Photo"));
        Assert.True(Card(3).Find("Ava/Text")!.GameObject.ActiveSelf);
        Assert.True(Logged("Rating: аватарка не загрузилась " + bad));

        // Opened again: the cached photo is shown at once, the broken one is not asked for again.
        _screen.Panel.SetActive(false);
        Open();
        Assert.Equal(1, Http.Requests.Count(r => r.Url == good));
        Assert.Equal(1, Http.Requests.Count(r => r.Url == bad));
        Assert.NotNull(Card(0).Find("Ava/Photo"));
    }

    [Fact]
    public void A_failure_says_so_on_an_empty_screen_and_keeps_the_cards_of_the_last_good_reply()
    {
        _top = () => ScriptedHttpTransport.ConnectionFailed();
        // Must be in place before the panel is shown, or the reply would come before the loading
        // text could be seen. Settle is not used until the hold is released, since it waits for
        // the very request being held.
        _hold = new TaskCompletionSource();
        _screen.Panel.SetActive(true);
        H.Run(0.2f);
        Assert.Equal(Rating.LoadingText, _screen.Status.Value);
        Assert.True(_screen.Status.GameObject.ActiveSelf);
        _hold.SetResult();
        Settle();
        Assert.Equal(Rating.FailedText, _screen.Status.Value);
        Assert.True(_screen.Status.GameObject.ActiveSelf);
        Assert.True(Logged("Error sending request: "));

        Answer([Entry("1", "Аня"), Entry("2", "Боря")], Entry("2", "Боря"));
        _screen.Panel.SetActive(false);
        Open();
        Assert.Equal(2, _screen.Content.ChildCount);
        Assert.False(_screen.Status.GameObject.ActiveSelf);

        // Three ways for a reply to be unusable although the connection worked: an error status, a
        // success without data, and a body that cannot be unpacked. Each must leave the two
        // earlier cards and the own mark in place.
        foreach (var refusal in new Func<HttpReply>[]
                 {
                     () => ScriptedHttpTransport.Ok(Crypto.Pack("{\"status\":\"error\",\"message\":\"token\"}")),
                     () => ScriptedHttpTransport.Ok(Crypto.Pack("{\"status\":\"success\"}")),
                     () => ScriptedHttpTransport.Ok("not json"),
                 })
        {
            _top = refusal;
            _screen.Panel.SetActive(false);
            Open();
            Assert.Equal(2, _screen.Content.ChildCount);
            Assert.Equal("Боря (вы)", TextOf(Card(1), "Name"));
        }
    }

    [Fact]
    public void Switching_the_theme_recolours_every_open_card_at_once()
    {
        // The own player is third in the list with position 5, so one set of cards covers a medal,
        // the plain second card's texts and the accent.
        Answer([Entry("1", "Аня"), Entry("2", "Боря"), Entry("5", "Вера")], Entry("5", "Вера"));
        Open();
        ThemeManager.Set(ThemeMode.Dark);
        H.Step();

        // No reload happens between the switch and the checks, so these are the existing cards
        // recoloured in place.
        Assert.Equal(Hex(0xFFD451), ColourOf(Card(0), ""));
        Assert.Equal(Hex(0x262A33), ColourOf(Card(1), "Fill"));
        Assert.Equal(Rating.AccentDark, ColourOf(Card(2), ""));
        Assert.Equal(Rating.AccentDark, ColourOf(Card(2), "Name/Text"));
        Assert.Equal(Rating.GoldDark, ColourOf(Card(1), "Clicks/Text"));
        Assert.Equal(Rating.MutedDark, ColourOf(Card(1), "ClicksLabel/Text"));

        // Switching back shows that the colours follow the current theme both ways.
        ThemeManager.Set(ThemeMode.Light);
        H.Step();
        Assert.Equal(Rating.PanelLight, ColourOf(Card(2), "Fill"));
        Assert.Equal(Rating.GoldLight, ColourOf(Card(1), "Clicks/Text"));
    }

    [Fact]
    public void An_avatar_is_the_centred_square_of_the_photo_cut_to_a_circle()
    {
        // A wide photo: red side bands, a green middle square.
        var photo = new Texture2D(30, 10);
        // In a 30 by 10 photo the centred square is columns 10 to 19, just the green part. Any red
        // in the avatar would mean that the crop is off centre or that the photo was squeezed
        // instead of cut.
        for (var y = 0; y < 10; y++)
            for (var x = 0; x < 30; x++)
                photo.SetPixel(x, y, x is >= 10 and < 20 ? new Color32(0, 255, 0) : new Color32(255, 0, 0));
        var avatar = Rating.RoundAvatar(photo);

        Assert.Equal((Rating.AvatarTexture, Rating.AvatarTexture), (avatar.Width, avatar.Height));
        var centre = avatar.GetPixel(80, 80);
        Assert.Equal(new Color32(0, 255, 0, 255), centre);
        // The corners lie about 113 pixels from the centre, outside a circle of radius 80, so they
        // must be fully transparent; (80, 1) is just inside the top or bottom edge and must be
        // opaque.
        Assert.Equal(0, avatar.GetPixel(0, 0).A);
        Assert.Equal(0, avatar.GetPixel(159, 159).A);
        Assert.Equal(255, avatar.GetPixel(80, 1).A);
        // Near the left edge scaling may blend the colours a little, so green is given a range
        // instead of an exact value.
        Assert.InRange(avatar.GetPixel(3, 80).G, 200, 255);
    }

    /// <summary>
    /// Splits 0xRRGGBB by shifts: 0xFFD451 gives FF, D4 and 51, as each cast to byte drops the
    /// higher bits.
    /// </summary>
    private static Color Hex(uint rgb) => Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
}
