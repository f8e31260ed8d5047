using System.Numerics;
using Tivoka.Engine.Rendering;

namespace Tivoka.Engine;

/// <summary>
/// How a mesh is drawn: a shader, a colour, a main texture with its tiling, and named colours,
/// floats and keywords. Materials are shared by reference; copy one with the copy constructor
/// before changing it for a single object (a renderer's <see cref="MeshRenderer.Material"/> does that).
/// </summary>
public sealed class Material : Object
{
    /// <summary>The keyword that turns a material into an additive glow.</summary>
    public const string EmissionKeyword = "_EMISSION";

    private const string ColorProperty = "_Color";
    private const string MainTextureProperty = "_MainTex";

    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private int _renderQueue = -1;

    public Material(Shader shader)
    {
        Shader = shader ?? throw new ArgumentNullException(nameof(shader));
        Name = shader.Name;
    }

    /// <summary>A copy with the same shader, values and keywords.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Shader = source.Shader;
        Name = source.Name;
        Color = source.Color;
        MainTexture = source.MainTexture;
        MainTextureScale = source.MainTextureScale;
        MainTextureOffset = source.MainTextureOffset;
        _renderQueue = source._renderQueue;
        foreach (var (k, v) in source._colors) _colors[k] = v;
        foreach (var (k, v) in source._floats) _floats[k] = v;
        _keywords.UnionWith(source._keywords);
    }

    public Shader Shader { get; set; }

    /// <summary>The main colour ("_Color"); multiplies the texture and the vertex colours.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>The main texture ("_MainTex"); null draws plain white.</summary>
    public Texture2D? MainTexture { get; set; }

    /// <summary>Texture repeats across the mesh's texture coordinates.</summary>
    public Vector2 MainTextureScale { get; set; } = Vector2.One;

    public Vector2 MainTextureOffset { get; set; }

    /// <summary>Draw order among meshes of equal sorting order: lower first. Defaults to the shader's queue.</summary>
    public int RenderQueue
    {
        get => _renderQueue < 0 ? Shader.RenderQueue : _renderQueue;
        set => _renderQueue = value;
    }

    /// <summary>Additive for a glow shader or with <see cref="EmissionKeyword"/> enabled, else the shader's blend.</summary>
    public BlendMode Blend => _keywords.Contains(EmissionKeyword) ? BlendMode.Additive : Shader.Blend;

    public void SetColor(string name, Color value)
    {
        if (name == ColorProperty) Color = value;
        else _colors[name] = value;
    }

    /// <summary>The named colour; transparent black when never set.</summary>
    public Color GetColor(string name) =>
        name == ColorProperty ? Color : _colors.TryGetValue(name, out var c) ? c : new Color(0, 0, 0, 0);

    public void SetFloat(string name, float value) => _floats[name] = value;

    /// <summary>The named float; 0 when never set.</summary>
    public float GetFloat(string name) => _floats.GetValueOrDefault(name);

    public bool HasProperty(string name) =>
        name is ColorProperty or MainTextureProperty || _colors.ContainsKey(name) || _floats.ContainsKey(name);

    public void SetTexture(string name, Texture2D? texture)
    {
        if (name == MainTextureProperty) MainTexture = texture;
    }

    public Texture2D? GetTexture(string name) => name == MainTextureProperty ? MainTexture : null;

    public void EnableKeyword(string keyword) => _keywords.Add(keyword);

    public void DisableKeyword(string keyword) => _keywords.Remove(keyword);

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);
}
