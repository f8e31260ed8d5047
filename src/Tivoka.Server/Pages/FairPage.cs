/*
 * One GET handler builds the whole page from three optional query values: hash looks up a stored
 * seed, while seed and nonce repeat a single draw. ShowAsync opens one connection and lends it in
 * turn to SeedAsync, RecomputeAsync and LatestAsync, which only read and return HTML fragments
 * appended in page order. Both checks go through Roulette.Draw with the weights of a wheel, so the
 * page holds no drawing logic of its own. A null revealed_at marks a seed still in use, and the
 * three queries or the code after them keep such a seed's text off the page.
 */
using System.Globalization;
using System.Text;
using Tivoka.Server.Api;
using Tivoka.Server.Storage;

namespace Tivoka.Server.Pages;

/// <summary>
/// "/roulette/fair": how a spin's sector follows from the player's seed, the revealed seeds with their
/// spins (by hash), and a calculator that repeats a draw from a seed and a nonce typed by anyone. A seed
/// still in use is never shown: whoever knew it could tell the next spins in advance.
/// </summary>
internal static class FairPage
{
    public const string Path = "/roulette/fair";

    /// <summary>More than a page can usefully list; the operator may let a seed live for more spins.</summary>
    private const int MaxSpinsShown = 1000;

    public static IEndpointRouteBuilder MapFairPage(this IEndpointRouteBuilder app)
    {
        app.MapGet(Path, ShowAsync);
        return app;
    }

    /// <summary>
    /// A raw string without interpolation, so the CSS braces stand as they are. The rules apply
    /// under the .fair element that ShowAsync opens around the cards.
    /// </summary>
    private const string Style = """
        <style>
        .fair input[type=text] { width:100%; padding:10px 12px; border:1px solid #d6d1f0; border-radius:10px; font-size:15px; font-family:ui-monospace,monospace; }
        .fair table { border-collapse:collapse; width:100%; font-size:14px; margin:10px 0; }
        .fair th, .fair td { border-bottom:1px solid #ece8fb; padding:6px 8px; text-align:left; }
        .fair code, .fair .hex { font-family:ui-monospace,monospace; word-break:break-all; }
        </style>
        """;

    private static async Task<IResult> ShowAsync(HttpContext http, GameService service)
    {
        var query = http.Request.Query;
        // An absent parameter becomes an empty string, which below means "not asked"; trimming
        // lets a value pasted with spaces pass the length checks.
        string hash = query["hash"].ToString().Trim(), seed = query["seed"].ToString().Trim(), nonce = query["nonce"].ToString().Trim();
        var options = service.Options.Roulette;
        var body = new StringBuilder(Style).Append("<div class=\"fair\">");
        body.Append(Rule(options));
        await using var c = await service.Db.OpenAsync();

        // The fragment in the form's action brings the browser back to this card after the reload.
        // Each form sends only its own fields, so using one clears the other.
        body.Append($"""
            <div class="card" id="seed"><h2>Проверить ключ</h2>
            <p>Введите хеш ключа из ответа игры (64 шестнадцатеричные цифры).</p>
            <form method="get" action="{Path}#seed">
            <label for="hash">Хеш ключа</label>
            <input id="hash" type="text" name="hash" maxlength="64" value="{Html.Encode(Cut(hash))}" autocomplete="off">
            <p><button class="button" type="submit">Показать</button></p>
            </form>
            """);
        // Skipped for an empty hash, so a first visit shows the form without an error.
        if (hash.Length > 0)
            body.Append(await SeedAsync(c, hash, options));
        body.Append("</div>");

        body.Append($"""
            <div class="card" id="check"><h2>Повторить розыгрыш</h2>
            <p>Введите раскрытый ключ и номер прокрутки: страница посчитает сектор по правилу выше.</p>
            <form method="get" action="{Path}#check">
            <label for="seed-in">Ключ (64 шестнадцатеричные цифры)</label>
            <input id="seed-in" type="text" name="seed" maxlength="64" value="{Html.Encode(Cut(seed))}" autocomplete="off">
            <label for="nonce-in">Номер прокрутки</label>
            <input id="nonce-in" type="text" name="nonce" maxlength="10" value="{Html.Encode(Cut(nonce))}" autocomplete="off">
            <p><button class="button" type="submit">Посчитать</button></p>
            </form>
            """);
        // One filled field is enough to run the check, so a seed without a nonce gets the message
        // about the nonce instead of silence.
        if (seed.Length > 0 || nonce.Length > 0)
            body.Append(await RecomputeAsync(c, seed, nonce, options));
        body.Append("</div>");

        body.Append(await LatestAsync(c));
        body.Append("</div>");
        return Html.Page("Честная рулетка", body.ToString());
    }

    /// <summary>A typed value as the form shows it again: never longer than the field takes.</summary>
    private static string Cut(string text) => text.Length > 64 ? text[..64] : text;

    /// <summary>
    /// Accepts both letter cases. Exactly 64 hex digits also means that Convert.FromHexString
    /// yields 32 bytes and does not throw on a typed seed.
    /// </summary>
    private static bool IsHex64(string text) => text.Length == 64 && text.All(char.IsAsciiHexDigit);

    /// <summary>
    /// Only the spin and hour limits come from the options; the algorithm is described in fixed
    /// text and has to be kept in step with Roulette.Draw by hand. An example of its cut-off: with
    /// W = 10, 2^64 mod 10 is 6, so the six highest values of u are passed over and each remainder
    /// is left with equally many values.
    /// </summary>
    private static string Rule(RouletteOptions options) => $"""
        <div class="card"><h2>Честная рулетка</h2>
        <p>Исход каждой прокрутки определён заранее, и это можно проверить.</p>
        <ol>
        <li>У каждого игрока есть секретный <b>ключ</b> — 32 случайных байта. Ещё до прокрутки игра получает его <b>хеш</b>
        (SHA-256 от этих 32 байт, поле <code>seed_hash</code>) и номер следующей прокрутки (<code>nonce</code>, с нуля).
        Хеш не позволяет узнать ключ, но и подменить ключ после него уже нельзя.</li>
        <li>Сектор прокрутки с номером n: считается HMAC-SHA256 с ключом (32 байта) от текста n в десятичной записи.
        Его 32 байта читаются как четыре 64-битных числа u (старший байт первым). Первое u меньше 2<sup>64</sup> − (2<sup>64</sup> mod W),
        где W — сумма весов секторов, даёт x = u mod W: так все x от 0 до W − 1 равновероятны. Если все четыре не подошли,
        берётся HMAC от «n:1», затем «n:2» и так далее.</li>
        <li>Выпадает первый сектор (с нулевого), на котором сумма весов с начала колеса становится больше x.
        Сектор с весом w выпадает w раз из W; таблица весов сохраняется вместе с ключом и показана при его раскрытии.</li>
        <li>Ключ раскрывается после {options.SeedSpins} прокруток или, если им уже крутили, при первой прокрутке или открытии рулетки
        через {options.SeedHours} ч после его создания. Тогда же игра получает хеш нового ключа. Ключ, которым ещё крутят, не показывается никому.</li>
        </ol>
        <p class="muted">Проверить самостоятельно: <code>printf %s КЛЮЧ | xxd -r -p | sha256sum</code> даёт хеш,
        <code>printf %s n | openssl dgst -sha256 -mac HMAC -macopt hexkey:КЛЮЧ</code> — HMAC.</p></div>
        """;

    private static async Task<string> SeedAsync(System.Data.Common.DbConnection c, string hash, RouletteOptions options)
    {
        if (!IsHex64(hash))
            return "<p class=\"bad\">Хеш — это ровно 64 шестнадцатеричные цифры (0–9, a–f).</p>";
        // Capitals pass IsHex64, so they are folded before the text comparison with seed_hash.
        hash = hash.ToLowerInvariant();
        var row = await Sql.SingleAsync(c, null, "SELECT id, seed, wheel, spins, created_at, revealed_at FROM roll_seeds WHERE seed_hash = @h",
            r => new SeedRow(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.GetInt64(4), r.IsDBNull(5) ? null : r.GetInt64(5)),
            ("@h", hash));
        if (row is null)
            return "<p class=\"bad\">Ключ с таким хешем не найден.</p>";
        // The row read above already holds the seed, so this return is what keeps an active one
        // off the page. Output that uses row.Seed, or anything that follows from it, belongs below
        // this line.
        if (row.RevealedAt is not { } revealed)
            return $"<p>Этим ключом ещё крутят, поэтому он пока не раскрыт. Он будет показан здесь после {options.SeedSpins} прокруток или через {options.SeedHours} ч после создания.</p>";
        // The wheel stored with the seed, not the one in the options: after a change of weights
        // the current wheel could give other sectors for the same draws.
        var wheel = Roulette.ParseWheel(row.Wheel);
        var weights = Roulette.Weights(wheel);
        var key = Convert.FromHexString(row.Seed);
        // Ordered by nonce, so when the limit cuts the list it is the earliest spins that remain.
        var spins = await Sql.ListAsync(c, null, $"SELECT nonce, sector, created_at FROM roll_spins WHERE seed_id = @s ORDER BY nonce LIMIT {MaxSpinsShown}",
            r => (Nonce: r.GetInt64(0), Sector: (int)r.GetInt64(1), At: r.GetInt64(2)), ("@s", row.Id));
        var sb = new StringBuilder();
        sb.Append($"""
            <p class="ok"><b>Ключ раскрыт.</b></p>
            <p>Ключ: <span class="hex">{Html.Encode(row.Seed)}</span><br>Хеш: <span class="hex">{Html.Encode(hash)}</span><br>
            Создан {Time(row.CreatedAt)}, раскрыт {Time(revealed)}, прокруток: {row.Spins}.</p>
            <p><a href="{Path}?seed={Html.Encode(row.Seed)}&amp;nonce=0#check">Посчитать прокрутку самостоятельно</a></p>
            """);
        sb.Append(WheelTable(wheel));
        if (spins.Count == 0)
            sb.Append("<p class=\"muted\">Этим ключом не крутили.</p>");
        else
        {
            sb.Append("<table><tr><th>№</th><th>Время</th><th>Выпал сектор</th><th>Приз</th><th>Пересчёт</th></tr>");
            foreach (var spin in spins)
            {
                // Repeats the draw from the revealed key and the recorded nonce; the row says
                // "совпадает" only if the result equals the sector stored at the time of the spin.
                var again = Roulette.Draw(key, spin.Nonce, weights).Sector;
                // A stored sector past the end of the wheel, such as 8 on a wheel of 8 sectors
                // numbered 0 to 7, gets a dash for its prize instead of an index error.
                var prize = spin.Sector < wheel.Count ? wheel[spin.Sector] : null;
                sb.Append($"<tr><td>{spin.Nonce}</td><td>{Time(spin.At)}</td><td>{spin.Sector}</td><td>{Html.Encode(PrizeText(prize))}</td>")
                    .Append(again == spin.Sector ? "<td class=\"ok\">совпадает</td>" : $"<td class=\"bad\">не совпадает ({again})</td>")
                    .Append("</tr>");
            }
            sb.Append("</table>");
            // Compares the counter kept on the seed with the rows loaded: 1,200 spins against
            // 1,000 rows brings the note that only the first 1,000 are shown.
            if (row.Spins > spins.Count)
                sb.Append($"<p class=\"muted\">Показаны первые {spins.Count} прокруток.</p>");
        }
        return sb.ToString();
    }

    /// <summary>
    /// Filled by column position, so its order follows the SELECT in SeedAsync. RevealedAt is null
    /// while the seed is in use.
    /// </summary>
    private sealed record SeedRow(long Id, string Seed, string Wheel, long Spins, long CreatedAt, long? RevealedAt);

    /// <summary>A draw repeated from what was typed; the values serve this calculation and nothing else.</summary>
    private static async Task<string> RecomputeAsync(System.Data.Common.DbConnection c, string seed, string nonce, RouletteOptions options)
    {
        if (!IsHex64(seed))
            return "<p class=\"bad\">Ключ — это ровно 64 шестнадцатеричные цифры (0–9, a–f).</p>";
        // Ten digits are enough for int.MaxValue, 2147483647, but also admit 9999999999, which
        // parses as a long and is stopped by the last test. Signs and digits of other scripts fail
        // the ASCII check; leading zeros are accepted, so 007 is spin 7.
        if (nonce.Length is 0 or > 10 || !nonce.All(char.IsAsciiDigit)
            || !long.TryParse(nonce, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n > int.MaxValue)
            return $"<p class=\"bad\">Номер прокрутки — целое число от 0 до {int.MaxValue}.</p>";
        var key = Convert.FromHexString(seed);
        // Hashed from the decoded bytes, so the letter case of the typed seed does not affect the
        // lookup. The query asks for revealed rows only; a seed still in use is treated like an
        // unknown one, and the page does not tell them apart.
        var hash = Roulette.HashOf(key);
        // The wheel this seed was committed with, if it is a revealed one; otherwise the one in force.
        var stored = await Sql.SingleAsync(c, null, "SELECT wheel FROM roll_seeds WHERE seed_hash = @h AND revealed_at IS NOT NULL",
            r => r.GetString(0), ("@h", hash));
        var wheel = stored is null ? options.Wheel : Roulette.ParseWheel(stored);
        // Weights and prize must come from the same wheel, since the sector drawn here is used
        // below as an index into it.
        var outcome = Roulette.Draw(key, n, Roulette.Weights(wheel));
        return $"""
            <p>SHA-256 ключа: <span class="hex">{Html.Encode(hash)}</span><br>
            HMAC-SHA256 от «{n}»: <span class="hex">{outcome.Digest}</span><br>
            x = {outcome.Number} из W = {outcome.Total}<br>
            <b>Сектор {outcome.Sector}: {Html.Encode(PrizeText(wheel[outcome.Sector]))}</b></p>
            <p class="muted">{(stored is null
                ? "Раскрытого ключа с таким хешем нет: расчёт по нынешней таблице секторов."
                : $"Расчёт по таблице секторов этого ключа. <a href=\"{Path}?hash={Html.Encode(hash)}#seed\">Все его прокрутки</a>")}</p>
            {WheelTable(wheel)}
            """;
    }

    /// <summary>
    /// Lists the ten seeds revealed last, with the higher id first when two share a second. Seeds
    /// revealed without a spin are left out here, though SeedAsync still shows them by hash. With
    /// nothing to list it returns an empty string, so no empty card appears.
    /// </summary>
    private static async Task<string> LatestAsync(System.Data.Common.DbConnection c)
    {
        var latest = await Sql.ListAsync(c, null,
            "SELECT seed_hash, revealed_at, spins FROM roll_seeds WHERE revealed_at IS NOT NULL AND spins > 0 ORDER BY revealed_at DESC, id DESC LIMIT 10",
            r => (Hash: r.GetString(0), At: r.GetInt64(1), Spins: r.GetInt64(2)));
        if (latest.Count == 0)
            return "";
        var sb = new StringBuilder("<div class=\"card\"><h2>Недавно раскрытые ключи</h2><table><tr><th>Хеш</th><th>Раскрыт</th><th>Прокруток</th></tr>");
        foreach (var (h, at, spins) in latest)
            sb.Append($"<tr><td><a class=\"hex\" href=\"{Path}?hash={Html.Encode(h)}#seed\">{Html.Encode(h)}</a></td><td>{Time(at)}</td><td>{spins}</td></tr>");
        return sb.Append("</table></div>").ToString();
    }

    private static string WheelTable(IReadOnlyList<RouletteSector> wheel)
    {
        // Summed as long because weights that each fit an int may not fit together: two of
        // 2,000,000,000 make 4,000,000,000.
        var total = wheel.Sum(s => (long)s.Weight);
        var sb = new StringBuilder("<table><tr><th>Сектор</th><th>Приз</th><th>Вес</th><th>Шанс</th></tr>");
        // The share has at most two decimals: weight 1 of 8 shows 12,5 and 1 of 3 shows 33,33. A
        // total of zero gives 0 instead of a division by zero. Formatting with the invariant
        // culture and then swapping the point for a comma keeps the result independent of the
        // server's locale.
        for (var i = 0; i < wheel.Count; i++)
            sb.Append($"<tr><td>{i}</td><td>{Html.Encode(PrizeText(wheel[i]))}</td><td>{wheel[i].Weight}</td><td>{(total > 0 ? 100.0 * wheel[i].Weight / total : 0).ToString("0.##", CultureInfo.InvariantCulture).Replace('.', ',')} %</td></tr>");
        return sb.Append($"</table><p class=\"muted\">Сумма весов W = {total}.</p>").ToString();
    }

    /// <summary>
    /// Null stands for a sector the wheel does not have. Only the "nothing" sector has a fallback
    /// for an empty label; other sectors show their label as it is. The text is returned unencoded,
    /// so callers encode it.
    /// </summary>
    private static string PrizeText(RouletteSector? sector) => sector switch
    {
        null => "—",
        { Code: "nothing" } => sector.Label.Length > 0 ? sector.Label : "Ничего",
        _ => sector.Label,
    };

    /// <summary>
    /// Takes Unix seconds. The invariant culture matters because ":" in a format string stands for
    /// the culture's own time separator.
    /// </summary>
    private static string Time(long unix) =>
        DateTimeOffset.FromUnixTimeSeconds(unix).UtcDateTime.ToString("dd.MM.yyyy HH:mm:ss", CultureInfo.InvariantCulture) + " UTC";
}
