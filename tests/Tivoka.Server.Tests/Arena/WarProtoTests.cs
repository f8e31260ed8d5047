/*
 * Checks the arena's JSON messages in both directions: the exact text each record is written as,
 * the type read from raw text or bytes, and the records parsed back. Parse returns null for a
 * message it refuses and hands the reason to an optional callback, so tests that expect success
 * pass a callback that fails the test, and tests that expect refusal collect the warnings in a
 * list. Tables of literal JSON pin the key order and the refusal rules. The remaining tests cover
 * leniency towards missing keys, size and depth limits, odd text, string reuse across threads and
 * the conversion between wire blocks and map blocks.
 */
using System.Buffers;
using System.Text;
using Tivoka.Protocol.Arena;
using static Tivoka.Protocol.Arena.WarProto;

namespace Tivoka.Server.Tests.Arena;

public sealed class WarProtoTests
{
    // A state as the service sends it twenty times a second: two fighters, a bullet and a grenade.
    internal static State SampleState() => new()
    {
        tick = 812,
        players =
        [
            new() { id = "p1", nick = "Тивока", skin = "21", x = 1128.5f, y = 870, hp = 100, dir = "left" },
            new() { id = "p2", nick = "bot", skin = "41", x = 40, y = 1968, hp = 35, dir = "right" },
        ],
        bullets =
        [
            new() { id = "b7", type = "bullet", x = 900.25f, y = 700, z = 0, dx = 0.6f, dy = -0.8f, owner = "p1" },
            new() { id = "g2", type = "grenade", x = 1250, y = 1000, z = 18.5f, dx = -1, dy = 0, owner = "p2" },
        ],
    };

    /// <summary>
    /// Pairs a message with its exact text. Fields left at their defaults are written too: Over
    /// without a draw still carries "draw":false and "lost":0. In Init an empty tramps goes as []
    /// while an unset trees goes as null, so the reader can tell the two apart. Floats take their
    /// short form: 0.6f goes as 0.6 and 1 as 1.
    /// </summary>
    public static TheoryData<Message, string> Written => new()
    {
        { new Fire(Fire.Shoot, 0.6f, -0.8f), """{"t":"shoot","dx":0.6,"dy":-0.8}""" },
        { new Fire(Fire.Grenade, 1, 0), """{"t":"grenade","dx":1,"dy":0}""" },
        { new Bye(), """{"t":"leave"}""" },
        { new Join { token = "tk", bet = 50, skin = "11" }, """{"t":"join","token":"tk","bet":50,"skin":"11"}""" },
        { new Move { dx = 0, dy = 1, dir = "right" }, """{"t":"move","dx":0,"dy":1,"dir":"right"}""" },
        { new Ping { n = 1 }, """{"t":"ping","n":1}""" },
        { new Pong { n = 7 }, """{"t":"pong","n":7}""" },
        { new Wait { stake = 100, queue = 2, wait = 3 }, """{"t":"wait","stake":100,"queue":2,"wait":3}""" },
        { new Hit { id = "p2", hp = 0 }, """{"t":"hit","id":"p2","hp":0}""" },
        { new Boom { x = 10.5f, y = 20, r = 110 }, """{"t":"boom","x":10.5,"y":20,"r":110}""" },
        { new Err("auth", "Нужно войти в аккаунт"), """{"t":"err","code":"auth","msg":"Нужно войти в аккаунт"}""" },
        {
            new Over { win = true, reward = 95, reason = "kill", who = "p2", earn = 95, msg = "Победа \"чисто\"" },
            """{"t":"over","win":true,"draw":false,"reward":95,"reason":"kill","who":"p2","lost":0,"back":0,"earn":95,"msg":"Победа \"чисто\""}"""
        },
        {
            new Shot { id = "b1", kind = "bullet", x = 1, y = 2, dx = 0.6f, dy = 0.8f, owner = "p1" },
            """{"t":"shot","id":"b1","kind":"bullet","x":1,"y":2,"dx":0.6,"dy":0.8,"owner":"p1"}"""
        },
        {
            new Init { you = "p1", stake = 1000, bank = 1200, mw = 2500, mh = 2000, players = [new() { id = "p1", hp = 100 }], blocks = [new(1, 2, 3, 4)], tramps = [] },
            """{"t":"init","you":"p1","stake":1000,"bank":1200,"msg":"","mw":2500,"mh":2000,"won":0,"players":[{"id":"p1","nick":"","skin":"","x":0,"y":0,"hp":100,"dir":""}],"blocks":[{"x":1,"y":2,"w":3,"h":4}],"tramps":[],"trees":null}"""
        },
        // JSON has no NaN: a direction that is not a number goes as 0, which the service takes as none.
        { new Move { dx = float.NaN, dy = float.PositiveInfinity, dir = "left" }, """{"t":"move","dx":0,"dy":0,"dir":"left"}""" },
    };

    [Theory]
    [MemberData(nameof(Written))]
    public void WritesTheKeysInOrderAndReadsBackTheSameText(Message message, string expected)
    {
        // Json returns a string and Write fills a byte buffer; both are held to the same literal
        // so that the two ways of sending cannot drift apart.
        var json = Json(message);
        Assert.Equal(expected, json);
        var buffer = new ArrayBufferWriter<byte>();
        Write(message, buffer);
        Assert.Equal(expected, Encoding.UTF8.GetString(buffer.WrittenSpan));

        // Through the wire and back: the type dispatches, the record parses, and writes the same text again.
        var type = TypeOf(json);
        // The expected type is read by JsonDocument, a separate parser, so TypeOf is not checked
        // against its own reading.
        Assert.Equal(JsonTypeOf(expected), type);
        // Texts are compared rather than records, because a record need not survive unchanged: a
        // Move with a NaN direction comes back with 0, yet both write the same text.
        var again = ReparseAs(message, json);
        Assert.Equal(expected, Json(again));
    }

    [Fact]
    public void StateRoundTripsWithItsNestedRecords()
    {
        // State has no row in the Written table, so no literal pins its text. The values are
        // checked one by one because a key that writer and reader misplaced alike would still pass
        // the final comparison of texts.
        var json = Json(SampleState());
        Assert.Equal("state", TypeOf(json));
        // The callback fails the test with the parser's own reason, before the null result could
        // surface as a less telling exception further down.
        var state = Parse<State>(json, w => Assert.Fail(w))!;
        Assert.Equal(812, state.tick);
        Assert.Equal(["p1", "p2"], state.players!.Select(p => p.id));
        Assert.Equal("Тивока", state.players![0].nick);
        Assert.Equal(1128.5f, state.players[0].x);
        Assert.Equal(35, state.players[1].hp);
        Assert.Equal("grenade", state.bullets![1].type);
        Assert.Equal(18.5f, state.bullets[1].z);
        Assert.Equal(-0.8f, state.bullets[0].dy);
        Assert.Equal(json, Json(state));
    }

    /// <summary>
    /// Just a string "t" on the top level counts, wherever it stands among the keys: the nested "x"
    /// in the second row is passed over for "boom". An unknown type such as "surprise" is returned
    /// as it is, so telling known types apart is left to the caller. The whole text must be one
    /// strict JSON object, so a repeated "t", a second message, a trailing comma, a comment or a
    /// cut end all give nothing, even when a good type was read before the fault.
    /// </summary>
    [Theory]
    [InlineData("""{"t":"state","tick":1}""", "state")]
    [InlineData("""{"tick":1,"players":[{"t":"x"}],"t":"boom"}""", "boom")]
    [InlineData("""{"t":"surprise","a":[1,{"b":2}]}""", "surprise")]
    [InlineData("""  {"t":"hit"}  """, "hit")]
    [InlineData("not json", "")]
    [InlineData("", "")]
    [InlineData("""{"tick":1}""", "")]
    [InlineData("""{"t":5}""", "")]
    [InlineData("""{"t":null}""", "")]
    [InlineData("""["t","state"]""", "")]
    [InlineData("\"state\"", "")]
    [InlineData("""{"t":"state","t":"over"}""", "")]
    [InlineData("""{"t":"state"} {"t":"over"}""", "")]
    [InlineData("""{"t":"state",""", "")]
    [InlineData("""{"t":"state",}""", "")]
    [InlineData("""{"t":"state"/**/}""", "")]
    public void TypeOfReadsTheTypeOrGivesNothing(string json, string expected)
    {
        // The string and the UTF-8 overload must agree on each row.
        Assert.Equal(expected, TypeOf(json));
        Assert.Equal(expected, TypeOf(Encoding.UTF8.GetBytes(json)));
    }

    [Fact]
    public void TypeOfNeverThrows()
    {
        Assert.Equal("", TypeOf((string?)null));
        Assert.Equal("", TypeOf(new string('[', 100_000)));
        // This text is balanced, well-formed JSON with a good type at its end; 5000 levels of
        // nesting in an earlier key are enough for it to give nothing.
        Assert.Equal("", TypeOf("{\"a\":" + new string('[', 5000) + new string(']', 5000) + ",\"t\":\"state\"}"));
        // 0xff and 0xfe never occur in valid UTF-8, so the type's value cannot be decoded.
        Assert.Equal("", TypeOf(new byte[] { (byte)'{', (byte)'"', (byte)'t', (byte)'"', (byte)':', (byte)'"', 0xff, 0xfe, (byte)'"', (byte)'}' }));
        // The value alone is MaxBytes characters long, so the key and braces around it push the
        // text over the cap.
        Assert.Equal("", TypeOf("{\"t\":\"" + new string('x', MaxBytes) + "\"}"));
    }

    [Fact]
    public void MissingAndUnknownKeysAreLenient()
    {
        // Keys the record lacks are skipped whatever they hold; missing keys keep their defaults;
        // an integer is a fine float; absent and null arrays are none, an empty one is empty.
        var state = Parse<State>("""{"t":"state","extra":{"deep":[1,[2,{"x":null}]]},"players":[{"id":"a","x":5,"y":-3,"more":"?"}]}""", w => Assert.Fail(w))!;
        Assert.Equal(0, state.tick);
        Assert.Null(state.bullets);
        var p = Assert.Single(state.players!);
        // x and y arrive as integers and are read as floats, hp falls back to 0 and nick to null,
        // and the unknown "more" leaves no trace.
        Assert.Equal(("a", 5f, -3f, 0, (string?)null), (p.id, p.x, p.y, p.hp, p.nick));

        // The warning callback is omitted here: Parse can be called without one.
        Assert.Null(Parse<State>("""{"t":"state","players":null}""")!.players);
        Assert.Empty(Parse<State>("""{"t":"state","players":[],"bullets":[]}""")!.bullets!);
        var init = Parse<Init>("""{"t":"init","you":null}""")!;
        Assert.Null(init.you);
        Assert.Null(init.blocks);
        // ToBlocks takes the null of an absent array and gives an empty list, so its callers need
        // no check of their own.
        Assert.Empty(ToBlocks(init.blocks));
        var over = Parse<Over>("""{"t":"over","win":true}""")!;
        Assert.True(over.win);
        Assert.False(over.draw);
        // This text has no "t" key and is read all the same: the type argument decides which
        // record is filled.
        Assert.Equal("ok", Parse<Ticket>("""{"status":"ok","ticket":"abc"}""")!.status);
    }

    /// <summary>
    /// Each text is paired with a part of the reason it must be refused for. 2147483648 is one past
    /// the largest int. The NaN stands under "x", a key Hit does not have, so even a value that
    /// would be skipped must be valid JSON.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        // A fraction, an exponent or an out-of-range number where an integer is due.
        { """{"t":"hit","id":"a","hp":1.5}""", "hp" },
        { """{"t":"hit","id":"a","hp":1.0}""", "hp" },
        { """{"t":"hit","id":"a","hp":1e2}""", "hp" },
        { """{"t":"hit","id":"a","hp":2147483648}""", "hp" },
        // Wrong kinds.
        { """{"t":"hit","id":"a","hp":"5"}""", "hp" },
        { """{"t":"hit","id":"a","hp":null}""", "hp" },
        { """{"t":"hit","id":7,"hp":5}""", "строк" },
        { """{"t":"hit","id":["a"],"hp":5}""", "строк" },
        // Floats past the float range, and the literals JSON does not have.
        { """{"t":"hit","id":"a","hp":5,"x":NaN}""", "" },
        { """{"t":"hit","id":"a","hp":Infinity}""", "" },
        // Not the record's shape, or not one message.
        { """{"t":"hit","id":"a","hp":5,"id":"b"}""", "повтор" },
        { """["t","hit"]""", "объект" },
        { """{"t":"hit","hp":5}{}""", "" },
        { """{"t":"hit","hp":5""", "" },
        { "", "" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void AValueOfTheWrongKindDropsTheMessageWithAWarning(string json, string reasonPart)
    {
        // The same text goes through both entry points: Parse gives null and reports one warning,
        // TryParse gives false and a reason.
        var warnings = new List<string>();
        Assert.Null(Parse<Hit>(json, warnings.Add));
        var warning = Assert.Single(warnings);
        // The prefix carries the record's type name, so renaming Hit changes the warning and this
        // test with it.
        Assert.StartsWith("[WAR] не разобрал Hit: ", warning);
        Assert.Contains(reasonPart, warning);
        Assert.False(TryParse<Hit>(Encoding.UTF8.GetBytes(json), out _, out var reason));
        Assert.False(string.IsNullOrEmpty(reason));
    }

    /// <summary>
    /// One bad entry refuses the whole State instead of being left out of its array. 1e39 is past
    /// the largest float, about 3.4e38, and is refused rather than read as infinity. A null inside
    /// an array is refused too, although a null in place of the array is accepted.
    /// </summary>
    [Theory]
    [InlineData("""{"t":"state","players":[{"id":"a","x":1e39}]}""")]
    [InlineData("""{"t":"state","players":[{"id":"a","x":-1e39}]}""")]
    [InlineData("""{"t":"state","players":[null]}""")]
    [InlineData("""{"t":"state","players":[1]}""")]
    [InlineData("""{"t":"state","players":{"id":"a"}}""")]
    [InlineData("""{"t":"state","bullets":[{"id":"b","dx":"0.6"}]}""")]
    [InlineData("""{"t":"state","players":[{"id":"a","hp":99.9}]}""")]
    public void AFaultInANestedRecordDropsTheWholeMessage(string json)
    {
        var warnings = new List<string>();
        Assert.Null(Parse<State>(json, warnings.Add));
        // The warning names State, the record asked for, even where the fault lies in a player or
        // a bullet.
        Assert.StartsWith("[WAR] не разобрал State: ", Assert.Single(warnings));
    }

    [Fact]
    public void HostileInputIsRefusedOrReadWithoutHarm()
    {
        var warnings = new List<string>();
        // Nesting past any message's depth, in a key that would be skipped: refused, no stack overflow.
        var deep = "{\"t\":\"state\",\"x\":" + new string('[', 10_000) + new string(']', 10_000) + "}";
        Assert.Null(Parse<State>(deep, warnings.Add));
        // Over the socket's cap: refused before it is read.
        var huge = "{\"t\":\"err\",\"msg\":\"" + new string('ж', MaxBytes / 2) + "\"}";
        // Each 'ж' takes two bytes in UTF-8, so MaxBytes / 2 of them fill the cap before the rest
        // of the message is added. The limit therefore counts bytes: in characters this text is
        // only a little over half of it.
        Assert.Null(Parse<Err>(huge, warnings.Add));
        Assert.Contains("длиннее", warnings[^1]);
        // One warning each for the deep and the huge text; the cases below do not write to this
        // list.
        Assert.Equal(2, warnings.Count);

        // A long string under the cap, escapes and Cyrillic read exactly.
        var longText = string.Concat(Enumerable.Repeat("Привет, \"мир\"\\\n\t\u0001 ", 20_000));
        // The 18-character piece repeated 20,000 times makes 360,000 characters, with quotes, a
        // backslash, a line break, a tab and a control character that have to be escaped on the
        // way out and restored on the way in.
        var err = Parse<Err>(Json(new Err("x", longText)), w => Assert.Fail(w))!;
        Assert.Equal(longText, err.msg);
        Assert.Equal("a\u00e9\U0001F600", Parse<Err>("""{"t":"err","msg":"a\u00e9\ud83d\ude00"}""")!.msg);
        // Half a surrogate pair cannot be written as UTF-8: it goes as U+FFFD instead of failing the send,
        // while an escaped half that arrives is not text.
        Assert.Equal("a\uFFFDb", Parse<Hit>(Json(new Hit { id = "a\uD800b" }))!.id);
        Assert.Null(Parse<Err>("""{"t":"err","msg":"\ud800"}"""));
        // Bytes that are not UTF-8 in a string.
        Assert.False(TryParse<Err>([.. "{\"t\":\"err\",\"msg\":\""u8, 0xc3, 0x28, .. "\"}"u8], out _, out _));
    }

    [Fact]
    public void RecurringStringsReadCorrectlyAcrossThreads()
    {
        // Strings are kept per thread in a few slots; many distinct names must never be mixed up.
        Parallel.For(0, 8, thread =>
        {
            // Failures inside the loop body surface from Parallel.For as an AggregateException,
            // which fails the test.
            for (var i = 0; i < 3000; i++)
            {
                // 7 shares no factor with 1500, so in 3000 steps each thread goes through all 1500
                // ids twice, each thread starting at a different one.
                var id = "p" + (i * 7 + thread) % 1500;
                // A third of the nicks are new each time and the rest are "bot", which mixes
                // strings that recur with strings that do not.
                var nick = i % 3 == 0 ? "Игрок " + i : "bot";
                var state = Parse<State>(Json(new State { players = [new() { id = id, nick = nick, dir = "left" }] }))!;
                Assert.Equal(id, state.players![0].id);
                Assert.Equal(nick, state.players[0].nick);
                Assert.Equal("left", state.players[0].dir);
            }
        });
    }

    [Fact]
    public void ToBlocksKeepsTheOrderAndFromBlocksTurnsBack()
    {
        var blocks = ToBlocks([new(1, 2, 3, 4), new(5, 6, 7, 8)]);
        Assert.Equal([new WarMap.Block(1, 2, 3, 4), new WarMap.Block(5, 6, 7, 8)], blocks);
        Assert.Empty(ToBlocks(null));
        var init = Parse<Init>(Json(new Init { blocks = FromBlocks(WarMap.DefaultBlocks) }))!;
        // The default map makes the full trip, through FromBlocks, JSON, Parse and ToBlocks, and
        // must come back equal and in the same order.
        Assert.Equal(WarMap.DefaultBlocks, ToBlocks(init.blocks));
    }

    /// <summary>
    /// Expects an object at the root, since TryGetProperty throws on other kinds; the Written table
    /// supplies only objects.
    /// </summary>
    private static string JsonTypeOf(string json) =>
        System.Text.Json.JsonDocument.Parse(json).RootElement.TryGetProperty("t", out var t) ? t.GetString()! : "";

    /// <summary>
    /// Parse needs its record type at compile time, so the message's runtime type is mapped to a
    /// type argument by hand. A message type added to the Written table needs an arm here too, or
    /// its row ends in the ArgumentException.
    /// </summary>
    private static Message ReparseAs(Message message, string json)
    {
        void Fail(string w) => Assert.Fail(w);
        return message switch
        {
            Fire => Parse<Fire>(json, Fail)!,
            Bye => Parse<Bye>(json, Fail)!,
            Join => Parse<Join>(json, Fail)!,
            Move => Parse<Move>(json, Fail)!,
            Ping => Parse<Ping>(json, Fail)!,
            Pong => Parse<Pong>(json, Fail)!,
            Wait => Parse<Wait>(json, Fail)!,
            Hit => Parse<Hit>(json, Fail)!,
            Boom => Parse<Boom>(json, Fail)!,
            Err => Parse<Err>(json, Fail)!,
            Over => Parse<Over>(json, Fail)!,
            Shot => Parse<Shot>(json, Fail)!,
            Init => Parse<Init>(json, Fail)!,
            _ => throw new ArgumentException(message.GetType().Name),
        };
    }
}
