using System.Numerics;
using Tivoka.Engine.Rendering;

namespace Tivoka.Engine;

/// <summary>
/// Draws every enabled camera by depth, lower first: its clear, then the meshes it sees, ordered
/// by sorting order, render queue, and back to front.
/// </summary>
internal sealed class CameraRenderPass : IRenderPass
{
    private Camera[] _cameras = new Camera[4];
    private Entry[] _entries = new Entry[64];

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
        if (renderers.Count == 0) return;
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
        Array.Sort(_entries, 0, n);

        for (int k = 0; k < n; k++)
        {
            var r = renderers[_entries[k].Index];
            var material = r.SharedMaterial!;
            var draw = r.DrawCache.Get(camera, r.CurrentMesh!, r.Transform.LocalToWorldMatrix, viewProjection, viewport,
                material.Color, material.MainTextureScale);
            list.AddMesh(draw, material.MainTexture, material.Blend);
        }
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
