/*
 * Loads the top players each time the screen is enabled and draws them as cards. OnEnable starts
 * Request, whose good reply goes to Show; that clears the old cards and calls BuildCard for each
 * entry. Coloured graphics pass through Tint, which records both colours in _tinted so that
 * Recolour can switch them when the theme changes. Photos take a separate path from LoadPhoto
 * through Download to ShowPhoto. Their caches are static, so they outlast the screen until
 * ResetStatics, while the cards and tints belong to the component.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Tivoka.Engine;
using Tivoka.Game.Net;
using Tivoka.Game.Shell;
using Tivoka.Game.Theme;

namespace Tivoka.Game.Shop;

/// <summary>
/// The rating: the top players from "get_top", one card each, medals for the first three, a round
/// avatar (the photo once it loads, else a coloured letter), and the player's own card marked.
/// Every colour has a light and a dark value and follows the theme while the screen is open.
/// </summary>
public sealed class Rating : Behaviour
{
    public const float RowHeight = 186, SidePad = 39, ItemGap = 28, RankWidth = 90, AvatarSize = 130, AvatarRing = 6;
    public const float ClicksWidth = 250, BorderWidth = 5, CornerRadius = 46;
    public const int AvatarTexture = 160;
    /// <summary>Neither the list nor a photo waits longer than this for the service.</summary>
    public const int TimeoutSeconds = 15;

    public const string LoadingText = "Загружаем рейтинг…";
    public const string FailedText = "Не удалось загрузить рейтинг. Проверьте соединение и попробуйте ещё раз";
    public const string EmptyText = "В рейтинге пока никого нет";
    public const string YouPrefix = "Вы — ";

    public static readonly Color GoldLight = Hex(0xD98C00), GoldDark = Hex(0xFFDB52);
    public static readonly Color Medal1 = Hex(0xFFC63A), Medal2 = Hex(0xC9D4E4), Medal3 = Hex(0xE0954A), MedalInk = Hex(0x2A2000);
    public static readonly Color PanelLight = Hex(0xFFFFFF), PanelDark = Hex(0x1E222B);
    public static readonly Color DividerLight = Hex(0xE2E6EC), DividerDark = Hex(0x2C323D);
    public static readonly Color InkLight = Hex(0x1E222A), InkDark = Hex(0xF3F5F9);
    public static readonly Color MutedLight = Hex(0x6B7280), MutedDark = Hex(0x9AA2B0);
    public static readonly Color AccentLight = Hex(0x0077FF), AccentDark = Hex(0x3B8EFF);
    /// <summary>
    /// Letter backgrounds, chosen by place in BuildCard and the same in both themes.
    /// </summary>
    public static readonly Color[] AvatarColors =
        [Hex(0x2A5DB0), Hex(0x7B5BD6), Hex(0xC8557A), Hex(0x2E9E7E), Hex(0xD08A2C), Hex(0x4A8FD8), Hex(0x9A5BC8), Hex(0xD0603C)];

    private static readonly RetryPolicy Policy = new(TimeoutSeconds, 1, static _ => 0f);

    /// <summary>The scroll content that receives the cards; its layout places them.</summary>
    public RectTransform? contentPanel;
    /// <summary>Loading, failure and empty-list notes; the page's kit colours it.</summary>
    public Text? statusText;
    /// <summary>The player's own place, under the title, in the own card's accent.</summary>
    public Text? youText;

    /// <summary>
    /// Graphics to repaint on a theme change. Tint adds to it, DeleteRating empties it and Recolour
    /// drops destroyed graphics.
    /// </summary>
    private readonly List<Tinted> _tinted = [];
    /// <summary>
    /// Finished round sprites by photo address; reopening the screen takes them from here without a
    /// download.
    /// </summary>
    private static readonly Dictionary<string, Sprite> _photos = new();
    /// <summary>
    /// Addresses that failed to load or decode. They are not asked for again until ResetStatics,
    /// and their cards keep the letter.
    /// </summary>
    private static readonly HashSet<string> _photoFailed = [];
    /// <summary>
    /// Avatars waiting for each address. A key here means a download is running, so one left behind
    /// by a stopped download would make later cards wait for nothing; OnDisable clears it for that
    /// reason.
    /// </summary>
    private static readonly Dictionary<string, List<Image>> _waiting = new();
    private bool _loading;

    public sealed record Tinted(Graphic graphic, Color light, Color dark);

    /// <summary>Cards currently shown, top first.</summary>
    public int CardCount => contentPanel?.ChildCount ?? 0;

    /// <summary>Forgets the photos of the run (a new run of the game).</summary>
    public static void ResetStatics()
    {
        _photos.Clear();
        _photoFailed.Clear();
        _waiting.Clear();
    }

    public void GetRating()
    {
        if (_loading) return;
        StartCoroutine(Request());
    }

    /// <summary>
    /// Emptying _tinted also forgets youText, which is not a card, so Show tints it again after
    /// calling this.
    /// </summary>
    public void DeleteRating()
    {
        // Goes from the last child down, so the remaining indices hold whether or not a destroyed
        // child leaves the list at once.
        if (contentPanel is not null)
            for (var i = contentPanel.ChildCount - 1; i >= 0; i--)
                Destroy(contentPanel.GetChild(i).GameObject);
        _tinted.Clear();
    }

    protected override void OnEnable()
    {
        ThemeManager.OnThemeChanged += Recolour;
        // The theme may have changed while the screen was closed and not subscribed, so kept cards
        // are repainted before the new reply comes.
        Recolour();
        GetRating();
    }

    protected override void OnDisable()
    {
        ThemeManager.OnThemeChanged -= Recolour;
        // Closing the screen stops its downloads; the next opening starts them again.
        _waiting.Clear();
        // A request stopped with the screen never reaches its own reset of this flag, and
        // GetRating would then refuse every later opening.
        _loading = false;
    }

    private IEnumerator Request()
    {
        _loading = true;
        // With cards already on screen the refresh runs silently behind them.
        if (CardCount == 0) ShowStatus(LoadingText);
        var json = JsonSerializer.Serialize(new LoginData(PlayerInfo.AuthToken));
        var call = new ApiCall<ResponseData>("get_top", ApiBody.Wrapped(Crypto.Pack(json)), Policy, ApiLogLines.Rating, responsePrefix: null);
        yield return call.Send();
        _loading = false;
        // A missing list counts as a failure, but an empty one does not: it goes on to Show, which
        // says that nobody is rated yet.
        if (call.Reply is not { } reply || reply.IsError || reply.data is null)
        {
            // The cards of the last good reply stay; an empty screen says why it is empty.
            if (CardCount == 0) ShowStatus(FailedText);
            yield break;
        }
        Show(reply);
    }

    private void Show(ResponseData reply)
    {
        DeleteRating();
        // Kept as text, since it is compared with the entries' own position text below.
        var you = reply.you?.position;
        for (var i = 0; i < reply.data!.Count; i++)
        {
            var entry = reply.data[i];
            // A position that is missing, not a number or below 1 falls back to the order in the
            // list: "7" gives 7, while "0" on the third entry gives 3. Place is therefore at least
            // 1, which the colour index in BuildCard relies on.
            var place = int.TryParse(entry.position, NumberStyles.Integer, CultureInfo.InvariantCulture, out var p) && p >= 1 ? p : i + 1;
            // The empty check keeps entries without a position from matching a player who has none
            // either.
            var own = !string.IsNullOrEmpty(you) && entry.position == you;
            BuildCard(entry, place, own);
        }
        if (youText is not null)
        {
            // A player without a position gets an empty line, which also wipes the place from an
            // earlier reply.
            youText.Value = reply.you is { } me && !string.IsNullOrEmpty(me.position) ? YouPrefix + me.position + " место" : "";
            Tint(youText, AccentLight, AccentDark);
        }
        if (reply.data.Count == 0) ShowStatus(EmptyText);
        else statusText?.GameObject.SetActive(false);
        // Puts the list back to its start after a refresh and leaves the horizontal offset alone.
        if (contentPanel is not null) contentPanel.AnchoredPosition = new Vector2(contentPanel.AnchoredPosition.X, 0);
    }

    private void ShowStatus(string text)
    {
        if (statusText is null) return;
        statusText.Value = text;
        statusText.GameObject.SetActive(true);
    }

    /// <summary>
    /// Builds one card from the back forward: border, fill, then rank, avatar, name and clicks.
    /// contentPanel must be set by now. The place picks the medal look, while own changes only the
    /// border and the name.
    /// </summary>
    private void BuildCard(UserData entry, int place, bool own)
    {
        var row = Ui.Create<Image>("Row", contentPanel!);
        row.Sprite = ShapeSprites.RoundedRect(CornerRadius);
        row.Type = ImageType.Sliced;
        row.RectTransform.AnchorMin = row.RectTransform.AnchorMax = row.RectTransform.Pivot = new Vector2(0, 1);
        row.RectTransform.SizeDelta = new Vector2(0, RowHeight);
        row.GameObject.AddComponent<LayoutElement>().PreferredHeight = RowHeight;
        // The own card's accent wins over a medal border. A player in first place gets the accent
        // border but keeps the gold fill and badge, which go by place alone.
        var (borderLight, borderDark) = own ? (AccentLight, AccentDark) : place switch
        {
            1 => (Medal1, Hex(0xFFD451)),
            2 => (Hex(0xC3CEE0), Medal2),
            3 => (Medal3, Medal3),
            _ => (DividerLight, DividerDark),
        };
        Tint(row, borderLight, borderDark);
        var rowRect = row.RectTransform;

        // Covers the row except for a 5-unit edge, and that edge is the visible border. The radius
        // shrinks by the same 5, from 46 to 41, so the inner and outer corners stay parallel.
        var fill = Ui.Create<Image>("Fill", rowRect);
        fill.Sprite = ShapeSprites.RoundedRect(CornerRadius - BorderWidth);
        fill.Type = ImageType.Sliced;
        fill.RaycastTarget = false;
        fill.RectTransform.Stretch(BorderWidth, BorderWidth, BorderWidth, BorderWidth);
        var (fillLight, fillDark) = place switch
        {
            1 => (Hex(0xFFF8E4), Hex(0x302B1C)),
            2 => (Hex(0xF1F4F9), Hex(0x262A33)),
            3 => (Hex(0xFFF1E3), Hex(0x2E241C)),
            _ => (PanelLight, PanelDark),
        };
        Tint(fill, fillLight, fillDark);

        var rank = Ui.Create("Rank", rowRect).RectTransform!;
        rank.Place(new Vector2(0, 0.5f), new Vector2(SidePad, 0), new Vector2(RankWidth, RankWidth));
        // Outside the medals, a number of three or more digits gets a smaller font to fit the same
        // box: 99 is drawn at 46, 100 at 36.
        var number = place.ToString(CultureInfo.InvariantCulture);
        if (place <= 3)
        {
            // Created before the number, so the digit is drawn on top of the medal.
            var badge = Ui.Create<Image>("Badge", rank);
            badge.Sprite = ShapeSprites.Circle(RankWidth);
            badge.RaycastTarget = false;
            badge.RectTransform.Stretch();
            var medal = place == 1 ? Medal1 : place == 2 ? Medal2 : Medal3;
            Tint(badge, medal, medal);
            Tint(Label(rank, number, 52, FontStyles.Bold, TextAlignmentOptions.Center), MedalInk, MedalInk);
        }
        else Tint(Label(rank, number, number.Length > 2 ? 36 : 46, FontStyles.Bold, TextAlignmentOptions.Center), MutedLight, MutedDark);

        // The "?" also guarantees at least one character for the avatar letter cut from the name
        // below.
        var name = string.IsNullOrEmpty(entry.nickname) ? "?" : entry.nickname;
        var ava = Ui.Create<Image>("Ava", rowRect);
        ava.Sprite = ShapeSprites.Circle(AvatarSize);
        ava.RaycastTarget = false;
        ava.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(SidePad + RankWidth + ItemGap, 0), new Vector2(AvatarSize, AvatarSize));
        // Repeats after the eight colours: places 1 and 9 share the first one, place 8 has the
        // last.
        var colour = AvatarColors[(place - 1) % AvatarColors.Length];
        Tint(ava, colour, colour);
        var letter = Label(ava.RectTransform, name[..1].ToUpperInvariant(), 62, FontStyles.Bold, TextAlignmentOptions.Center);
        Tint(letter, Color.White, Color.White);
        // Must come after the letter is made: a cached photo is shown at once, and ShowPhoto looks
        // for that letter to hide it.
        if (!string.IsNullOrEmpty(entry.url_photo)) LoadPhoto(entry.url_photo, ava);

        var nameBox = Ui.Create("Name", rowRect).RectTransform!;
        // The insets come from the neighbours. On the left 39 + 90 + 28 + 130 + 28 = 315 clears
        // the rank and avatar with their gaps; on the right 39 + 250 + 28 = 317 clears the clicks
        // column. Change these numbers together with the constants.
        nameBox.Stretch(315, (RowHeight - 176) / 2, 317, (RowHeight - 176) / 2);
        var nameText = Label(nameBox, own ? name + " (вы)" : name, 44, FontStyles.Bold, TextAlignmentOptions.Left);
        nameText.EnableWordWrapping = false;
        // A long name shrinks first, so the own card keeps its " (вы)"; only then is it cut.
        nameText.EnableAutoSizing = true;
        nameText.FontSizeMax = 44;
        nameText.FontSizeMin = 30;
        nameText.OverflowMode = TextOverflowModes.Ellipsis;
        if (own) Tint(nameText, AccentLight, AccentDark);
        else Tint(nameText, InkLight, InkDark);

        var clicks = Ui.Create("Clicks", rowRect).RectTransform!;
        clicks.Place(new Vector2(1, 0.5f), new Vector2(-SidePad, 20), new Vector2(ClicksWidth, 54));
        Tint(Label(clicks, Num.S(entry.total_clicks) ?? "", 44, FontStyles.Bold, TextAlignmentOptions.Right), GoldLight, GoldDark);
        var caption = Ui.Create("ClicksLabel", rowRect).RectTransform!;
        caption.Place(new Vector2(1, 0.5f), new Vector2(-SidePad, -25), new Vector2(ClicksWidth, 40));
        Tint(Label(caption, "кликов", 30, FontStyles.Normal, TextAlignmentOptions.Right), MutedLight, MutedDark);
    }

    /// <summary>
    /// Leaves the colour to the caller, which passes the result to Tint. The object's name "Text"
    /// matters, because ShowPhoto finds the avatar letter by it.
    /// </summary>
    private static Text Label(RectTransform parent, string value, float size, FontStyles style, TextAlignmentOptions alignment)
    {
        var text = Ui.Create<Text>("Text", parent);
        text.Value = value;
        text.FontSize = size;
        text.FontStyle = style;
        text.Alignment = alignment;
        text.EnableAutoSizing = false;
        text.RaycastTarget = false;
        text.RectTransform.Stretch();
        return text;
    }

    private void LoadPhoto(string url, Image ava)
    {
        // The failed and finished caches are asked first, so a download starts only for an address
        // that is in neither and not already under way.
        if (_photoFailed.Contains(url)) return;
        if (_photos.TryGetValue(url, out var ready))
        {
            ShowPhoto(ava, ready);
            return;
        }
        // Cards that share a photo wait for the one download.
        if (_waiting.TryGetValue(url, out var list))
        {
            list.Add(ava);
            return;
        }
        // Registered before the coroutine starts, so the next card with the same address joins
        // this list instead of starting a second download.
        _waiting[url] = [ava];
        StartCoroutine(Download(url));
    }

    private IEnumerator Download(string url)
    {
        using var request = WebRequest.GetTexture(url);
        request.Timeout = TimeoutSeconds;
        yield return request.SendWebRequest();
        // Taken out of the waiting table before the result is known, so success and failure both
        // leave no key behind. If the table was cleared meanwhile the list is empty, and a good
        // photo is still cached.
        var waiting = _waiting.Remove(url, out var list) ? list : [];
        if (request.Result != WebRequestResult.Success || request.DownloadedTexture is not { } texture)
        {
            _photoFailed.Add(url);
            Debug.LogWarning("Rating: аватарка не загрузилась " + url + " -> " + (request.Error ?? "нет картинки"));
            yield break;
        }
        Sprite sprite;
        try
        {
            sprite = Sprite.Create(RoundAvatar(texture));
        }
        catch (Exception e)
        {
            _photoFailed.Add(url);
            Debug.LogWarning("Rating: аватарка не разобралась " + url + " -> " + e.Message);
            yield break;
        }
        finally
        {
            // RoundAvatar has made its own texture by now, so the downloaded one is released
            // whether or not the conversion worked.
            Destroy(texture);
        }
        _photos[url] = sprite;
        foreach (var ava in waiting)
            ShowPhoto(ava, sprite);
    }

    private static void ShowPhoto(Image ava, Sprite sprite)
    {
        // The list may have been rebuilt while the photo was loading, which leaves destroyed
        // avatars among those waiting.
        if (ava.IsDestroyed) return;
        ava.Transform.Find("Text")?.GameObject.SetActive(false);
        var photo = Ui.Create<Image>("Photo", ava.RectTransform);
        photo.Sprite = sprite;
        photo.RaycastTarget = false;
        // The inset leaves 6 units of the coloured circle visible as a ring, so the photo itself
        // is 118 across.
        photo.RectTransform.Stretch(AvatarRing, AvatarRing, AvatarRing, AvatarRing);
    }

    /// <summary>
    /// The avatar from a photo: its centred square, sampled bilinearly into a
    /// <see cref="AvatarTexture"/>-pixel square, with everything outside the inscribed circle clear
    /// and a one-pixel soft edge.
    /// </summary>
    public static Texture2D RoundAvatar(Texture2D source)
    {
        const int size = AvatarTexture;
        int w = source.Width, h = source.Height;
        // The crop takes the shorter side and centres it: a 400×300 photo gives side 300, x0 = 50
        // and y0 = 0.
        var side = Math.Min(w, h);
        float x0 = (w - side) / 2f, y0 = (h - side) / 2f, half = size / 2f;
        var result = new Texture2D(size, size) { FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };
        var to = result.RawPixels;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // Samples at pixel centres, hence the 0.5, and divides by the full width and
                // height because the sampler takes coordinates from 0 to 1. For a 400×300 photo
                // the first column reads at 50.94 / 400, about 0.127, and the last at about 0.873.
                var c = source.GetPixelBilinear((x0 + (x + 0.5f) * side / size) / w, (y0 + (y + 0.5f) * side / size) / h);
                var d = MathF.Sqrt((x + 0.5f - half) * (x + 0.5f - half) + (y + 0.5f - half) * (y + 0.5f - half));
                // The soft edge lies around radius 80: a distance of 79.5 or less gives 255,
                // exactly 80 gives 128 and 80.5 or more gives 0.
                var alpha = (byte)Math.Round(255 * Math.Clamp(half - d + 0.5f, 0f, 1f), MidpointRounding.ToEven);
                // The circle's alpha replaces the photo's own, so transparent parts of a photo
                // come out opaque inside the circle.
                to[y * size + x] = new Color32(Byte(c.R), Byte(c.G), Byte(c.B), alpha);
            }
        result.Apply();
        return result;
    }

    /// <summary>
    /// Clamps before scaling, so a sample slightly outside 0 to 1 cannot wrap round in the byte
    /// cast.
    /// </summary>
    private static byte Byte(float v) => (byte)Math.Round(Math.Clamp(v, 0f, 1f) * 255f, MidpointRounding.ToEven);

    /// <summary>
    /// Adds an entry on every call, so tint a graphic once per list; a second call would leave two
    /// entries setting its colour.
    /// </summary>
    private void Tint(Graphic graphic, Color light, Color dark)
    {
        graphic.Color = ThemeManager.IsDark ? dark : light;
        _tinted.Add(new Tinted(graphic, light, dark));
    }

    private void Recolour()
    {
        var dark = ThemeManager.IsDark;
        // Runs backwards because destroyed graphics are removed on the way, and a removal shifts
        // only the entries already visited.
        for (var i = _tinted.Count - 1; i >= 0; i--)
        {
            var t = _tinted[i];
            if (t.graphic.IsDestroyed) _tinted.RemoveAt(i);
            else t.graphic.Color = dark ? t.dark : t.light;
        }
    }

    /// <summary>
    /// Takes 0xRRGGBB, and each cast keeps the low eight bits: 0xFFC63A gives 255, 198, 58.
    /// </summary>
    private static Color Hex(uint rgb) => Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    /// <summary>
    /// The property name becomes the JSON key, so renaming it changes the request.
    /// </summary>
    private sealed record LoginData(string token);

    /// <summary>
    /// Describes both a list entry and the player's own record in "you", of which Show reads only
    /// the position. Numbers arrive as text, and any field may be missing.
    /// </summary>
    public sealed class UserData
    {
        public string? position { get; set; }
        public string? nickname { get; set; }
        public string? total_clicks { get; set; }
        public string? url_photo { get; set; }
    }

    public sealed class ResponseData : ApiReply
    {
        public List<UserData>? data { get; set; }
        public UserData? you { get; set; }
    }
}
