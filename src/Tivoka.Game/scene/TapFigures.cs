using System.Numerics;
using Tivoka.Engine;
using Tivoka.Game.Clicker;

namespace Tivoka.Game.Scene;

/// <summary>
/// The "+N" that rises from the coin for every accepted tap, N being the clicks that tap brought.
/// The figures are made once and switched off while they rest, so a screen nobody taps runs none of
/// them; when every figure is in the air, the one that rose first starts again.
/// </summary>
public sealed class TapFigures : Behaviour
{
    /// <summary>Where the figures start, in the host's space: a little above the coin's centre.</summary>
    public Vector2 origin;
    /// <summary>How far to either side of <see cref="origin"/> a figure may start.</summary>
    public float spread = 110;
    public RisingFigure[] figures = [];

    /// <summary>"+1", "+2", …: made once each, so a tap sets a kept string.</summary>
    private static readonly string?[] Captions = new string?[64];

    protected override void OnEnable() => ClickParticle.Played += Show;

    protected override void OnDisable() => ClickParticle.Played -= Show;

    /// <summary>Sends up one "+<paramref name="clicks"/>".</summary>
    public void Show(int clicks)
    {
        if (figures.Length == 0) return;
        RisingFigure? pick = null;
        foreach (var f in figures)
        {
            if (!f.GameObject.ActiveSelf) { pick = f; break; }
            if (pick is null || f.Age > pick.Age) pick = f;
        }
        var x = (Random.Shared.NextSingle() * 2f - 1f) * spread;
        pick!.Rise(Caption(clicks), origin + new Vector2(x, 0));
    }

    public static string Caption(int clicks)
    {
        if (clicks < 0 || clicks >= Captions.Length) return "+" + clicks;
        return Captions[clicks] ??= "+" + clicks;
    }
}

/// <summary>
/// One "+N": it pops in, rises with a slowing pace and fades out, then switches itself off. Runs on
/// unscaled time, so a paused game still shows its last taps finish.
/// </summary>
public sealed class RisingFigure : Behaviour
{
    public const float Seconds = 0.85f;
    public const float Height = 260;
    private const float PopSeconds = 0.12f;
    private const float FadeFrom = 0.45f;

    public Text? text;
    /// <summary>Fades the figure with its outline and shadow.</summary>
    public CanvasGroup? group;

    private Vector2 _from;
    private float _t;

    /// <summary>How long this figure has been in the air.</summary>
    public float Age => _t;

    internal void Rise(string caption, Vector2 from)
    {
        if (text is null) return;
        text.Value = caption;
        _from = from;
        _t = 0;
        Apply();
        GameObject.SetActive(true);
    }

    protected override void Update()
    {
        _t += Time.UnscaledDeltaTime;
        if (_t >= Seconds)
        {
            GameObject.SetActive(false);
            return;
        }
        Apply();
    }

    protected override void OnDisable() => _t = 0;

    private void Apply()
    {
        if (text is null) return;
        var k = MathF.Min(_t / Seconds, 1f);
        var eased = 1f - (1f - k) * (1f - k) * (1f - k);
        var rt = (RectTransform)Transform;
        rt.AnchoredPosition = _from + new Vector2(0, Height * eased);
        var pop = MathF.Min(_t / PopSeconds, 1f);
        var scale = 0.6f + 0.4f * pop + 0.15f * MathF.Sin(MathF.PI * pop);
        rt.LocalScale = new Vector3(scale, scale, 1);
        if (group is not null) group.Alpha = k < FadeFrom ? 1f : 1f - (k - FadeFrom) / (1f - FadeFrom);
    }
}
