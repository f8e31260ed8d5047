/*
 * Holds the two ways of handling a click batch against each other, with the general one as the
 * yardstick. The theories take case names and raw JSON bodies: a reply written straight to a
 * Utf8JsonWriter is compared with the text of its JSON object, and a body read by
 * ClickBody.TryRead with an ApiRequest built over the parsed tree. Bodies that TryRead must
 * decline have a theory of their own. The last test needs the running host from the fixture and
 * sends one operation down both ways, then a batch on a session that has ended.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tivoka.Server.Accounts;
using Tivoka.Server.Api;
using Tivoka.Server.Storage;

namespace Tivoka.Server.Tests.Service;

/// <summary>
/// The click batch's own way in and out: its body read without the JSON tree must read what the
/// tree reads or leave the body to it, and its reply written without one must be the text the
/// game has always been sent.
/// </summary>
public sealed class ClickWayTests(SqliteFixture fixture) : IClassFixture<SqliteFixture>
{
    /// <summary>
    /// Each name needs an arm in ReplyNamed; one without it throws there, so the case fails and is
    /// not passed over.
    /// </summary>
    public static TheoryData<string> Replies => new()
    {
        "success, no boosters",
        "success, boosters",
        "success, paid auto-clicker for ever",
        "refused 208",
        "refused 204",
        "bad number",
        "replayed",
    };

    /// <summary>
    /// Booster rows carry an end time and the fourth argument is the current time, both in seconds:
    /// an end of 1_060 at 1_000 is sent as 60 left, and 4_600 as 3600.
    /// </summary>
    private static ClickReply ReplyNamed(string name) => name switch
    {
        "success, no boosters" => ClickReply.Success(12, 0, [], 1_000, 0),
        "success, boosters" => ClickReply.Success(int.MaxValue, 1, [new BoosterRow(0, 2, 1_060), new BoosterRow(3, 10, 4_600)], 1_000, 3_600),
        "success, paid auto-clicker for ever" => ClickReply.Success(7, 1, [], 1_000, Ownership.Left(-1, 1_000)),
        "refused 208" => ClickReply.Refused(SessionCheck.Replaced),
        "refused 204" => ClickReply.Refused(SessionCheck.Invalid),
        "bad number" => ClickReply.Error("Неверное число кликов: нужно целое число от 0 до 9"),
        "replayed" => ClickReply.Replayed,
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void TheReplyIsWrittenAsTheJsonObjectWouldBe(string name)
    {
        var reply = ReplyNamed(name);
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        // The writer must be disposed before the buffer is read, because Utf8JsonWriter holds its
        // output back until it is flushed. The options decide how characters such as the Cyrillic
        // in the error messages are escaped, so they affect the compared text.
        using (var writer = new Utf8JsonWriter(buffer, ClickResult.Options))
            reply.WriteTo(writer);
        Assert.Equal(ApiReply.Text(reply.ToJson()), Encoding.UTF8.GetString(buffer.WrittenSpan));
    }

    [Fact]
    public void TheGameReadsTheSameMembersAsBefore()
    {
        // Literal text pins member names, order and number formats. The theory above compares only
        // the two writers, so a change made to both alike would pass there and fail here.
        Assert.Equal("""{"status":"success","clicks":2147483647,"autoclicker":1,"boosters":[{"idx":0,"multiply":2,"left":60},{"idx":3,"multiply":10,"left":3600}],"donate2_left":3600}""",
            ApiReply.Text(ReplyNamed("success, boosters").ToJson()));
        Assert.Equal("""{"status":"error","message":"Выполнен вход с другого устройства","code":"208"}""", ApiReply.Text(ReplyNamed("refused 208").ToJson()));
    }

    /// <summary>Bodies the short way takes; each must read as the members of the parsed body read.</summary>
    public static TheoryData<string> Taken => new()
    {
        """{"token":"t0k","clicks":5,"inGame":"17","op_id":"0123456789abcdef0123456789abcdef"}""",
        """{"clicks":"  42 ","token":"t0k"}""",
        """{"token":"t0k","clicks":1e3,"inGame":12}""",
        """{"token":"t0k","clicks":1.5}""",
        """{"token":"t0k","clicks":"-1","inGame":"x"}""",
        """{"token":"t0k","clicks":99999999999999999999999}""",
        """{"token":"тóкен","clicks":3,"op_id":"NOT-HEX"}""",
        """{"token":"t0k"}""",
        """{}""",
    };

    [Theory]
    [MemberData(nameof(Taken))]
    public void ABodyTakenTheShortWayReadsAsItsMembers(string json)
    {
        Assert.True(ClickBody.TryRead(Encoding.UTF8.GetBytes(json), out var click));
        var members = new ApiRequest { Action = "profile_get", Body = JsonNode.Parse(json)!.AsObject(), Form = BodyForm.Wrapped, ClientAddress = "" };
        // Compared as one tuple, so a member that is missing or unreadable, as in {} or
        // "inGame":"x", must also give the same value both ways.
        Assert.Equal((members.Number("clicks"), members.Number("inGame"), members.Text("op_id")), (click.Clicks, click.InGame, click.OpId));
        // The token is checked only through its hash. For {} Has is false, so TokenMatches must
        // then refuse even the hash of what Text gives for the missing token.
        Assert.Equal(members.Has("token"), click.TokenMatches(Secrets.HashToken(members.Text("token"))));
        // Without this, a TokenMatches that accepted every hash would pass the bodies that have a
        // token.
        Assert.False(click.TokenMatches(Secrets.HashToken("other")));
    }

    /// <summary>Bodies the short way leaves to the parsed members (which may refuse them).</summary>
    public static TheoryData<string> Left => new()
    {
        """{"token":"t0k","clicks":5,"clicks":9}""",
        """{"token":"t0k","token":"t0k","clicks":5}""",
        """{"token":"t0k","clicks":5,"nickname":"x"}""",
        """{"token":"t0k","currentVersion":"1.0","clicks":5}""",
        """{"tok\u0065n":"t0k","clicks":5}""",
        """{"token":"t\u0000k","clicks":5}""",
        """{"token":"\ud800","clicks":5}""",
        """{"token":7,"clicks":5}""",
        """{"token":"t0k","clicks":null}""",
        """{"token":"t0k","clicks":[5]}""",
        """{"token":"t0k","clicks":5} {}""",
        """{"token":"t0k","clicks":5""",
        """[5]""",
        "",
    };

    /// <summary>
    /// A complete object is not enough: {"token":"t0k","clicks":5} {} starts with one, yet must be
    /// declined for what follows it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Left))]
    public void OtherBodiesAreLeftToTheGeneralWay(string json) =>
        Assert.False(ClickBody.TryRead(Encoding.UTF8.GetBytes(json), out _));

    [Fact]
    public async Task TheShortAndTheGeneralWayCreditAndAnswerAlike()
    {
        var host = await fixture.GetAsync();
        var player = await GameClient.NewPlayerAsync(host);
        // Both deliveries carry this id, which is what makes the second a repeat and not a new
        // batch.
        var op = Guid.NewGuid().ToString("N");
        var shortWay = await player.PostAsync("profile_get", new JsonObject { ["token"] = player.Token, ["clicks"] = 3, ["inGame"] = "5", ["op_id"] = op });
        // The same batch sent again, its token escaped: the general way, answered as a repeat of the first.
        var escaped = string.Concat(player.Token.Select(c => $"\\u{(int)c:x4}"));
        var generalWay = await player.PostPackedAsync("profile_get",
            player.Pack($"{{\"token\":\"{escaped}\",\"clicks\":3,\"inGame\":\"5\",\"op_id\":\"{op}\"}}"));
        // Equal replies also show that the repeat added nothing: 3 clicks credited twice would
        // give a total of 6, not 3.
        Assert.Equal(shortWay.Json, generalWay.Json);
        Assert.Equal(3, shortWay.Clicks);

        // The session ended by a login elsewhere is refused at once on the short way.
        await new GameClient(host.Server).LoginAsync(player.Email, "secret-123");
        var kicked = await player.ClicksAsync(1);
        Assert.Equal(("error", "208"), (kicked.Status, kicked.Str("code")));
    }
}
