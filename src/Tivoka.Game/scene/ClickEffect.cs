using System.Numerics;
using Tivoka.Engine;
using Tivoka.Game.Theme;
using Tivoka.Game.Clicker;
using Tivoka.Engine.Rendering;
using Tivoka.Game.Scene.Art;

namespace Tivoka.Game.Scene;

/// <summary>
/// The burst every accepted tap plays over the coin: a flash, twinkles in the game's own colours
/// thrown out and falling, and warm glints among them; and over it all the tap's "+N" rising
/// (<see cref="TapFigures"/>). A burst is a pooled copy of an inactive template that switches
/// itself off once the sparks are gone.
/// </summary>
public static class ClickEffect
{
    /// <summary>How long an element stays on: a little over the longest spark's life.</summary>
    public const float ElementTime = 0.6f;
    private const int PreMade = 6;
    /// <summary>Figures in the air at once: brisk tapping for the time one takes to fade.</summary>
    private const int Figures = 10;
    private const float FigureSize = 92;
    private static readonly Color FigureRim = Color.Html("#5A2A00");

    /// <summary>
    /// The twinkles' colours: gold and orange first, with the boosters' violet, the success green and
    /// the clicks' blue; the night palette's bright ones in either theme, as they burst over the coin.
    /// </summary>
    private static readonly Color[] SparkColors =
    [
        ThemePalette.Gold.Dark, ThemePalette.Accent.Dark, Color.Html("#FFE68A"), Color.Html("#FFB020"),
        Color.Html("#B587FF"), ThemePalette.Success.Dark, Color.Html("#78AAFF"),
    ];

    /// <summary>The effect's host, centred at <paramref name="at"/> in <paramref name="parent"/>, with its template "Spark".</summary>
    public static ClickParticle Create(RectTransform parent, Vector2 at)
    {
        var host = Ui.Create("ClickEffect", parent).RectTransform!;
        host.Place(new Vector2(0.5f, 0.5f), at, Vector2.Zero);

        // The root's colour is the one each tap picks at random; the children keep theirs.
        var twinkles = Sparks(host, "Spark", ClickerArt.Star, Color.White, burst: 10, size: 54, speed: 820, life: 0.5f, gravity: 1500);
        twinkles.PlayOnAwake = false;
        // Drawn over, not added: an added tint vanishes on the bright coin.
        twinkles.Blend = BlendMode.Alpha;
        Sparks(twinkles.RectTransform, "Glints", ClickerArt.Spark, Color.Html("#FFE7A0"), burst: 8, size: 34, speed: 470, life: 0.45f, gravity: 1000);
        Sparks(twinkles.RectTransform, "Flash", ClickerArt.Spark, Color.Html("#FFF3C4").WithAlpha(0.7f), burst: 1, size: 300, speed: 0, life: 0.18f, gravity: 0);
        twinkles.GameObject.AddComponent<AutoDisabler>().time = ElementTime;
        var template = twinkles.GameObject.AddComponent<PoolPrefab>();
        twinkles.GameObject.SetActive(false);

        var effect = host.GameObject.AddComponent<ClickParticle>();
        effect.prefab = template;
        effect.startCount = PreMade;
        effect.colors = SparkColors;

        CreateFigures(parent, at + new Vector2(0, 110));
        return effect;
    }

    /// <summary>The "+N" figures over the coin whose centre is <paramref name="from"/> less a little, all resting (off).</summary>
    private static TapFigures CreateFigures(RectTransform parent, Vector2 from)
    {
        var host = Ui.Create("TapFigures", parent).RectTransform!;
        host.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var figures = host.GameObject.AddComponent<TapFigures>();
        figures.origin = from;
        figures.figures = new RisingFigure[Figures];
        for (var i = 0; i < Figures; i++)
        {
            var text = UiKit.Title(host, "Figure", "+1", FigureSize, UiKit.Gold);
            text.RaycastTarget = false;
            // A dark rim keeps the gold figure legible over the gold coin as well as the night card.
            text.OutlineWidth = 0.3f;
            text.OutlineColor = FigureRim;
            text.RectTransform.Place(new Vector2(0.5f, 0.5f), from, new Vector2(FigureSize * 4, FigureSize * 1.4f));
            var figure = text.GameObject.AddComponent<RisingFigure>();
            figure.text = text;
            figure.group = text.GameObject.AddComponent<CanvasGroup>();
            figure.group.BlocksRaycasts = false;
            text.GameObject.SetActive(false);
            figures.figures[i] = figure;
        }
        return figures;
    }

    /// <summary>One burst of glowing quads, thrown out at once and fading over their life; it never takes a touch.</summary>
    private static ParticleSystem Sparks(RectTransform parent, string name, Sprite sprite, Color color,
        int burst, float size, float speed, float life, float gravity)
    {
        var sparks = Ui.Create<ParticleSystem>(name, parent);
        sparks.RaycastTarget = false;
        sparks.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        sparks.Sprite = sprite;
        sparks.StartColor = color;
        sparks.Blend = BlendMode.Additive;
        sparks.Burst = burst;
        sparks.MaxParticles = burst;
        sparks.RateOverTime = 0;
        sparks.Duration = 0;
        sparks.StartSize = size;
        sparks.StartSpeed = speed;
        sparks.StartLifetime = life;
        sparks.Gravity = gravity;
        sparks.FadeOut = true;
        return sparks;
    }
}
