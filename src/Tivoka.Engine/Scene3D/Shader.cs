using Tivoka.Engine.Rendering;

namespace Tivoka.Engine;

/// <summary>
/// A named kind of material the backend knows how to draw. There are no shader programs: a shader
/// here fixes the blend and the default render queue of the materials made from it.
/// </summary>
public sealed class Shader : Object
{
    /// <summary>Plain textured, vertex-coloured, alpha-blended.</summary>
    public const string SpriteName = "War/WarSprite";

    /// <summary>Additive glow.</summary>
    public const string GlowName = "War/WarGlow";

    /// <summary>The queue of see-through geometry, drawn back to front.</summary>
    public const int TransparentQueue = 3000;

    private static readonly Dictionary<string, Shader> Known = new(StringComparer.Ordinal)
    {
        [SpriteName] = new(SpriteName, BlendMode.Alpha),
        [GlowName] = new(GlowName, BlendMode.Additive),
        ["Sprites/Default"] = new("Sprites/Default", BlendMode.Alpha),
        ["Unlit/Transparent"] = new("Unlit/Transparent", BlendMode.Alpha),
    };

    private Shader(string name, BlendMode blend)
    {
        Name = name;
        Blend = blend;
    }

    public BlendMode Blend { get; }

    public int RenderQueue => TransparentQueue;

    /// <summary>The shader of that name, or null.</summary>
    public static Shader? Find(string name) => Known.GetValueOrDefault(name);
}
