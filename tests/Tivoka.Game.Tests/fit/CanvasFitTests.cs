/*
 * Runs the canvas fitter against panels taller than, shorter than and as high as the 1920 design,
 * and checks the resulting positions, sizes, scales and log lines. Each test calls Start with a
 * screen size and a callback that fills the panel through Item, then reads the transforms it kept
 * from the callback. Expected values are worked out in panel units with zero at the panel's
 * middle, so a 1728 panel runs from −864 to 864. The log checks tell which fitting rule acted,
 * since several rules could move the same element.
 */
using System.Numerics;
using Tivoka.Engine;
using Tivoka.Game.Fit;

namespace Tivoka.Game.Tests.Fit;

/// <summary>
/// The canvas fitter on small designed screens: a "Canvas" scaled by a 1080 × 1920 reference, its
/// "Main" with one full-height panel, and an "EntryMenu". The panel is as high as the canvas:
/// 1080 × height ÷ width once the scaler matches the width.
/// </summary>
public sealed class CanvasFitTests : GameHostFixture
{
    private RectTransform _canvas = null!, _main = null!, _panel = null!, _entry = null!;

    /// <summary>
    /// Prepares a whole scene for one test. The screen size and the bootstrap are set before
    /// H.Load, because the bootstrap runs before the scene loads and the canvas is measured from
    /// the screen. The entry menu starts inactive so that only a test that shows it brings its
    /// rules into play. The callback runs last, when the panel it fills already exists.
    /// </summary>
    private void Start(int width, int height, Action build)
    {
        H.Screen.Width = width;
        H.Screen.Height = height;
        H.Host.AddBootstrap(new Bootstrap("~CanvasFit", BootstrapTime.BeforeSceneLoad, CanvasFit.Bootstrap));
        H.Load(() =>
        {
            var canvas = Ui.Create<Canvas>("Canvas", null);
            var scaler = canvas.GameObject.AddComponent<CanvasScaler>();
            scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
            scaler.ReferenceResolution = new Vector2(1080, 1920);
            scaler.MatchWidthOrHeight = 1; // the fitter makes it match the width
            _canvas = canvas.RectTransform;
            _entry = Ui.Create("EntryMenu", _canvas).RectTransform!;
            _entry.Stretch();
            _entry.GameObject.SetActive(false);
            _main = Ui.Create("Main", _canvas).RectTransform!;
            _main.Stretch();
            _panel = Ui.Create("Panel", _main).RectTransform!;
            _panel.Stretch();
            build();
        });
        // The canvas is sized in the first frame's layout, and again once the fitter made its scaler
        // match the width: the third frame fits the final size.
        H.Step();
        H.Step();
        H.Step();
    }

    /// <summary>
    /// Places an element at the horizontal middle of its parent. Unless a pivot is given, its
    /// vertical pivot equals its anchor, so an item at anchor 1 hangs from the top edge by its own
    /// top, and one at 0 stands on the bottom edge by its foot. The default is negative because 0
    /// is itself a valid pivot.
    /// </summary>
    private static RectTransform Item(RectTransform parent, string name, float anchorY, Vector2 position, Vector2 size, float pivotY = -1)
    {
        var rt = Ui.Create(name, parent).RectTransform!;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, anchorY);
        rt.Pivot = new Vector2(0.5f, pivotY < 0 ? anchorY : pivotY);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    private Rect BoxInPanel(RectTransform rt)
    {
        var c = rt.GetWorldCorners();
        var a = _panel.InverseTransformPoint(c[0]);
        var b = _panel.InverseTransformPoint(c[2]);
        return Rect.MinMax(a.X, a.Y, b.X, b.Y);
    }

    /// <summary>
    /// The header's bottom is at 1110 − 40 − 200 = 870. A 1400 list standing 100 above the bottom
    /// reaches 390, so with 300 more it ends at 690, well clear. A 1600 list reaches 590 and may
    /// only grow to 841.2, which is 251.2.
    /// </summary>
    [Theory]
    // Surplus 300 (panel 2220): the list takes all of it.
    [InlineData(2220, 1400, 300f)]
    // Its top would come within a gap (28.8) of the header: it stops there.
    [InlineData(2220, 1600, 870 - 28.8f - 590)]
    public void A_taller_panel_grows_its_bottom_list_up_to_a_gap_below_the_header(int height, float listHeight, float grown)
    {
        RectTransform list = null!;
        Start(1080, height, () =>
        {
            Item(_panel, "Header", 1, new Vector2(0, -40), new Vector2(1000, 200));
            list = Item(_panel, "List", 0, new Vector2(0, 100), new Vector2(1000, listHeight));
            Ui.Create<ScrollRect>("Scroll", list);
        });
        // Proves that the scaler was switched: had it gone on matching the height, the panel would
        // have stayed 1920 high on every screen.
        Assert.Equal(1080f / 1080 * height, _panel.Rect.Height, 1);
        Assert.Equal(listHeight + grown, list.SizeDelta.Y, 2);
        Assert.Equal(100, list.AnchoredPosition.Y, 2); // it grows upwards from where it stands
        Assert.True(Logged("CanvasFit: fit_main_grow List на "));
    }

    /// <summary>
    /// The header spans 464..564 and the button 300..700, so the button hides it completely. Later
    /// siblings are drawn over earlier ones, and the header is created first, so it has to be moved
    /// behind the button in sibling order. The logged shift of 0 shows that only the order changes,
    /// not the position.
    /// </summary>
    [Fact]
    public void A_small_header_under_a_large_button_drawn_after_it_is_drawn_over_it()
    {
        RectTransform header = null!, button = null!;
        Start(1080, 1728, () =>
        {
            header = Item(_panel, "Header", 1, new Vector2(0, -300), new Vector2(600, 100));
            button = Item(_panel, "Big", 0.5f, new Vector2(0, 500), new Vector2(800, 400));
            button.GameObject.AddComponent<Image>();
        });
        Assert.True(header.GetSiblingIndex() > button.GetSiblingIndex());
        Assert.True(Logged("CanvasFit: fit_raise Header на 0 ед. (0 px эталонных)"));
    }

    [Theory]
    [InlineData(0.9f, true)]
    [InlineData(0.8f, false)]
    public void Content_reaching_past_a_short_panel_scales_it_a_little_but_never_much(float k, bool scaled)
    {
        // Panel 1728 high: half 864, gap 28.8; the item's top reaches (864 − 28.8) ÷ k above the middle.
        float reach = (864 - 28.8f) / k;
        // For 0.9 the item's top is at 835.2 ÷ 0.9 = 928, outside the half height of 864, and
        // scaling by 0.9 brings it back to a gap below the edge. For 0.8 it is at 1044: that much
        // shrinking is refused, the panel stays at scale 1 and the skip is logged.
        Start(1080, 1728, () =>
        {
            Item(_panel, "Top", 0.5f, new Vector2(0, reach - 50), new Vector2(300, 100));
            Item(_panel, "Middle", 0.5f, Vector2.Zero, new Vector2(300, 100));
        });
        Assert.Equal(scaled ? k : 1f, _panel.LocalScale.X, 3);
        Assert.Equal(scaled ? k : 1f, _panel.LocalScale.Y, 3);
        Assert.True(Logged(scaled ? "CanvasFit: fit_overflow Panel" : "CanvasFit: fit_overflow_skipped Panel"));
    }

    // Panels of 1728 (deficit 192): half 864, gap 28.8, drop 96.

    [Fact]
    public void A_centred_block_under_a_header_goes_down_into_the_room_below_it()
    {
        // The block's top has to come from 624 down to 564 − 28.8 = 535.2, a move of 88.8. That
        // stays within the allowed drop of 96, half of the 192 deficit, so the full gap is
        // reached.
        RectTransform block = null!;
        Start(1080, 1728, () =>
        {
            Item(_panel, "Header", 1, new Vector2(0, -100), new Vector2(900, 200)); // 564..764
            block = Item(_panel, "Block", 0.5f, new Vector2(0, 549), new Vector2(800, 150)); // 474..624: 60 into the header
        });
        // Down to a gap below the header.
        Assert.Equal(549 - 88.8f, block.AnchoredPosition.Y, 2);
        Assert.True(Logged("CanvasFit: fit_main_stack Block на -88.8 ед. (-30.8 px эталонных)"));
    }

    /// <summary>
    /// The opposite remedy to lowering the block: the header has 100 free units above it, and takes
    /// all of them but the gap. Its top moves from 764 to 835.2, while the block is left out of the
    /// move.
    /// </summary>
    [Fact]
    public void A_header_crowded_from_below_goes_up_into_the_space_above_it()
    {
        RectTransform header = null!;
        Start(1080, 1728, () =>
        {
            header = Item(_panel, "Header", 1, new Vector2(0, -100), new Vector2(900, 200)); // 564..764
            Item(_panel, "Block", 0.5f, new Vector2(0, 484), new Vector2(800, 100)); // top 534: 30 below the header
        });
        // Up to a gap below the panel's top: 864 − 28.8 − 764.
        Assert.Equal(-100 + 71.2f, header.AnchoredPosition.Y, 2);
        Assert.True(Logged("CanvasFit: fit_head_up Header на 71.2"));
    }

    /// <summary>
    /// The second row needs its bottom at 486 + 28.8 = 514.8, so it rises 50.8 from 464. Its top
    /// then stands at 614.8, still below the first row's 744, which is why the first row must not
    /// move at all.
    /// </summary>
    [Fact]
    public void A_lower_row_of_top_items_moves_up_as_far_as_the_bottom_block_needs()
    {
        RectTransform first = null!, second = null!;
        Start(1080, 1728, () =>
        {
            first = Item(_panel, "First", 1, new Vector2(0, -20), new Vector2(900, 100)); // 744..844
            second = Item(_panel, "Second", 1, new Vector2(0, -300), new Vector2(900, 100)); // 464..564
            Item(_panel, "Block", 0, Vector2.Zero, new Vector2(1000, 1350)); // top 486: 22 into the second row
        });
        Assert.Equal(-20, first.AnchoredPosition.Y, 2);
        Assert.Equal(-300 + 22 + 28.8f, second.AnchoredPosition.Y, 2);
        Assert.True(Logged("CanvasFit: fit_compact_top Second на 50.8"));
    }

    /// <summary>
    /// Anchors at 0.75 and 0.25 come closer together as the panel gets shorter, so items tied to
    /// them run into each other, here by 16 units. Adding back the lost 48 on each side puts the
    /// centres at 100 and −80, the same distances from the middle as on a 1920 panel.
    /// </summary>
    [Fact]
    public void Centred_items_that_overlap_on_a_short_panel_get_back_their_distance_from_its_middle()
    {
        RectTransform upper = null!, lower = null!;
        Start(1080, 1728, () =>
        {
            upper = Item(_panel, "Upper", 0.75f, new Vector2(0, -380), new Vector2(600, 100), pivotY: 0.5f); // 2..102
            lower = Item(_panel, "Lower", 0.25f, new Vector2(0, 400), new Vector2(600, 100), pivotY: 0.5f); // −82..18
        });
        // Shifts of 192 × (anchor − 0.5): +48 and −48.
        Assert.Equal(-332, upper.AnchoredPosition.Y, 2);
        Assert.Equal(352, lower.AnchoredPosition.Y, 2);
        Assert.True(Logged("CanvasFit: fit_respaced Panel на 192"));
    }

    /// <summary>
    /// The block overlaps the header by 72 and must also leave the 28.8 gap, so it loses 100.8 of
    /// its 800. Its pivot is at the foot, so cutting the height lowers only the top edge.
    /// </summary>
    [Fact]
    public void A_large_bottom_block_under_a_header_gives_up_height()
    {
        RectTransform block = null!;
        Start(1080, 1728, () =>
        {
            Item(_panel, "Header", 1, new Vector2(0, -900), new Vector2(900, 100)); // bottom −136
            block = Item(_panel, "Block", 0, Vector2.Zero, new Vector2(1000, 800)); // top −64: 72 into the header
        });
        Assert.Equal(800 - 72 - 28.8f, block.SizeDelta.Y, 2);
        Assert.Equal(0, block.AnchoredPosition.Y, 2); // its foot stays
        Assert.True(Logged("CanvasFit: fit_main_shrink Block на -100.8"));
    }

    /// <summary>
    /// Two limits meet here: fitting the band with its gaps would need 342.4, but a control may
    /// lose no more than the deficit, 600 − 192 = 408. The larger value wins, so the control ends 8
    /// units higher than the band and keeps its centre.
    /// </summary>
    [Fact]
    public void A_large_control_in_too_narrow_a_band_is_scaled_down_in_its_middle()
    {
        RectTransform play = null!;
        Start(1080, 1728, () =>
        {
            Item(_panel, "Header", 1, new Vector2(0, -564), new Vector2(900, 100)); // bottom 200
            Item(_panel, "Footer", 0, new Vector2(0, 564), new Vector2(900, 100)); // top −200
            play = Item(_panel, "Play", 0.5f, Vector2.Zero, new Vector2(800, 600));
            play.GameObject.AddComponent<Image>();
            play.GameObject.AddComponent<Button>();
        });
        // Band 400, 342.4 with the gaps; the deficit allows 408 of the 600.
        Assert.Equal(408f / 600, play.LocalScale.X, 3);
        Assert.Equal(0, play.AnchoredPosition.Y, 2);
        Assert.True(Logged("CanvasFit/squeeze: Play высота=600 полоса=400 с_просветами=342 дефицит=192 цель=408"));
    }

    /// <summary>
    /// Guards against fits piling up on one another. The scene first gets a scaled panel at 1728,
    /// then goes through 1920, 2220, 2000 and 1920 again, and each result must depend on the
    /// current height and the designed layout alone.
    /// </summary>
    [Fact]
    public void A_new_screen_size_refits_from_the_designed_layout_and_the_reference_height_only_resets()
    {
        RectTransform top = null!, header = null!, list = null!;
        Start(1080, 1728, () =>
        {
            top = Item(_panel, "Top", 0.5f, new Vector2(0, 878), new Vector2(300, 100));
            Item(_panel, "Middle", 0.5f, Vector2.Zero, new Vector2(300, 100));
            header = Item(_panel, "Header", 1, new Vector2(0, -40), new Vector2(1000, 200));
            list = Item(_panel, "List", 0, new Vector2(0, 100), new Vector2(1000, 1400));
            Ui.Create<ScrollRect>("Scroll", list);
        });
        Assert.NotEqual(1f, _panel.LocalScale.X);

        // As high as designed: everything back as designed, nothing else.
        Logs.Clear();
        H.Screen.Height = 1920;
        H.Step();
        H.Step();
        Assert.Equal(Vector3.One, _panel.LocalScale);
        Assert.Equal(new Vector2(0, 878), top.AnchoredPosition);
        Assert.Equal(1400, list.SizeDelta.Y);
        Assert.DoesNotContain(Logs, l => l.Message.StartsWith("CanvasFit: fit_", StringComparison.Ordinal));

        // Taller, then back: the list grows from its designed height each time, never adding up.
        H.Screen.Height = 2220;
        H.Step();
        H.Step();
        Assert.Equal(1700, list.SizeDelta.Y, 2);
        H.Screen.Height = 2000;
        H.Step();
        H.Step();
        // The surplus is now 2000 − 1920 = 80, counted from the designed 1400. Starting from the
        // 1700 of the previous size would have given 1780.
        Assert.Equal(1480, list.SizeDelta.Y, 2);
        H.Screen.Height = 1920;
        H.Step();
        H.Step();
        Assert.Equal(1400, list.SizeDelta.Y);
    }

    /// <summary>
    /// The screen keeps its size throughout, so only the change of active state can cause the
    /// second fit. The extra header's bottom is at 1110 − 300 − 200 = 610, which lets the list's
    /// top rise from 390 to 581.2: it shrinks from 1700 to 1591.2.
    /// </summary>
    [Fact]
    public void Showing_something_in_a_panel_fits_it_again()
    {
        RectTransform list = null!, extra = null!;
        Start(1080, 2220, () =>
        {
            Item(_panel, "Header", 1, new Vector2(0, -40), new Vector2(1000, 200));
            list = Item(_panel, "List", 0, new Vector2(0, 100), new Vector2(1000, 1400));
            Ui.Create<ScrollRect>("Scroll", list);
            extra = Item(_panel, "Extra", 1, new Vector2(0, -300), new Vector2(1000, 200));
            extra.GameObject.SetActive(false);
        });
        Assert.Equal(1700, list.SizeDelta.Y, 2);
        // A second header lower down: the list now stops a gap below it.
        extra.GameObject.SetActive(true);
        H.Step();
        Assert.Equal(1400 + (1110 - 300 - 200) - 28.8f - 390, list.SizeDelta.Y, 2);
    }

    /// <summary>
    /// Both elements are as wide as the 1080 reference, but only the banner's parent spans the
    /// canvas. Its anchors go to 0 and 1 with no extra width, so it would follow any canvas width.
    /// The inner one sits in a fixed 1000-unit box, where stretching would cut it to 1000, so it
    /// keeps its centred anchors. The logged count of 1 confirms this.
    /// </summary>
    [Fact]
    public void Designed_full_width_elements_stretch_only_under_a_stretched_parent()
    {
        RectTransform stretched = null!, loose = null!;
        Start(1080, 1920, () =>
        {
            stretched = Item(_panel, "Banner", 1, new Vector2(0, -10), new Vector2(1080, 100));
            var box = Item(_panel, "Box", 0.5f, Vector2.Zero, new Vector2(1000, 300));
            loose = Item(box, "Inner", 0.5f, Vector2.Zero, new Vector2(1080, 100));
        });
        Assert.Equal((0f, 1f, 0f), (stretched.AnchorMin.X, stretched.AnchorMax.X, stretched.SizeDelta.X));
        Assert.Equal(new Vector2(0, -10), stretched.AnchoredPosition);
        Assert.Equal((0.5f, 0.5f, 1080f), (loose.AnchorMin.X, loose.AnchorMax.X, loose.SizeDelta.X));
        Assert.True(Logged("CanvasFit: растянуто на всю ширину: 1"));
    }

    /// <summary>
    /// The corrections form a chain: the controls push the text, and the moved text pushes the
    /// picture. The picture therefore has to be fitted after the text, or it would be cleared from
    /// a place the text has already left.
    /// </summary>
    [Fact]
    public void An_onboarding_screen_pushes_its_text_up_off_the_shared_controls()
    {
        RectTransform text = null!, picture = null!;
        Start(1080, 1920, () =>
        {
            // The shared controls along the bottom: top at −960 + 300 = −660.
            Item(_entry, "Dots", 0, new Vector2(0, 200), new Vector2(800, 100));
            var screen = Ui.Create("Screen1", _entry).RectTransform!;
            screen.Stretch();
            // Centred text reaching down to −700: 40 into the controls.
            text = Item(screen, "Text", 0.5f, new Vector2(0, -600), new Vector2(900, 200));
            // The picture hanging down to −500, into the text (now up to −400).
            picture = Item(screen, "Picture", 1, new Vector2(0, 0), new Vector2(900, 1460));
            _entry.GameObject.SetActive(true);
        });
        H.Step();
        float gap = 1080 * CanvasFit.GapContent, media = 1080 * CanvasFit.GapMedia;
        // The text's foot goes from −700 to a content gap above −660, so the shift is the 40 of
        // overlap plus that gap.
        Assert.Equal(-600 + 40 + gap, text.AnchoredPosition.Y, 2);
        var textTop = -700 + 40 + gap + 200;
        // The picture hangs from the top edge with position 0, so its new position equals its
        // shift: from its designed foot at 960 − 1460 = −500 up to a media gap above the text's
        // new top.
        Assert.Equal(textTop + media - (960 - 1460), picture.AnchoredPosition.Y, 2);
        Assert.True(Logged("CanvasFit: fit_entry_up Text"));
        Assert.True(Logged("CanvasFit: fit_entry_media Picture"));
    }
}
