/*
 * Pins down the drawn sprites, font choice and small widget builders of WarUi. The sprites come
 * from parameterless methods that build a texture on first use and hand back the same object
 * afterwards, so the tests reach them by name through one table and read single pixels. The coin
 * and the scene font are instead looked up in the loaded scene, so H.Load must run before they are
 * asked for. The remaining tests build panels, buttons and embossed text and check the properties
 * they were given.
 */
using System.Numerics;
using Tivoka.Engine;
using Tivoka.Game.Kit;
using Xunit;

namespace Tivoka.Game.Tests.Kit;

public sealed class WarUiTests : GameHostFixture
{
    /// <summary>
    /// Holds the methods, not their results, so that a sprite is made only when a test asks for it,
    /// and asking twice can show whether the same object comes back.
    /// </summary>
    private static readonly Dictionary<string, Func<Sprite>> Sprites = new()
    {
        ["Blank"] = WarUi.Blank, ["Disc"] = WarUi.Disc, ["Ring"] = WarUi.Ring, ["Round"] = WarUi.Round,
        ["RoundOutline"] = WarUi.RoundOutline, ["SoftPanel"] = WarUi.SoftPanel, ["Glow"] = WarUi.Glow,
        ["Vignette"] = WarUi.Vignette, ["Octagon"] = WarUi.Octagon, ["Play"] = WarUi.Play, ["Skull"] = WarUi.Skull,
        ["Flame"] = WarUi.Flame, ["Exit"] = WarUi.Exit, ["Target"] = WarUi.Target, ["Cursor"] = WarUi.Cursor,
        ["Arrow"] = WarUi.Arrow, ["Grenade"] = WarUi.Grenade, ["Swords"] = WarUi.Swords, ["SwordsColor"] = WarUi.SwordsColor,
    };

    [Theory]
    [InlineData("Blank", 1, 0)]
    [InlineData("Disc", 128, 0)]
    [InlineData("Ring", 128, 0)]
    [InlineData("Round", 64, 22)]
    [InlineData("RoundOutline", 64, 22)]
    [InlineData("SoftPanel", 64, 16)]
    [InlineData("Glow", 128, 0)]
    [InlineData("Vignette", 128, 0)]
    [InlineData("Octagon", 128, 0)]
    [InlineData("Play", 64, 0)]
    [InlineData("Skull", 64, 0)]
    [InlineData("Flame", 64, 0)]
    [InlineData("Exit", 64, 0)]
    [InlineData("Target", 64, 0)]
    [InlineData("Cursor", 64, 0)]
    [InlineData("Arrow", 48, 0)]
    [InlineData("Grenade", 64, 0)]
    [InlineData("Swords", 96, 0)]
    [InlineData("SwordsColor", 32, 0)]
    public void Every_sprite_has_its_size_slicing_and_sampling_and_is_made_once(string name, int size, int border)
    {
        var sprite = Sprites[name]();
        Assert.Equal((size, size), (sprite.Texture.Width, sprite.Texture.Height));
        // One number stands for all four sides: only the sprites meant to be stretched as panels
        // have a border, the others have 0.
        Assert.Equal(new Vector4(border), sprite.Border);
        Assert.Equal(new Vector2(0.5f, 0.5f), sprite.Pivot);
        Assert.Equal(100f, sprite.PixelsPerUnit);
        Assert.False(sprite.Texture.MipMaps);
        // The coloured swords are pixel art of 32 × 32, which smoothing would blur, so they alone
        // are sampled by nearest pixel.
        Assert.Equal(name == "SwordsColor" ? FilterMode.Point : FilterMode.Bilinear, sprite.Texture.FilterMode);
        Assert.Same(sprite, Sprites[name]());
        // Sprites that get their colour from a tint must be white everywhere, even where alpha is
        // 0: bilinear sampling mixes neighbouring pixels, and another colour in the clear ones
        // would show along the edges. The three left out carry their own greys or colours.
        if (name is not ("SoftPanel" or "Octagon" or "SwordsColor"))
            Assert.All(sprite.Texture.Pixels.ToArray(), p => Assert.Equal((255, 255, 255), (p.R, p.G, p.B)));
    }

    /// <summary>
    /// Alpha is compared exactly, so even a shift of an edge by part of a pixel shows up; half
    /// coverage is 127.5, stored as 128. Points are chosen in pairs inside and outside a shape or a
    /// hole. For Target, the middle is full, (38, 38) about 9 pixels out is clear, and (45, 45) and
    /// (52, 31), about 19 and 20 out, are full again: a dot, a gap and a ring.
    /// </summary>
    [Theory]
    // Rounded square: full in the middle and at the right and top edges, half at the left and bottom
    // edge midpoints (22.5 − 22), clear in the corner.
    [InlineData("Round", 32, 32, 255)]
    [InlineData("Round", 0, 32, 128)]
    [InlineData("Round", 63, 32, 255)]
    [InlineData("Round", 0, 0, 0)]
    [InlineData("Round", 3, 3, 0)]
    // Its rim: clear inside, full one pixel in from the edge, half on it, clear four pixels in.
    [InlineData("RoundOutline", 32, 32, 0)]
    [InlineData("RoundOutline", 1, 32, 255)]
    [InlineData("RoundOutline", 0, 32, 128)]
    [InlineData("RoundOutline", 4, 32, 0)]
    [InlineData("SoftPanel", 32, 0, 0)]
    [InlineData("SoftPanel", 32, 1, 255)]
    [InlineData("Disc", 63, 63, 255)]
    [InlineData("Disc", 0, 63, 0)]
    [InlineData("Disc", 0, 0, 0)]
    [InlineData("Ring", 63, 63, 0)]
    [InlineData("Ring", 121, 63, 255)]
    [InlineData("Glow", 63, 63, 247)]
    [InlineData("Glow", 0, 63, 0)]
    [InlineData("Vignette", 63, 63, 0)]
    [InlineData("Vignette", 0, 0, 255)]
    [InlineData("Octagon", 63, 63, 255)]
    [InlineData("Octagon", 0, 63, 0)]
    [InlineData("Octagon", 0, 0, 0)]
    [InlineData("Blank", 0, 0, 0)]
    [InlineData("Play", 30, 32, 255)]
    [InlineData("Play", 16, 32, 0)]
    [InlineData("Skull", 31, 55, 255)]
    [InlineData("Skull", 41, 37, 0)]
    [InlineData("Skull", 31, 15, 38)]
    [InlineData("Skull", 0, 0, 0)]
    [InlineData("Flame", 31, 20, 255)]
    [InlineData("Flame", 31, 63, 0)]
    [InlineData("Flame", 0, 20, 0)]
    [InlineData("Exit", 10, 30, 255)]
    [InlineData("Exit", 30, 32, 255)]
    [InlineData("Exit", 20, 20, 0)]
    [InlineData("Target", 31, 31, 255)]
    [InlineData("Target", 45, 45, 255)]
    [InlineData("Target", 38, 38, 0)]
    [InlineData("Target", 52, 31, 255)]
    [InlineData("Cursor", 25, 35, 255)]
    [InlineData("Cursor", 31, 16, 255)]
    [InlineData("Cursor", 10, 10, 0)]
    [InlineData("Arrow", 25, 24, 255)]
    [InlineData("Arrow", 40, 40, 0)]
    [InlineData("Grenade", 30, 20, 255)]
    [InlineData("Grenade", 30, 25, 0)]
    [InlineData("Grenade", 20, 52, 0)]
    [InlineData("Grenade", 25, 52, 255)]
    [InlineData("Swords", 48, 50, 0)]
    [InlineData("Swords", 20, 60, 255)]
    [InlineData("Swords", 0, 60, 0)]
    [InlineData("Swords", 48, 2, 0)]
    public void Sprite_pixels_carry_the_shape_in_alpha(string name, int x, int y, int alpha) =>
        Assert.Equal(alpha, Sprites[name]().Texture.GetPixel(x, y).A);

    /// <summary>
    /// One partly transparent pixel is enough to show that a sprite's edge is smoothed. The cursor
    /// is held to the opposite rule, so every one of its pixels is either fully clear or fully
    /// opaque.
    /// </summary>
    [Fact]
    public void Soft_edges_are_graded_and_the_cursor_is_hard()
    {
        static bool Graded(Sprite s) => s.Texture.Pixels.ToArray().Any(p => p.A is > 0 and < 255);
        Assert.All(new[] { WarUi.Round(), WarUi.Disc(), WarUi.Play(), WarUi.Swords(), WarUi.Arrow(), WarUi.Skull() }, s => Assert.True(Graded(s)));
        Assert.All(WarUi.Cursor().Texture.Pixels.ToArray(), p => Assert.True(p.A is 0 or 255));
    }

    /// <summary>
    /// SoftPanel gets lighter with y, from 205 in row 0 to 254 in row 63. Row 0 is fully
    /// transparent there, yet still carries its grey, so the shade does not depend on alpha. The
    /// octagon is white in the middle and darker close to its left edge.
    /// </summary>
    [Theory]
    [InlineData("SoftPanel", 32, 0, 205)]
    [InlineData("SoftPanel", 32, 1, 206)]
    [InlineData("SoftPanel", 32, 63, 254)]
    [InlineData("Octagon", 63, 63, 255)]
    [InlineData("Octagon", 5, 63, 174)]
    public void Shaded_sprites_are_grey_by_their_rule(string name, int x, int y, int grey)
    {
        var p = Sprites[name]().Texture.GetPixel(x, y);
        Assert.Equal((grey, grey, grey), (p.R, p.G, p.B));
    }

    [Fact]
    public void Crossed_swords_take_their_parts_colours_with_an_outline_and_the_first_sword_on_top()
    {
        var t = WarUi.SwordsColor().Texture;
        Assert.Equal(WarUi.BladeCentreColour, t.GetPixel(16, 14)); // where the blades cross, the first one's middle
        Assert.Equal(WarUi.GuardColour, t.GetPixel(6, 3));          // first pommel
        Assert.Equal(WarUi.GuardColour, t.GetPixel(26, 3));         // second pommel
        Assert.Equal(WarUi.SwordOutline, t.GetPixel(6, 1));         // just off the pommel
        Assert.Equal(new Color32(0, 0, 0, 0), t.GetPixel(0, 0));
        Assert.Equal(new Color32(0, 0, 0, 0), t.GetPixel(16, 30));
        // Every pixel must be one of the five part colours or fully clear, which rules out blended
        // shades. The two checks after it cover the grip and the plain blade, which none of the
        // single pixels above touch.
        var used = t.Pixels.ToArray().Distinct().ToHashSet();
        Assert.Subset(new HashSet<Color32> { WarUi.GripColour, WarUi.GuardColour, WarUi.BladeColour, WarUi.BladeCentreColour, WarUi.SwordOutline, new(0, 0, 0, 0) }, used);
        Assert.Contains(WarUi.GripColour, used);
        Assert.Contains(WarUi.BladeColour, used);
    }

    /// <summary>
    /// The cache still holds a reference after the sprite is destroyed, so a plain null check would
    /// hand back a dead object. The last assertion uses the engine object's conversion to bool,
    /// which tells whether it is alive.
    /// </summary>
    [Fact]
    public void A_destroyed_sprite_is_made_again()
    {
        var first = WarUi.Round();
        Engine.Object.DestroyImmediate(first);
        var second = WarUi.Round();
        Assert.NotSame(first, second);
        Assert.True(second);
    }

    /// <summary>
    /// The scene has an image, but its sprite has a different name, so the search runs and finds
    /// nothing. The second call must return the same fallback without writing the warning again.
    /// </summary>
    [Fact]
    public void Without_a_clicks_icon_in_the_scene_the_coin_is_the_octagon_with_one_warning()
    {
        H.Load(() => Ui.Create<Image>("Other", new GameObject("Canvas", typeof(RectTransform)).Transform).Sprite = WarUi.Disc());
        var coin = WarUi.Coin();
        Assert.Same(WarUi.Octagon(), coin);
        Assert.Same(coin, WarUi.Coin());
        Assert.Single(Logs, l => l.Message == "[WAR] значок кликов «Валюта» в сцене не найден, беру восьмиугольник");
    }

    /// <summary>
    /// The plain «Валюта» comes first in the scene and is active, while «Валюта 2» is hidden. The
    /// hidden one must still win, so the order of the names decides, not the order or visibility of
    /// the images. No fallback warning may appear.
    /// </summary>
    [Fact]
    public void The_coin_is_found_by_name_in_order_among_inactive_images_too()
    {
        Sprite Named(string name) => Sprite.Create(new Texture2D(4, 4) { Name = name });
        var wanted = Named("Валюта 2");
        H.Load(() =>
        {
            var canvas = new GameObject("Canvas", typeof(RectTransform)).Transform;
            Ui.Create<Image>("Plain", canvas).Sprite = Named("Валюта");
            var hidden = Ui.Create<Image>("Hidden", canvas);
            hidden.Sprite = wanted;
            hidden.GameObject.SetActive(false);
        });
        Assert.Same(wanted, WarUi.Coin());
        Assert.False(Logged("[WAR]"));
    }

    [Fact]
    public void The_scene_font_is_the_most_used_and_the_bold_font_is_the_arena_face()
    {
        var a = Font.Get("Roboto");
        var b = Font.Get("DejaVu Sans");
        H.Load(() =>
        {
            var canvas = new GameObject("Canvas", typeof(RectTransform)).Transform;
            // Roboto is used three times against two, but the first text uses the other font, so
            // picking the first font found would fail.
            foreach (var f in new[] { b, a, a, b, a }) Ui.Create<Text>("T", canvas).Font = f;
        });
        Assert.Same(a, WarUi.SceneFont());
        var bold = WarUi.BoldFont();
        Assert.True(bold.Bold);
        Assert.Equal("Roboto", bold.Family);
        Assert.Same(bold, WarUi.BoldFont());
    }

    [Fact]
    public void Builders_make_panels_texts_and_buttons_of_the_kit()
    {
        Button wide = null!, round = null!;
        Image panel = null!;
        H.Load(() =>
        {
            var canvas = new GameObject("Canvas", typeof(RectTransform));
            canvas.AddComponent<Canvas>();
            panel = WarUi.Panel(canvas.Transform, "card", new Color(0.3f, 0.32f, 0.4f, 1));
            wide = WarUi.WideButton(canvas.Transform, WarUi.BoldFont(), "Играть", new Vector2(400, 120), Color.Html("#FF8A1F"), Color.White);
            round = WarUi.RoundButton(canvas.Transform, null, "+", 100, Color.White, Color.Black);
        });
        // The label takes its size from the button in layout, so a frame has to pass before its
        // rectangle can be compared with 400 × 120.
        H.Step();

        Assert.Equal("card", panel.GameObject.Name);
        Assert.Same(WarUi.Round(), panel.Sprite);
        Assert.Equal(ImageType.Sliced, panel.Type);
        // Panels and labels let clicks through. A label that caught them would cover the button's
        // face, which it fills completely.
        Assert.False(panel.RaycastTarget);

        Assert.Equal("btn_Играть", wide.GameObject.Name);
        var face = (Image)wide.TargetGraphic!;
        Assert.Same(face.GameObject, wide.GameObject);
        Assert.Same(WarUi.Round(), face.Sprite);
        Assert.Equal(new Vector2(400, 120), face.RectTransform.SizeDelta);
        var label = wide.GameObject.GetComponentInChildren<Text>()!;
        // The font size follows the button's height: 0.38 × 120 = 45.6 here, and 0.42 × 100 = 42
        // for the round button below, which is also built without a font.
        Assert.Equal(("text", "Играть", 0.38f * 120, true), (label.GameObject.Name, label.Value, label.FontSize, label.EnableWordWrapping));
        Assert.Equal(FontStyles.Bold, label.FontStyle);
        Assert.Equal(TextAlignmentOptions.Center, label.Alignment);
        Assert.False(label.RaycastTarget);
        Assert.Same(WarUi.BoldFont(), label.Font);
        Assert.Equal(new Vector2(400, 120), label.RectTransform.Rect.Size);

        Assert.Same(WarUi.Disc(), ((Image)round.TargetGraphic!).Sprite);
        Assert.Equal(0.42f * 100, round.GameObject.GetComponentInChildren<Text>()!.FontSize);
    }

    [Fact]
    public void Emboss_sets_only_what_it_is_given()
    {
        Text t = null!;
        H.Load(() => t = WarUi.Text(new GameObject("Canvas", typeof(RectTransform)).Transform, null, "Победа", 60, Color.White, TextAlignmentOptions.Center));
        // Outline width 0 and shadow distance 3: the shadow is turned on and falls 3 downwards,
        // hence the negative Y offset, while outline and face stay at 0. The later call sets the
        // outline and the face thickness instead.
        WarUi.Emboss(t, 0, Color.Black, 3, 0);
        Assert.Equal((0f, 0f), (t.OutlineWidth, t.FaceDilate));
        Assert.True(t.UnderlayEnabled);
        Assert.Equal((WarUi.EmbossShadow, 0f, -3f, 0.1f, 0.25f),
            (t.UnderlayColor, t.UnderlayOffsetX, t.UnderlayOffsetY, t.UnderlayDilate, t.UnderlaySoftness));
        Assert.Equal(0.85f, t.UnderlayColor.A);
        // The shadow has to look black and yet not be a colour that the theme palette finds, so
        // red may be 1 while green and blue are 0. A change of this colour must keep the lookup
        // below failing.
        Assert.True(t.UnderlayColor.ToColor32() is { R: <= 1, G: 0, B: 0 });
        Assert.False(Tivoka.Game.Theme.ThemePalette.TryFind(t.UnderlayColor, out _));
        WarUi.Emboss(t, 0.2f, Color.Red, 0, 0.15f);
        Assert.Equal((0.2f, 0.15f), (t.OutlineWidth, t.FaceDilate));
        Assert.Equal(Color.Red, t.OutlineColor);
        // A missing text is accepted: the call has to return without throwing, and there is
        // nothing else to check.
        WarUi.Emboss(null, 1, Color.Red, 1, 1);
    }
}
