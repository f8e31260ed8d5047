/*
 * Computes the arena's textures texel by texel and builds its meshes from vertex lists, so this
 * art needs no image or model files. Each texture method goes through Cached, which runs the
 * drawing code once, applies the pixels and keeps the result in a static field; most shapes only
 * supply an alpha function to Plain or Radial. Materials are copied from one template per shader,
 * so callers can change their copy alone. Meshes are new on each call, and Piece joins a mesh and
 * a material into an object in the scene.
 */
using System.Numerics;
using Tivoka.Engine;

namespace Tivoka.Game.Arena.Art;

/// <summary>
/// The arena world's art drawn in code: textures made on first use and kept for the run, the two
/// material kinds (plain sprite and additive glow), and the quads and boxes the world is built of.
/// Textures are white with the shape in alpha unless stated, so a tint gives them their colour.
/// </summary>
public static class WarArt
{
    private static Material? _spriteMat, _glowMat;
    private static Texture2D? _ground, _blob, _ring, _spark, _pad, _beam, _point, _tree, _patch;

    /// <summary>A new plain (alpha-blended, vertex-coloured) material for the texture.</summary>
    public static Material Sprite(Texture2D? texture) => new(Template(ref _spriteMat, Shader.SpriteName)) { MainTexture = texture };

    /// <summary>A new additive material for the texture.</summary>
    public static Material Glow(Texture2D? texture) => new(Template(ref _glowMat, Shader.GlowName)) { MainTexture = texture };

    /// <summary>The template a material kind is copied from (made once).</summary>
    internal static Material Template(bool glow) => glow ? Template(ref _glowMat, Shader.GlowName) : Template(ref _spriteMat, Shader.SpriteName);

    /// <summary>
    /// The ref parameter lets one method fill either static field. A template that was destroyed
    /// counts as missing and is made again; an unknown shader name throws before the field is set,
    /// so a later call tries anew.
    /// </summary>
    private static Material Template(ref Material? cache, string shader)
    {
        if (cache is null || cache.IsDestroyed)
            cache = new Material(Shader.Find(shader) ?? throw new InvalidOperationException("Unknown shader " + shader)) { Name = shader };
        return cache;
    }

    /// <summary>Integer hash to 0..1; the same inputs give the same value on every machine.</summary>
    public static float Hash(int x, int y, int seed)
    {
        // The products overflow int by design and must wrap; in a checked context they would
        // throw.
        unchecked
        {
            int h = x * 374761393 + y * 668265263 + seed * 1274126177;
            h = (h ^ (h >> 13)) * 1274126177;
            // Folds the upper 16 bits onto the lower 16, giving 0 to 65535, so both 0 and 1 can
            // come out. Hash(0, 0, 0) is 0.
            return (((uint)h >> 16) ^ (h & 0xFFFF)) / 65535f;
        }
    }

    public static Texture2D Ground() => Cached(ref _ground, () =>
    {
        var t = new Texture2D(128, 128, mipMaps: true) { Name = "war_ground", WrapMode = TextureWrapMode.Repeat, FilterMode = FilterMode.Bilinear };
        var px = t.RawPixels;
        for (int y = 0; y < 128; y++)
            for (int x = 0; x < 128; x++)
            {
                // Fine noise per texel plus coarser noise per 8 × 8 block (the integer division)
                // keeps v between 0.2 and 0.36.
                float v = 0.2f + 0.06f * Hash(x, y, 2) + 0.1f * Hash(x / 8, y / 8, 1);
                // Darker lines at 0 and 64 split the tile into four equal cells, and the spacing
                // stays even where the texture repeats. A v of 0.3 drops to 0.216 on a line.
                if (x == 0 || x == 64 || y == 0 || y == 64) v *= 0.72f;
                // Opaque and coloured, unlike the white shapes: green and blue are raised slightly
                // for a cool tone, so 0.3 gives 0.3, 0.312 and 0.336.
                px[y * 128 + x] = new Color(Clamp(v), Clamp(1.04f * v), Clamp(1.12f * v), 1).ToColor32();
            }
        return t;
    });

    /// <summary>
    /// No solid core: alpha falls from the centre at once, to about 0.22 at half the radius.
    /// </summary>
    public static Texture2D Blob() => Cached(ref _blob, () => Radial("war_blob", 64, 0, 1, 2.2f));

    /// <summary>
    /// Solid out to 0.35 of the radius, then fading to nothing at the rim.
    /// </summary>
    public static Texture2D Spark() => Cached(ref _spark, () => Radial("war_spark", 32, 0.35f, 1, 1.6f));

    public static Texture2D Ring() => Cached(ref _ring, () => Plain("war_ring", 128, (x, y) =>
    {
        float r = Distance(x, y, 128) / 63.5f;
        if (r > 1) return 0;
        // Alpha peaks at 0.82 of the radius and reaches 0 at 0.64 and at the rim. Squaring narrows
        // the band: halfway out, 0.5 becomes 0.25.
        float a = Clamp(1 - MathF.Abs(r - 0.82f) / 0.18f);
        return a * a;
    }));

    public static Texture2D Pad() => Cached(ref _pad, () => Plain("war_pad", 64, (x, y) =>
    {
        // The larger of the two axis distances makes the shape square. Alpha holds at 200 of 255
        // up to m = 0.75, then falls to 0 at the edge.
        float m = MathF.Max(MathF.Abs(x - 31.5f), MathF.Abs(y - 31.5f)) / 31.5f;
        return 200f / 255f * Clamp(4 * (1 - m));
    }));

    public static Texture2D Beam() => Cached(ref _beam, () =>
    {
        var t = new Texture2D(16, 64, mipMaps: true) { Name = "war_beam" };
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 16; x++)
            {
                // Opacity is greatest along the middle and 0 in the outermost columns; the other
                // factor fades it from row 0 to nothing at row 63.
                float across = Clamp(1 - MathF.Abs(x - 7.5f) / 7.5f);
                t.SetPixel(x, y, White(MathF.Pow(1 - y / 63f, 1.5f) * across * across));
            }
        return t;
    });

    public static Texture2D Point() => Cached(ref _point, () => Plain("war_point", 48, (x, y) =>
    {
        float a = Clamp(MathF.Pow(y / 47f, 0.85f));
        // A spike: the half-width shrinks from 0.46 of the texture at row 0 to 0.02 at the last
        // row. Dividing by 0.06 softens the sides, and the first factor fades the base in over the
        // lowest 18 % of the height.
        return Clamp(y / 47f / 0.18f) * Clamp((0.46f - 0.44f * a - MathF.Abs(x - 23.5f) / 47f) / 0.06f);
    }));

    public static Texture2D Patch() => Cached(ref _patch, () => Plain("war_patch", 64, (x, y) =>
    {
        float px = (x - 31.5f) / 31.5f, py = (y - 31.5f) / 31.5f;
        float th = MathF.Atan2(py, px);
        // The rim wobbles with the angle but stays between 0.56 and 1, so the division below never
        // meets zero. Whole multiples of the angle make it close without a seam where Atan2 jumps
        // from π to −π.
        float edge = 0.78f + 0.22f * MathF.Sin(3 * th) * MathF.Cos(5 * th + 1.3f);
        float b = Clamp(1 - MathF.Sqrt(px * px + py * py) / edge);
        return (0.75f + 0.25f * Hash(x / 2, y / 2, 913)) * b * b;
    }));

    /// <summary>A pixel-art tree, 96 × 132: a brown trunk under a three-lobed green crown with an outline.</summary>
    public static Texture2D Tree() => Cached(ref _tree, () =>
    {
        var t = new Texture2D(96, 132) { Name = "war_tree", FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Clamp };
        Color32 outline = new(18, 44, 22), dark = new(30, 80, 36), mid = new(52, 122, 48), light = new(86, 168, 62);
        for (int y = 0; y < 132; y++)
            for (int x = 0; x < 96; x++)
            {
                float cx = x + 0.5f - 48, yy = y + 0.5f;
                var c = new Color32(0, 0, 0, 0);
                if (yy < 46)
                {
                    // The trunk's half-width tapers from 11 at the foot to 8 at height 46, with
                    // the left part darker.
                    float b = 11 - 3 * Clamp(yy / 46);
                    if (MathF.Abs(cx) <= b) c = cx < -0.35f * b ? new Color32(58, 38, 24) : new Color32(86, 58, 38);
                }
                float px = x + 0.5f, py = yy;
                // Circle is negative inside, so the minimum of three joins the lobes into one
                // shape, and the outline follows only its outer border. The crown is painted after
                // the trunk and covers its upper end.
                float t0 = MathF.Min(Circle(px, py, 48, 84, 37), MathF.Min(Circle(px, py, 26, 64, 22), Circle(px, py, 70, 64, 22)));
                if (t0 <= 0)
                {
                    if (t0 > -3) c = outline;
                    else if (Hash(x / 3, y / 3, 71) > 0.72f) c = dark;
                    else if (Hash(x / 3, y / 3, 137) > 0.86f) c = light;
                    else
                    {
                        // Light comes from the upper left. At cx = −20, yy = 100 l is −38, hence
                        // light; at cx = 20, yy = 60 it is 26, hence dark.
                        float l = 0.6f * cx - (yy - 74);
                        c = l < -22 ? light : l > 20 ? dark : mid;
                    }
                }
                t.SetPixel(x, y, c);
            }
        return t;
    });

    /// <summary>A horizontal quad on the ground (y = 0), <paramref name="w"/> across x and <paramref name="d"/> across z.</summary>
    public static Mesh FlatQuad(float w, float d) => Quad("war_flat",
        new(-w / 2, 0, -d / 2), new(w / 2, 0, -d / 2), new(-w / 2, 0, d / 2), new(w / 2, 0, d / 2));

    /// <summary>An upright quad in the x-y plane standing on its lower edge.</summary>
    public static Mesh Billboard(float w, float h) => Quad("war_billboard",
        new(-w / 2, 0, 0), new(w / 2, 0, 0), new(-w / 2, h, 0), new(w / 2, h, 0));

    /// <summary>A box standing on y = 0, centred in x and z, each face in its own grey; the top shows the middle of the texture.</summary>
    public static Mesh Box(float w, float h, float d)
    {
        float x = w / 2, z = d / 2;
        // Six faces with four vertices each: corners are not shared, since each face needs its own
        // grey and texture coordinates.
        var v = new Vector3[24];
        var uv = new Vector2[24];
        var col = new Color32[24];
        var tri = new int[36];
        int f = 0;
        // Corners in quad order 0 = (−,−), 1 = (+,−), 2 = (−,+), 3 = (+,+) as seen from outside.
        Face(ref f, new(-x, h, -z), new(x, h, -z), new(-x, h, z), new(x, h, z), 1.0f, 0.3f);      // top
        Face(ref f, new(-x, 0, -z), new(x, 0, -z), new(-x, h, -z), new(x, h, -z), 0.82f, 1);     // front (−z)
        Face(ref f, new(x, 0, z), new(-x, 0, z), new(x, h, z), new(-x, h, z), 0.5f, 1);          // back
        Face(ref f, new(-x, 0, z), new(-x, 0, -z), new(-x, h, z), new(-x, h, -z), 0.64f, 1);     // left
        Face(ref f, new(x, 0, -z), new(x, 0, z), new(x, h, -z), new(x, h, z), 0.64f, 1);         // right
        Face(ref f, new(-x, 0, z), new(x, 0, z), new(-x, 0, -z), new(x, 0, -z), 0.3f, 1);        // bottom
        var mesh = new Mesh { Name = "war_box" };
        mesh.Vertices = v;
        mesh.Uv = uv;
        mesh.Colors = col;
        mesh.Triangles = tri;
        return mesh;

        // Writes face i into the arrays above and advances i, so face 1 fills vertices 4 to 7 and
        // indices 6 to 11. A span of 0.3 maps the face to 0.35 to 0.65 of the texture, a span of 1
        // to all of it.
        void Face(ref int i, Vector3 a, Vector3 b, Vector3 c, Vector3 e, float shade, float span)
        {
            int o = i * 4;
            float lo = 0.5f - span / 2, hi = 0.5f + span / 2;
            v[o] = a; v[o + 1] = b; v[o + 2] = c; v[o + 3] = e;
            uv[o] = new(lo, lo); uv[o + 1] = new(hi, lo); uv[o + 2] = new(lo, hi); uv[o + 3] = new(hi, hi);
            var g = new Color(shade, shade, shade, 1).ToColor32();
            for (int k = 0; k < 4; k++) col[o + k] = g;
            int t = i * 6;
            // Both triangles run clockwise for corners given as seen from outside; passing them
            // mirrored would turn the face inward.
            tri[t] = o; tri[t + 1] = o + 2; tri[t + 2] = o + 1;
            tri[t + 3] = o + 2; tri[t + 4] = o + 3; tri[t + 5] = o + 1;
            i++;
        }
    }

    /// <summary>A new object under <paramref name="parent"/> drawing <paramref name="mesh"/> with <paramref name="material"/>.</summary>
    public static MeshRenderer Piece(string name, Transform? parent, Mesh mesh, Material material, int order = 0)
    {
        var go = new GameObject(name, parent, typeof(MeshFilter), typeof(MeshRenderer));
        go.GetComponent<MeshFilter>()!.Mesh = mesh;
        var r = go.GetComponent<MeshRenderer>()!;
        r.Material = material;
        if (order != 0) r.SortingOrder = order;
        return r;
    }

    /// <summary>
    /// Takes the corners as lower left, lower right, upper left, upper right; texture coordinates
    /// and winding depend on that order. White vertex colours leave the material's tint unchanged.
    /// </summary>
    private static Mesh Quad(string name, Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        var mesh = new Mesh { Name = name };
        mesh.Vertices = [a, b, c, d];
        mesh.Uv = [new(0, 0), new(1, 0), new(0, 1), new(1, 1)];
        mesh.Colors = [Color32.White, Color32.White, Color32.White, Color32.White];
        mesh.Triangles = [0, 2, 1, 2, 3, 1];
        return mesh;
    }

    /// <summary>
    /// Distances are fractions of the half size: alpha is 1 up to inner, 0 from outer on, and a
    /// power curve between. Inner must be below outer.
    /// </summary>
    private static Texture2D Radial(string name, int size, float inner, float outer, float power) => Plain(name, size, (x, y) =>
    {
        float r = Distance(x, y, size) / ((size - 1) / 2f);
        if (r <= inner) return 1;
        if (r >= outer) return 0;
        return Clamp(MathF.Pow(1 - (r - inner) / (outer - inner), power));
    });

    /// <summary>
    /// Leaves the pixels unapplied, as Cached calls Apply once after the whole texture is drawn.
    /// </summary>
    private static Texture2D Plain(string name, int size, Func<int, int, float> alpha)
    {
        var t = new Texture2D(size, size, mipMaps: true) { Name = name };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                t.SetPixel(x, y, White(alpha(x, y)));
        return t;
    }

    private static Texture2D Cached(ref Texture2D? cache, Func<Texture2D> make)
    {
        if (cache is null || cache.IsDestroyed)
        {
            cache = make();
            cache.Apply();
        }
        return cache;
    }

    /// <summary>
    /// Clamping first keeps the byte cast in range. The colour stays white even at alpha 0, so
    /// filtering does not blend dark fringes into the edges.
    /// </summary>
    private static Color32 White(float alpha) => new(255, 255, 255, (byte)Math.Round(Clamp(alpha) * 255, MidpointRounding.ToEven));

    private static float Distance(int x, int y, int size)
    {
        // The centre lies between the middle texels, 63.5 for size 128, which keeps the shapes
        // symmetric.
        float c = (size - 1) / 2f, dx = x - c, dy = y - c;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    private static float Circle(float x, float y, float cx, float cy, float r) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    private static float Clamp(float v) => v < 0 ? 0 : v > 1 ? 1 : v;
}
