/*
 * Checks the pictures, backdrop and sounds that the game makes for its arena, by reading pixels,
 * scene objects and samples instead of comparing with stored files. Picture tests call
 * WarPictures.Register before loading by name, while the backdrop test also builds once before
 * registering to see the result without the picture. Scene and sound objects are created inside
 * H.Load, and their results are carried out through captured locals. Exact sizes, lengths and
 * volumes are pinned, so a deliberate change to the art or sound needs new numbers here.
 */
using System.Numerics;
using Tivoka.Engine;
using Tivoka.Game.Arena.Art;
using Tivoka.Game.Scene;
using Tivoka.Game.Shell;
using Tivoka.Game.Arena.Screens;
using Xunit;

namespace Tivoka.Game.Tests.Arena;

public sealed class WarArtTests : GameHostFixture
{
    [Fact]
    public void The_crate_is_opaque_wood_with_a_dark_frame()
    {
        WarPictures.Register();
        var box = Resources.Load<Texture2D>(WarPictures.Box)!;
        Assert.Equal((128, 128), (box.Width, box.Height));
        // A second load must give the same instance, not an equal copy.
        Assert.Same(box, Resources.Load<Texture2D>(WarPictures.Box));
        // The slice starts at a whole row, so i % 128 is the column: rows 10 to 117 and columns 11
        // to 117 are checked, leaving out the border.
        Assert.All(box.Pixels.ToArray()[(128 * 10)..(128 * 118)].Where((_, i) => i % 128 is > 10 and < 118), p => Assert.Equal(255, p.A));
        var middle = box.GetPixel(40, 64);
        Assert.True(middle.R > middle.G && middle.G > middle.B, $"wood, not {middle}");
        var rim = box.GetPixel(1, 64);
        Assert.True(rim.R < 90, $"dark rim, not {rim}");
    }

    [Fact]
    public void Every_skin_has_its_own_fighter_standing_on_a_clear_background()
    {
        WarPictures.Register();
        var seen = new List<Color32>();
        foreach (var skin in WarLobby.Skins)
        {
            var t = Resources.Load<Texture2D>(WarPictures.Person + skin)!;
            Assert.Equal((WarPictures.PersonWidth, WarPictures.PersonHeight), (t.Width, t.Height));
            // Two opposite corners must be fully transparent, which shows that the figure does not
            // fill its rectangle.
            Assert.Equal(0, t.GetPixel(0, t.Height - 1).A);
            Assert.Equal(0, t.GetPixel(t.Width - 1, 0).A);
            // The suit at the chest (texture rows run from the bottom) and a boot near the bottom.
            var suit = t.GetPixel(60, t.Height - 110);
            Assert.Equal(255, suit.A);
            Assert.Equal(255, t.GetPixel(62, 10).A);
            seen.Add(suit);
        }
        // Compares the suit colours gathered in the loop: two skins sharing one would lower the
        // count below four.
        Assert.Equal(4, seen.Distinct().Count());
        // The bare name, with no skin added, must load a picture too.
        Assert.NotNull(Resources.Load<Texture2D>(WarPictures.Person));
    }

    [Fact]
    public void The_backdrop_has_seven_faint_crates_and_none_without_the_crate_picture()
    {
        // Clears the resources first, so that the backdrop built before Register finds no crate
        // picture even if another test registered it.
        Resources.Reset();
        RectTransform with = null!, without = null!;
        H.Load(() =>
        {
            var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>().RectTransform;
            without = Ui.Create("Without", canvas).RectTransform!;
            WarBackdrop.Build(without, 1, true);
            WarPictures.Register();
            with = Ui.Create("With", canvas).RectTransform!;
            WarBackdrop.Build(with, 1.7f, false);
            WarBackdrop.Vignette(with);
        });
        Crates(without).Should(0);
        var crates = Crates(with);
        crates.Should(7);
        // The second argument of Build scales the opacity: 1.7 × 0.105 = 0.1785.
        Assert.Equal(1.7f * 0.105f, crates[0].Color.A, 4);
        // Adding 360 before the remainder makes -9 and 351 compare alike, whichever way the angle
        // is reported.
        Assert.Equal(351f, (crates[0].RectTransform.LocalEulerAngles.Z + 360) % 360, 2);
        Assert.Equal(WarBackdrop.Fill, with.GameObject.GetComponent<Image>()!.Color);
        // The last argument of Build decides whether the backdrop takes raycasts: true for the
        // first one, false for the second.
        Assert.True(without.GameObject.GetComponent<Image>()!.RaycastTarget);
        Assert.False(with.GameObject.GetComponent<Image>()!.RaycastTarget);
        Assert.NotNull(with.Find("vignette"));
    }

    /// <summary>
    /// Selecting by object name keeps the root's own image and the vignette out of the count.
    /// </summary>
    private static List<Image> Crates(RectTransform root) =>
        root.GameObject.GetComponentsInChildren<Image>(true).Where(i => i.GameObject.Name == "crate").ToList();

    [Fact]
    public void The_sounds_have_their_lengths_and_are_not_silent()
    {
        WarSfx sfx = null!;
        H.Load(() => sfx = WarSfx.Create(null));
        // Lengths are in samples: at 44100 per second, 2205 is 0.05 s and 24255 is 0.55 s.
        foreach (var (clip, length) in new[] { (sfx._shotMine!, 3748), (sfx._shotFoe!, 4190), (sfx._boom!, 24255), (sfx._hit!, 2205) })
        {
            Assert.Equal((length, 1, 44100), (clip.SampleCount, clip.Channels, clip.Frequency));
            float rms = MathF.Sqrt(clip.Samples.Average(s => s * s));
            Assert.True(rms > 0.01f, $"{clip.Name} is silent ({rms})");
            Assert.All(clip.Samples, s => Assert.InRange(s, -1f, 1f));
            // Each one dies away: its last tenth is much quieter than its first.
            int tenth = length / 10;
            // Compares peaks, not averages: for the 2205-sample clip, the loudest of the last 220
            // samples must stay under half the loudest of the first 220.
            Assert.True(clip.Samples[^tenth..].Max(MathF.Abs) < 0.5f * clip.Samples[..tenth].Max(MathF.Abs), clip.Name);
        }
        // The own shot's noise is seeded by its name in a way that holds across runs.
        Assert.Equal(WarSfx.StableHash("war_shot_mine"), WarSfx.StableHash("war_shot_mine"));
        // The constant is above int.MaxValue, so the cast needs unchecked and gives a negative
        // number.
        Assert.Equal(unchecked((int)0x811C9DC5), WarSfx.StableHash(""));
    }

    [Fact]
    public void Sounds_fade_with_distance_except_the_own_shot()
    {
        WarSfx sfx = null!;
        H.Load(() => sfx = WarSfx.Create(null));
        var played = H.Audio.Played;
        sfx.Hit(new Vector2(550, 0), Vector2.Zero);
        sfx.Hit(new Vector2(1000, 0), Vector2.Zero);
        sfx.Shot(true, new Vector2(5000, 0), Vector2.Zero);
        sfx.Shot(false, Vector2.Zero, Vector2.Zero);
        sfx.Boom(new Vector2(0, 2000), Vector2.Zero);
        // Five calls leave three entries: the hit at distance 1000 and the boom at 2000 are not
        // played at all, while the own shot at 5000 still is.
        Assert.Equal(["war_hit", "war_shot_mine", "war_shot_foe"], played.Select(p => p.Clip.Name));
        Assert.Equal(0.1f, played[0].Volume, 4);
        Assert.Equal(0.32f, played[1].Volume, 4);
        Assert.Equal(0.3f, played[2].Volume, 4);
    }
}

internal static class ListShould
{
    public static void Should<T>(this List<T> list, int count) => Assert.Equal(count, list.Count);
}
