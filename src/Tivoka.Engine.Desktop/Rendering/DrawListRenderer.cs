using Microsoft.Xna.Framework.Graphics;
using Tivoka.Engine.Rendering;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaMatrix = Microsoft.Xna.Framework.Matrix;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;
using XnaTexture = Microsoft.Xna.Framework.Graphics.Texture2D;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Tivoka.Engine.Desktop;

/// <summary>
/// Draws an engine <see cref="DrawList"/> with MonoGame: all 2D geometry and glyphs go into one
/// dynamic vertex/index buffer pair uploaded once per frame, then one indexed draw per run of
/// commands sharing texture, blend and clip. Meshes draw depth-tested in their camera's viewport.
/// </summary>
internal sealed class DrawListRenderer : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly BasicEffect _uiEffect;
    private readonly BasicEffect _meshEffect;
    private readonly XnaTexture _white;
    private readonly FrameBatch _batch;
    private readonly TextureCache _textures;
    private readonly MeshCache _meshes;
    private readonly TextRenderer _text;
    private readonly RasterizerState _plain = new() { CullMode = CullMode.None };
    private readonly RasterizerState _scissored = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private static readonly short[] QuadIndices = [0, 1, 2, 0, 2, 3];

    // Drawing into the overlay layer keeps its colours premultiplied, so the finished layer can be
    // laid over the cameras' picture with one "over" blend and look as if drawn piece by piece.
    private static readonly BlendState LayerAlpha = new()
    {
        ColorSourceBlend = Microsoft.Xna.Framework.Graphics.Blend.SourceAlpha, ColorDestinationBlend = Microsoft.Xna.Framework.Graphics.Blend.InverseSourceAlpha,
        AlphaSourceBlend = Microsoft.Xna.Framework.Graphics.Blend.One, AlphaDestinationBlend = Microsoft.Xna.Framework.Graphics.Blend.InverseSourceAlpha,
    };
    private static readonly BlendState LayerAdditive = new()
    {
        ColorSourceBlend = Microsoft.Xna.Framework.Graphics.Blend.SourceAlpha, ColorDestinationBlend = Microsoft.Xna.Framework.Graphics.Blend.One,
        AlphaSourceBlend = Microsoft.Xna.Framework.Graphics.Blend.Zero, AlphaDestinationBlend = Microsoft.Xna.Framework.Graphics.Blend.One,
    };
    private static readonly BlendState Over = new()
    {
        ColorSourceBlend = Microsoft.Xna.Framework.Graphics.Blend.One, ColorDestinationBlend = Microsoft.Xna.Framework.Graphics.Blend.InverseSourceAlpha,
        AlphaSourceBlend = Microsoft.Xna.Framework.Graphics.Blend.One, AlphaDestinationBlend = Microsoft.Xna.Framework.Graphics.Blend.InverseSourceAlpha,
    };
    private readonly OverlayLayer _overlay = new();
    private readonly PartialRedraw _partial = new();
    // Set while a partial frame redraws only this region of the back buffer.
    private XnaRectangle? _dirty;
    private readonly VertexPositionColorTexture[] _quad = new VertexPositionColorTexture[4];
    private DynamicVertexBuffer? _vertexBuffer;
    private bool _uploaded;
    private DynamicIndexBuffer? _indexBuffer;
    private int _projectionWidth, _projectionHeight;

    public DrawListRenderer(GraphicsDevice device, FontLibrary fonts)
    {
        _device = device;
        _white = new XnaTexture(device, 1, 1);
        _white.SetData(new[] { XnaColor.White });
        _uiEffect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
        _meshEffect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
        _batch = new FrameBatch(_white);
        _textures = new TextureCache(device);
        _meshes = new MeshCache(device);
        _text = new TextRenderer(device, fonts, _batch);
        // A reset device may hand out a fresh back buffer: prove its contents survive again first.
        device.DeviceReset += (_, _) => _partial.Reset();
    }

    /// <summary>
    /// Draws the frame. With <paramref name="allowPartial"/> a frame whose overlay and camera setup
    /// did not change may redraw only the cameras that draw meshes (see <see cref="PartialRedraw"/>);
    /// a frame that is read back whole, like a screenshot, passes false and is drawn in full.
    /// </summary>
    public void Render(DrawList list, bool allowPartial)
    {
        int width = _device.PresentationParameters.BackBufferWidth, height = _device.PresentationParameters.BackBufferHeight;
        int overlayBatch = Build(list, width, height);
        if (_projectionWidth != width || _projectionHeight != height)
        {
            _uiEffect.Projection = XnaMatrix.CreateOrthographicOffCenter(0, width, height, 0, 0, 1);
            (_projectionWidth, _projectionHeight) = (width, height);
        }
        var full = new XnaRectangle(0, 0, width, height);
        var batches = _batch.Batches;
        bool hasOverlay = overlayBatch < batches.Count;

        // The overlay (every canvas and toast) is redrawn into its layer only when it changed;
        // a steady screen over a moving 3D view then costs one layer copy instead of the whole UI.
        bool layerChanged = hasOverlay && _overlay.NeedsRedraw(_device, width, height, _batch, overlayBatch, _textures.Uploads);
        if (!hasOverlay) _overlay.Forget();
        // Before anything is drawn: the check reads back what the last frame left in the back buffer.
        var dirty = _partial.Begin(_device, batches, overlayBatch, ToXna(list.Background).PackedValue, width, height,
            layerChanged || !hasOverlay, allowPartial);
        if (layerChanged)
        {
            Upload();
            _device.SetRenderTarget(_overlay.Target);
            _device.Viewport = new Viewport(0, 0, width, height);
            _device.Clear(ClearOptions.Target, XnaColor.Transparent, 1f, 0);
            for (int i = overlayBatch; i < batches.Count; i++)
                if (batches[i].Kind == BatchKind.Triangles) DrawTriangles(batches[i], full, intoLayer: true);
            _device.SetRenderTarget(null);
        }

        if (dirty is { } area) RenderPartial(list, area, overlayBatch, hasOverlay, full);
        else RenderFull(list, overlayBatch, hasOverlay, full);
        if (_partial.WantsMarker(dirty is null, allowPartial, out var marker, out var markerColor)) FillRect(marker, markerColor);
        _textures.EndFrame();
        _meshes.EndFrame();
    }

    private void RenderFull(DrawList list, int overlayBatch, bool hasOverlay, XnaRectangle full)
    {
        var batches = _batch.Batches;
        _device.Viewport = new Viewport(full);
        _device.RasterizerState = _plain;
        // A camera that clears the whole window first makes the list's own clear redundant.
        if (!StartsWithFullClear(list, full.Width, full.Height))
            _device.Clear(ClearOptions.Target | ClearOptions.DepthBuffer, ToXna(list.Background), 1f, 0);
        for (int i = 0; i < overlayBatch; i++)
        {
            var b = batches[i];
            switch (b.Kind)
            {
                case BatchKind.Triangles: Upload(); DrawTriangles(b, full, intoLayer: false); break;
                case BatchKind.Mesh: DrawMesh(b, full); break;
                case BatchKind.Clear: ClearViewport(b.Clear, full); break;
            }
        }
        if (hasOverlay) DrawLayer(_overlay.Target!, full);
    }

    /// <summary>
    /// Redraws only <paramref name="area"/>: the cameras' clears (as quads, since the GL clear ignores
    /// the scissor) and meshes inside it, then the kept layer over it. The rest of the back buffer
    /// still holds the last presented frame, which is what this one would draw there.
    /// </summary>
    private void RenderPartial(DrawList list, XnaRectangle area, int overlayBatch, bool hasOverlay, XnaRectangle full)
    {
        if (area.Width <= 0 || area.Height <= 0) return;
        var batches = _batch.Batches;
        _dirty = area;
        try
        {
            _device.Viewport = new Viewport(full);
            if (!StartsWithFullClear(list, full.Width, full.Height))
            {
                _device.Clear(ClearOptions.DepthBuffer, XnaColor.Transparent, 1f, 0);
                FillRect(area, ToXna(list.Background));
            }
            for (int i = 0; i < overlayBatch; i++)
            {
                var b = batches[i];
                if (b.Kind == BatchKind.Mesh) DrawMesh(b, full);
                else if (b.Kind == BatchKind.Clear) ClearViewport(b.Clear, full);
            }
            if (hasOverlay) DrawLayer(_overlay.Target!, full);
        }
        finally
        {
            _dirty = null;
            _device.RasterizerState = _plain;
        }
    }

    private void DrawLayer(RenderTarget2D layer, XnaRectangle full)
    {
        var r = _dirty ?? full;
        var uv = new Microsoft.Xna.Framework.Vector4((float)r.Left / full.Width, (float)r.Top / full.Height,
            (float)r.Right / full.Width, (float)r.Bottom / full.Height);
        DrawQuad(r, XnaColor.White, layer, uv, Over);
    }

    /// <summary>Fills the frame batch; returns the index of the first batch of the overlay.</summary>
    private int Build(DrawList list, int width, int height)
    {
        _uploaded = false;
        int overlayBatch = -1;
        _batch.Clear();
        var source = list.Vertices;
        var target = _batch.AllocVertices(source.Length, out _);
        for (int i = 0; i < source.Length; i++)
        {
            ref readonly var v = ref source[i];
            target[i] = new VertexPositionColorTexture(new Microsoft.Xna.Framework.Vector3(v.Position.X, v.Position.Y, 0),
                new XnaColor { PackedValue = v.Color.PackedValue }, new Microsoft.Xna.Framework.Vector2(v.Uv.X, v.Uv.Y));
        }
        var indices = list.Indices;
        var bounds = new XnaRectangle(0, 0, width, height);
        var commands = list.Commands;
        int overlayStart = list.OverlayStart < 0 ? commands.Count : list.OverlayStart;
        for (int c = 0; c < commands.Count; c++)
        {
            if (c == overlayStart) overlayBatch = _batch.Batches.Count;
            var cmd = commands[c];
            switch (cmd.Kind)
            {
                case DrawKind.Geometry:
                {
                    if (!TryClip(cmd.Clip, bounds, out var clip)) break;
                    var dst = _batch.AllocIndices(cmd.IndexCount, out int start);
                    indices.Slice(cmd.IndexStart, cmd.IndexCount).CopyTo(dst);
                    if (cmd.Depth is { } plane) SetDepth(target, dst, plane);
                    var tex = cmd.Texture is null ? _white : _textures.Get(cmd.Texture);
                    _batch.DepthTest = cmd.Depth is not null;
                    _batch.AddTriangles(tex, Blend(cmd.Blend), Sampler(cmd.Texture), clip, start, cmd.IndexCount);
                    _batch.DepthTest = false;
                    break;
                }
                case DrawKind.Text:
                    if (cmd.Text is not null && TryClip(cmd.Clip, bounds, out var textClip))
                    {
                        _batch.DepthTest = cmd.Depth is not null;
                        _text.Draw(cmd.Text, textClip, cmd.Depth);
                        _batch.DepthTest = false;
                    }
                    break;
                case DrawKind.Mesh:
                    if (cmd.Mesh is not null) _batch.AddMesh(cmd.Mesh, cmd.Texture, Blend(cmd.Blend));
                    break;
                case DrawKind.Clear:
                    _batch.AddClear(cmd);
                    break;
            }
        }
        return overlayBatch < 0 ? _batch.Batches.Count : overlayBatch;
    }

    /// <summary>
    /// Gives the vertices of a world-space canvas's triangles their depth. The 2D projection maps
    /// z to depth −z, so depth d is stored as −d and lands in the depth buffer where the meshes' is.
    /// </summary>
    private static void SetDepth(Span<VertexPositionColorTexture> vertices, ReadOnlySpan<int> indices, DepthPlane plane)
    {
        foreach (int i in indices)
        {
            ref var v = ref vertices[i];
            v.Position.Z = -plane.At(v.Position.X, v.Position.Y);
        }
    }

    /// <summary>The scissor rectangle inside the window; false when nothing of it is visible.</summary>
    private static bool TryClip(RectInt? clip, XnaRectangle bounds, out XnaRectangle? result)
    {
        result = null;
        if (clip is not { } c) return true;
        var r = XnaRectangle.Intersect(new XnaRectangle(c.X, c.Y, c.Width, c.Height), bounds);
        if (r.Width <= 0 || r.Height <= 0) return false;
        result = r;
        return true;
    }

    private void Upload()
    {
        if (_uploaded || _batch.VertexCount == 0 || _batch.IndexCount == 0) return;
        _uploaded = true;
        if (_vertexBuffer is null || _vertexBuffer.VertexCount < _batch.VertexCount)
        {
            _vertexBuffer?.Dispose();
            _vertexBuffer = new DynamicVertexBuffer(_device, VertexPositionColorTexture.VertexDeclaration, Grow(_batch.VertexCount), BufferUsage.WriteOnly);
        }
        if (_indexBuffer is null || _indexBuffer.IndexCount < _batch.IndexCount)
        {
            _indexBuffer?.Dispose();
            _indexBuffer = new DynamicIndexBuffer(_device, IndexElementSize.ThirtyTwoBits, Grow(_batch.IndexCount), BufferUsage.WriteOnly);
        }
        _vertexBuffer.SetData(_batch.Vertices, 0, _batch.VertexCount, SetDataOptions.Discard);
        _indexBuffer.SetData(_batch.Indices, 0, _batch.IndexCount, SetDataOptions.Discard);
    }

    private static int Grow(int n) => Math.Max(1024, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)n));

    private void DrawTriangles(in Batch b, XnaRectangle full, bool intoLayer)
    {
        if (_vertexBuffer is null || _indexBuffer is null) return;
        _device.Viewport = new Viewport(full);
        _device.BlendState = !intoLayer ? b.Blend : ReferenceEquals(b.Blend, BlendState.Additive) ? LayerAdditive : LayerAlpha;
        // World-space canvases are hidden by the meshes in front of them but do not hide each other.
        _device.DepthStencilState = b.DepthTest && !intoLayer ? DepthStencilState.DepthRead : DepthStencilState.None;
        if (b.Clip is { } clip)
        {
            _device.RasterizerState = _scissored;
            _device.ScissorRectangle = clip;
        }
        else _device.RasterizerState = _plain;
        _device.SetVertexBuffer(_vertexBuffer);
        _device.Indices = _indexBuffer;
        _uiEffect.Texture = b.Texture;
        _uiEffect.CurrentTechnique.Passes[0].Apply();
        _device.SamplerStates[0] = b.Sampler;
        _device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, b.IndexStart, b.IndexCount / 3);
    }

    private void DrawMesh(in Batch b, XnaRectangle full)
    {
        var draw = b.Mesh!;
        var gpu = _meshes.Get(draw.Mesh, draw.TextureScale);
        if (gpu.Vertices is null || gpu.Indices is null) return;
        var vp = XnaRectangle.Intersect(new XnaRectangle(draw.Viewport.X, draw.Viewport.Y, draw.Viewport.Width, draw.Viewport.Height), full);
        if (vp.Width <= 0 || vp.Height <= 0) return;
        _device.Viewport = new Viewport(draw.Viewport.X, draw.Viewport.Y, draw.Viewport.Width, draw.Viewport.Height);
        _device.BlendState = b.Blend;
        // Glow adds light without hiding what is behind it, so it reads depth but does not write it.
        _device.DepthStencilState = ReferenceEquals(b.Blend, BlendState.Additive) ? DepthStencilState.DepthRead : DepthStencilState.Default;
        if (_dirty is { } dirty)
        {
            _device.RasterizerState = _scissored;
            _device.ScissorRectangle = dirty;
        }
        else _device.RasterizerState = _plain;
        _meshEffect.World = ToXna(draw.World);
        _meshEffect.View = XnaMatrix.Identity;
        _meshEffect.Projection = ToXna(draw.ViewProjection);
        _meshEffect.DiffuseColor = new Microsoft.Xna.Framework.Vector3(draw.Color.R, draw.Color.G, draw.Color.B);
        _meshEffect.Alpha = draw.Color.A;
        _meshEffect.Texture = b.MeshTexture is null ? _white : _textures.Get(b.MeshTexture);
        _device.SetVertexBuffer(gpu.Vertices);
        _device.Indices = gpu.Indices;
        _meshEffect.CurrentTechnique.Passes[0].Apply();
        _device.SamplerStates[0] = Sampler(b.MeshTexture);
        _device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, 0, gpu.TriangleCount);
    }

    private void ClearViewport(in DrawCommand clear, XnaRectangle full)
    {
        var r = XnaRectangle.Intersect(new XnaRectangle(clear.Viewport.X, clear.Viewport.Y, clear.Viewport.Width, clear.Viewport.Height), full);
        if (r.Width <= 0 || r.Height <= 0) return;
        _device.Viewport = new Viewport(full);
        if (r == full && _dirty is null)
        {
            var options = clear.ClearDepthOnly ? ClearOptions.DepthBuffer : ClearOptions.Target | ClearOptions.DepthBuffer;
            _device.Clear(options, ToXna(clear.ClearColor), 1f, 0);
            return;
        }
        // The GL back end clears the whole target whatever the scissor says, so a camera that owns
        // only part of the window (or any camera in a partial redraw) paints its background as a quad.
        // Clearing all of the depth buffer is harmless: what earlier cameras drew is already in the
        // colour buffer.
        _device.Clear(ClearOptions.DepthBuffer, XnaColor.Transparent, 1f, 0);
        if (clear.ClearDepthOnly) return;
        FillRect(r, ToXna(clear.ClearColor));
    }

    /// <summary>An opaque rectangle, limited to the region being redrawn in a partial frame.</summary>
    private void FillRect(XnaRectangle rect, XnaColor c)
    {
        var r = _dirty is { } dirty ? XnaRectangle.Intersect(rect, dirty) : rect;
        if (r.Width > 0 && r.Height > 0) DrawQuad(r, c, _white, default, BlendState.Opaque);
    }

    /// <summary>One screen-aligned quad outside the frame batch; <paramref name="uv"/> is (left, top, right, bottom).</summary>
    private void DrawQuad(XnaRectangle r, XnaColor c, XnaTexture texture, Microsoft.Xna.Framework.Vector4 uv, BlendState blend)
    {
        _quad[0] = new VertexPositionColorTexture(new Microsoft.Xna.Framework.Vector3(r.Left, r.Top, 0), c, new XnaVector2(uv.X, uv.Y));
        _quad[1] = new VertexPositionColorTexture(new Microsoft.Xna.Framework.Vector3(r.Right, r.Top, 0), c, new XnaVector2(uv.Z, uv.Y));
        _quad[2] = new VertexPositionColorTexture(new Microsoft.Xna.Framework.Vector3(r.Right, r.Bottom, 0), c, new XnaVector2(uv.Z, uv.W));
        _quad[3] = new VertexPositionColorTexture(new Microsoft.Xna.Framework.Vector3(r.Left, r.Bottom, 0), c, new XnaVector2(uv.X, uv.W));
        _device.Viewport = new Viewport(0, 0, _projectionWidth, _projectionHeight);
        _device.BlendState = blend;
        _device.DepthStencilState = DepthStencilState.None;
        _device.RasterizerState = _plain;
        _uiEffect.Texture = texture;
        _uiEffect.CurrentTechnique.Passes[0].Apply();
        _device.SamplerStates[0] = SamplerState.PointClamp;
        _device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _quad, 0, 4, QuadIndices, 0, 2);
    }

    private static bool StartsWithFullClear(DrawList list, int width, int height)
    {
        if (list.Commands.Count == 0) return false;
        var c = list.Commands[0];
        return c.Kind == DrawKind.Clear && !c.ClearDepthOnly && c.Viewport.X <= 0 && c.Viewport.Y <= 0
            && c.Viewport.XMax >= width && c.Viewport.YMax >= height;
    }

    private static BlendState Blend(BlendMode mode) => mode == BlendMode.Additive ? BlendState.Additive : BlendState.NonPremultiplied;

    private static SamplerState Sampler(Texture2D? t) => t is null
        ? SamplerState.LinearClamp
        : (t.FilterMode, t.WrapMode) switch
        {
            (FilterMode.Point, TextureWrapMode.Repeat) => SamplerState.PointWrap,
            (FilterMode.Point, _) => SamplerState.PointClamp,
            (_, TextureWrapMode.Repeat) => SamplerState.LinearWrap,
            _ => SamplerState.LinearClamp,
        };

    private static XnaColor ToXna(Color c) => new(c.R, c.G, c.B, c.A);

    // System.Numerics and XNA both use row vectors, so the elements map one to one.
    private static XnaMatrix ToXna(System.Numerics.Matrix4x4 m) => new(
        m.M11, m.M12, m.M13, m.M14,
        m.M21, m.M22, m.M23, m.M24,
        m.M31, m.M32, m.M33, m.M34,
        m.M41, m.M42, m.M43, m.M44);

    public void Dispose()
    {
        _textures.Dispose();
        _meshes.Dispose();
        _vertexBuffer?.Dispose();
        _indexBuffer?.Dispose();
        _uiEffect.Dispose();
        _meshEffect.Dispose();
        _white.Dispose();
        _plain.Dispose();
        _scissored.Dispose();
        _overlay.Dispose();
    }
}
