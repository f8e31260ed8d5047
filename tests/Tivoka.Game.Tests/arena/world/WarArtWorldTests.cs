/*
 * Checks the textures, meshes and materials that WarArt generates by reading single pixels, bounds
 * and vertex data, and the WarPulse component by running frames. The first four tests call WarArt
 * directly without loading a scene; the last needs H.Load and steps, since the pulse changes its
 * piece over time. Pixel row 0 is the bottom of a texture: the tree's trunk is read at row 5,
 * under a crown around row 84.
 */
using System.Numerics;
using Tivoka.Engine;
using Tivoka.Engine.Rendering;
using Tivoka.Game.Arena.Art;
using Xunit;

namespace Tivoka.Game.Tests.Arena.World;

public sealed class WarArtWorldTests : GameHostFixture
{
    [Fact]
    public void The_ground_is_an_opaque_repeating_tile_with_darker_seams()
    {
        var g = WarArt.Ground();
        // A second call returns the same instance, so code that edited the texture would change it
        // for its other users too.
        Assert.Same(g, WarArt.Ground());
        Assert.Equal((128, 128, true, TextureWrapMode.Repeat), (g.Width, g.Height, g.MipMaps, g.WrapMode));
        Assert.All(g.Pixels.ToArray(), p => Assert.Equal(255, p.A));
        // Column 64, halfway across the 128-pixel tile, is a seam and darker than its neighbour
        // 63.
        Assert.True(g.GetPixel(64, 30).R < g.GetPixel(63, 30).R, "seam");
        var p = g.GetPixel(20, 20);
        Assert.True(p.B >= p.G && p.G >= p.R, "a cool grey");
    }

    [Fact]
    public void Shape_textures_are_white_and_carry_their_shape_in_alpha()
    {
        var blob = WarArt.Blob();
        Assert.Equal((64, true), (blob.Width, blob.MipMaps));
        Assert.True(blob.GetPixel(32, 32).A > 240);
        Assert.Equal(0, blob.GetPixel(0, 0).A);
        Assert.Equal(new Color32(255, 255, 255, blob.GetPixel(32, 32).A), blob.GetPixel(32, 32));

        var ring = WarArt.Ring();
        Assert.Equal(0, ring.GetPixel(63, 63).A);
        // 52 / 64 = 0.81, which puts this pixel on the ring's bright band.
        Assert.True(ring.GetPixel(64 + 52, 64).A > 230, "bright at 0.82 of the radius");
        Assert.Equal(0, ring.GetPixel(0, 0).A);

        var pad = WarArt.Pad();
        Assert.Equal(200, pad.GetPixel(32, 32).A);
        Assert.Equal(0, pad.GetPixel(0, 20).A);

        var beam = WarArt.Beam();
        Assert.Equal((16, 64), (beam.Width, beam.Height));
        Assert.True(beam.GetPixel(7, 0).A > beam.GetPixel(7, 40).A && beam.GetPixel(7, 40).A > beam.GetPixel(7, 63).A);
        Assert.True(beam.GetPixel(0, 0).A < 5);

        var point = WarArt.Point();
        Assert.Equal(0, point.GetPixel(24, 0).A);
        Assert.True(point.GetPixel(24, 20).A > 200);
        Assert.True(point.GetPixel(4, 20).A == 0, "a wedge, narrow");

        var patch = WarArt.Patch();
        Assert.True(patch.GetPixel(32, 32).A > 150);
        Assert.Equal(0, patch.GetPixel(0, 0).A);
        Assert.True(WarArt.Spark().GetPixel(16, 16).A == 255);
    }

    [Fact]
    public void The_tree_is_pixel_art_a_brown_trunk_under_an_outlined_green_crown()
    {
        var t = WarArt.Tree();
        Assert.Equal((96, 132, false, FilterMode.Point), (t.Width, t.Height, t.MipMaps, t.FilterMode));
        Assert.Equal(new Color32(86, 58, 38), t.GetPixel(50, 5));
        Assert.Equal(new Color32(58, 38, 24), t.GetPixel(38, 5));
        Assert.Equal(0, t.GetPixel(2, 2).A);
        // Row 84 is level with the inside of the crown, and 36 rows above it comes the dark
        // outline.
        Assert.Equal(new Color32(18, 44, 22), t.GetPixel(47, 84 + 36));
        var inside = t.GetPixel(48, 84);
        Assert.True(inside.G > inside.R && inside.G > inside.B && inside.A == 255);
    }

    [Fact]
    public void Meshes_stand_on_the_ground_and_the_two_material_kinds_share_their_template()
    {
        var box = WarArt.Box(2, 1, 2);
        Assert.Equal("war_box", box.Name);
        // Six faces with four corners of their own. The origin is the middle of the base, so a box
        // placed at y = 0 stands on the ground.
        Assert.Equal(24, box.Vertices.Length);
        Assert.Equal((new Vector3(-1, 0, -1), new Vector3(1, 1, 1)), box.Bounds);
        Assert.Equal(new Color32(255, 255, 255, 255), box.Colors[0]);
        Assert.Equal(0.35f, box.Uv[0].X, 3);

        var bill = WarArt.Billboard(4, 10);
        Assert.Equal((new Vector3(-2, 0, 0), new Vector3(2, 10, 0)), bill.Bounds);
        Assert.Equal((new Vector3(-2, 0, -3), new Vector3(2, 0, 3)), WarArt.FlatQuad(4, 6).Bounds);

        var tex = WarArt.Spark();
        // Each call gives a material of its own, so tinting one piece leaves the others alone,
        // while the shader is shared.
        Material a = WarArt.Glow(tex), b = WarArt.Glow(tex);
        Assert.NotSame(a, b);
        Assert.Same(a.Shader, b.Shader);
        Assert.Equal((Shader.GlowName, BlendMode.Additive), (a.Shader.Name, a.Blend));
        Assert.Equal((Shader.SpriteName, BlendMode.Alpha), (WarArt.Sprite(tex).Shader.Name, WarArt.Sprite(tex).Blend));
    }

    [Fact]
    public void A_pulse_breathes_the_pad_alpha_and_its_ground_scale()
    {
        MeshRenderer pad = null!;
        H.Load(() =>
        {
            var mat = WarArt.Glow(WarArt.Pad());
            mat.Color = new Color(0.35f, 0.9f, 1, 0.8f);
            pad = WarArt.Piece("pad", null, WarArt.FlatQuad(10, 10), mat);
            pad.GameObject.AddComponent<WarPulse>();
        });
        var seen = new List<(float A, float S)>();
        for (int i = 0; i < 130; i++)
        {
            H.Step();
            seen.Add((pad.SharedMaterial!.Color.A, pad.Transform.LocalScale.X));
        }
        // The starting alpha is 0.8. A low factor between 0.2 and 0.4 gives about 0.15 to 0.32, a
        // high one between 0.8 and 1 gives 0.64 to 0.81. The ranges are loose because frames
        // sample the pulse and can miss its exact peak.
        Assert.InRange(seen.Min(s => s.A), 0.8f * 0.2f - 0.01f, 0.8f * 0.4f);
        Assert.InRange(seen.Max(s => s.A), 0.8f * 0.8f, 0.8f + 0.01f);
        Assert.InRange(seen.Max(s => s.S), 1.05f, 1.0801f);
        Assert.Equal(1, pad.Transform.LocalScale.Y);
    }
}
