using System.Numerics;
using Tivoka.Engine.Rendering;

namespace Tivoka.Engine;

/// <summary>
/// Draws every enabled camera by depth, lower first: its clear, then the meshes and world-space
/// canvases it sees, ordered by sorting order, render queue, and back to front. A world-space
/// canvas sorts as a transparent object at its pivot's distance along the camera and is
/// depth-tested against the meshes, so a crate in front of a name plate hides it.
/// </summary>
internal sealed class CameraRenderPass : IRenderPass
{
    /// <summary>The queue world-space canvases sort in: with transparent meshes, after opaque ones.</summary>
    public const int WorldCanvasQueue = Shader.TransparentQueue;

    private Camera[] _cameras = new Camera[4];
    private Entry[] _entries = new Entry[64];
    // World-space sorting roots seen by the camera being drawn; entries refer to them by ~index.
    private Canvas[] _canvases = new Canvas[8];
    private Canvas[] _canvasModes = new Canvas[8];
    private readonly UiRenderPass _worldUi = new();

    public int Order => 0;

    public void Collect(DrawList list)
    {
        var live = Camera.AllCameras;
        if (live.Count == 0) return;
        int count = SortCameras(live);
        for (int i = 0; i < count; i++) Draw(_cameras[i], list);
        Array.Clear(_cameras, 0, count);
    }

    // Insertion sort: stable (ties keep the order cameras were enabled in) and free of allocations.
    private int SortCameras(IReadOnlyList<Camera> live)
    {
        if (_cameras.Length < live.Count) _cameras = new Camera[live.Count * 2];
        for (int i = 0; i < live.Count; i++)
        {
            var c = live[i];
            int j = i;
            while (j > 0 && _cameras[j - 1].Depth > c.Depth) { _cameras[j] = _cameras[j - 1]; j--; }
            _cameras[j] = c;
        }
        return live.Count;
    }

    private void Draw(Camera camera, DrawList list)
    {
        var viewport = camera.PixelViewport(list.Width, list.Height);
        if (viewport.Width <= 0 || viewport.Height <= 0) return;
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.SolidColor: list.AddClear(viewport, camera.BackgroundColor, depthOnly: false); break;
            case CameraClearFlags.DepthOnly: list.AddClear(viewport, camera.BackgroundColor, depthOnly: true); break;
        }

        var renderers = MeshRenderer.Drawable;
        int canvasCount = CollectCanvases(camera);
        if (renderers.Count == 0 && canvasCount == 0) return;
        var viewProjection = camera.ViewMatrix * camera.ProjectionFor(Camera.AspectOf(viewport));
        var eye = camera.Transform.Position;
        var forward = camera.Transform.Forward;

        int n = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!camera.SeesLayer(r.GameObject.Layer)) continue;
            var mesh = r.CurrentMesh;
            var material = r.SharedMaterial;
            if (mesh is null || mesh.IsDestroyed || mesh.Triangles.Length == 0 || material is null) continue;
            var (min, max) = mesh.Bounds;
            var center = Vector3.Transform((min + max) * 0.5f, r.Transform.LocalToWorldMatrix);
            if (n == _entries.Length) Array.Resize(ref _entries, n * 2);
            _entries[n++] = new Entry(r.SortingOrder, material.RenderQueue, Vector3.Dot(center - eye, forward), i);
        }
        for (int i = 0; i < canvasCount; i++)
        {
            var canvas = _canvases[i];
            if (n == _entries.Length) Array.Resize(ref _entries, n * 2);
            _entries[n++] = new Entry(canvas.SortingOrder, WorldCanvasQueue, Vector3.Dot(canvas.Transform.Position - eye, forward), ~i);
        }
        Array.Sort(_entries, 0, n);

        for (int k = 0; k < n; k++)
        {
            if (_entries[k].Index < 0)
            {
                int c = ~_entries[k].Index;
                _worldUi.DrawWorldCanvas(list, _canvases[c], _canvasModes[c]);
                continue;
            }
            var r = renderers[_entries[k].Index];
            var material = r.SharedMaterial!;
            var draw = r.DrawCache.Get(camera, r.CurrentMesh!, r.Transform.LocalToWorldMatrix, viewProjection, viewport,
                material.Color, material.MainTextureScale);
            list.AddMesh(draw, material.MainTexture, material.Blend);
        }
        Array.Clear(_canvases, 0, canvasCount);
        Array.Clear(_canvasModes, 0, canvasCount);
    }

    /// <summary>The world-space sorting roots drawn through this camera, in the order they became live.</summary>
    private int CollectCanvases(Camera camera)
    {
        var live = Canvas.ActiveCanvases;
        int n = 0;
        for (int i = 0; i < live.Count; i++)
        {
            var c = live[i];
            if (c.RenderMode != RenderMode.WorldSpace && !c.OverrideSorting) continue;
            if (!c.IsSortingRoot) continue;
            var mode = c.IsRootCanvas ? c : c.RootCanvas;
            if (mode.RenderMode != RenderMode.WorldSpace || !ReferenceEquals(mode.WorldCamera, camera) || !camera.SeesLayer(c.GameObject.Layer)) continue;
            if (n == _canvases.Length)
            {
                Array.Resize(ref _canvases, n * 2);
                Array.Resize(ref _canvasModes, n * 2);
            }
            _canvases[n] = c;
            _canvasModes[n++] = mode;
        }
        return n;
    }

    private readonly record struct Entry(int SortingOrder, int Queue, float Depth, int Index) : IComparable<Entry>
    {
        public int CompareTo(Entry other)
        {
            int c = SortingOrder.CompareTo(other.SortingOrder);
            if (c != 0) return c;
            c = Queue.CompareTo(other.Queue);
            if (c != 0) return c;
            c = other.Depth.CompareTo(Depth); // farther first
            return c != 0 ? c : Index.CompareTo(other.Index);
        }
    }
}
