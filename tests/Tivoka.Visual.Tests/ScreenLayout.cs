using System.Text.Json;

namespace Tivoka.Visual.Tests;

/// <summary>A box in window pixels, origin top-left.</summary>
public readonly record struct Box(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;

    public static Box From(float[] b) => new(b[0], b[1], b[2], b[3]);

    public Box Intersect(Box o)
    {
        float x0 = MathF.Max(X, o.X), y0 = MathF.Max(Y, o.Y), x1 = MathF.Min(Right, o.Right), y1 = MathF.Min(Bottom, o.Bottom);
        return new Box(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>Whether the two boxes share more than <paramref name="slack"/> pixels in both directions.</summary>
    public bool Overlaps(Box o, float slack) =>
        MathF.Min(Right, o.Right) - MathF.Max(X, o.X) > slack && MathF.Min(Bottom, o.Bottom) - MathF.Max(Y, o.Y) > slack;

    /// <summary>Whether this box lies inside <paramref name="outer"/>, give or take <paramref name="slack"/> pixels.</summary>
    public bool Inside(Box outer, float slack) =>
        X >= outer.X - slack && Y >= outer.Y - slack && Right <= outer.Right + slack && Bottom <= outer.Bottom + slack;

    public override string ToString() => $"[{X:0.#}, {Y:0.#}, {Width:0.#} × {Height:0.#}]";
}

/// <summary>The game's layout dump beside a screenshot: the font drawn with, the shown texts and the controls.</summary>
public sealed class ScreenLayout
{
    /// <summary>Pixels two boxes may share, or a text may stick out, before it counts: rounding, not design.</summary>
    private const float Slack = 1f;

    public int[] Window { get; init; } = [];
    public string? Font { get; init; }
    public List<LaidText> Texts { get; init; } = [];
    public List<LaidControl> Controls { get; init; } = [];

    public sealed record LaidText(string Path, string Value, float[] Box, string? Panel, float[]? PanelBox, float[]? Clip)
    {
        /// <summary>What of the text can be seen: its lines cut to the masks over it.</summary>
        public Box Visible => Clip is null ? Tests.Box.From(Box) : Tests.Box.From(Box).Intersect(Tests.Box.From(Clip));
        public override string ToString() => $"«{Value.Replace("\n", "\\n")}» ({Path}) {Tests.Box.From(Box)}";
    }

    public sealed record LaidControl(string Path, float[] Box, float[]? Clip = null)
    {
        /// <summary>What of the control can be seen: its box cut to the masks over it.</summary>
        public Box Visible => Clip is null ? Tests.Box.From(Box) : Tests.Box.From(Box).Intersect(Tests.Box.From(Clip));
    }

    public static ScreenLayout Load(string file) =>
        JsonSerializer.Deserialize<ScreenLayout>(File.ReadAllText(file), new JsonSerializerOptions { PropertyNameCaseInsensitive = true })
        ?? throw new InvalidDataException("An empty layout dump: " + file);

    /// <summary>
    /// What is wrong with the texts under the given roots (path prefixes): a text outside the window,
    /// a text sticking out of the picture it is drawn on (unless a mask cuts it), two texts over
    /// each other, a text over a control it does not belong to.
    /// </summary>
    public List<string> Problems(IReadOnlyList<string> roots)
    {
        bool Under(string path) => roots.Any(r => path == r || path.StartsWith(r + "/", StringComparison.Ordinal));
        var texts = Texts.Where(t => Under(t.Path)).ToList();
        var controls = Controls.Where(c => Under(c.Path)).ToList();
        var window = new Box(0, 0, Window[0], Window[1]);
        var problems = new List<string>();
        if (texts.Count == 0) problems.Add("no text shows under " + string.Join(", ", roots));
        foreach (var t in texts)
        {
            var box = Box.From(t.Box);
            if (!box.Inside(window, Slack)) problems.Add($"{t} leaves the window");
            else if (t.Clip is null && t.PanelBox is not null && !box.Inside(Box.From(t.PanelBox), Slack))
                problems.Add($"{t} leaves its panel {t.Panel} {Box.From(t.PanelBox)}");
        }
        for (int i = 0; i < texts.Count; i++)
            for (int j = i + 1; j < texts.Count; j++)
                if (texts[i].Visible.Overlaps(texts[j].Visible, Slack))
                    problems.Add($"{texts[i]} overlaps {texts[j]}");
        foreach (var t in texts)
            foreach (var c in controls)
                if (!t.Path.StartsWith(c.Path + "/", StringComparison.Ordinal) && t.Visible.Overlaps(c.Visible, Slack))
                    problems.Add($"{t} runs into the control {c.Path} {Box.From(c.Box)}");
        return problems;
    }
}
