using System.Numerics;
using Tivoka.Engine;
using Tivoka.Game.Scene.Art;

namespace Tivoka.Game.Ads;

/// <summary>The pictures of the house ads, drawn from the creative's picture key.</summary>
public static class AdArt
{
    public static readonly string[] Keys = ["booster", "friends", "arena", "roulette", "rating", "robux"];

    /// <summary>The picture of a key; an unknown key gets the gift, so a new creative never shows an empty frame.</summary>
    public static Sprite Picture(string key) => key switch
    {
        "booster" => EntryArt.Booster,
        "friends" => Friends,
        "arena" => EntryArt.Swords,
        "roulette" => Roulette,
        "rating" => Rating,
        "robux" => RobuxCoin.Sprite,
        _ => AccountArt.Gift,
    };

    /// <summary>A person with a plus on a green disc: invite a friend.</summary>
    public static Sprite Friends => AccountArt.Get("AdFriends", () =>
    {
        var r = AccountArt.Badge(Color.Html("#4FDB93"));
        AccountArt.RaisedDisc(r, 104, Color.Html("#62E39C"), Color.Html("#1FA463"));
        r.FillRaised(p => MenuArt.Scaled(MenuArt.PersonPlus, p, 1.7f, new Vector2(160, 160)), Color.White, 4, AccountArt.Shadow);
        return r;
    });

    /// <summary>The rating's podium on an amber disc.</summary>
    public static Sprite Rating => AccountArt.Get("AdRating", () =>
    {
        var r = AccountArt.Badge(Color.Html("#FFC63A"));
        AccountArt.RaisedDisc(r, 104, Color.Html("#FFD54A"), Color.Html("#D98C00"));
        r.FillRaised(p => MenuArt.Scaled(MenuArt.Podium, p, 1.7f, new Vector2(160, 166)), Color.White, 4, AccountArt.Shadow);
        return r;
    });

    /// <summary>A wheel of eight coloured sectors with a gold rim, a hub and the pointer on top.</summary>
    public static Sprite Roulette => AccountArt.Get("AdRoulette", () =>
    {
        var r = AccountArt.Badge(Color.Html("#B587FF"));
        var c = new Vector2(160, 166);
        Color[] sectors = [Color.Html("#FF5A5F"), Color.Html("#FFD54A"), Color.Html("#4FDB93"), Color.Html("#5A9BFF")];
        r.FillRaised(p => Sdf.Circle(p, c, 112), Raster.Vertical(Color.Html("#FFE68A"), Color.Html("#C98A12"), 54, 278), 8, AccountArt.Shadow);
        r.Fill(p => Sdf.Circle(p, c, 98), p =>
        {
            var angle = MathF.Atan2(p.Y - c.Y, p.X - c.X) + MathF.PI;
            var index = (int)(angle / (MathF.PI / 4)) % 8;
            return sectors[index % sectors.Length];
        });
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4;
            var end = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 98;
            r.Fill(p => Sdf.Segment(p, c, end, 2.5f), Color.White.WithAlpha(0.75f));
        }
        r.FillRaised(p => Sdf.Circle(p, c, 24), Raster.Vertical(Color.White, Color.Html("#C9D2E8"), 142, 190), 4, AccountArt.Shadow);
        r.FillRaised(p => Sdf.Triangle(p, new(138, 30), new(182, 30), new(160, 76)), Raster.Vertical(Color.Html("#FF7A7E"), Color.Html("#B8232E"), 30, 76), 4, AccountArt.Shadow);
        return r;
    });
}
