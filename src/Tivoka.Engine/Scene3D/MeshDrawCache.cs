/*
 * Pairs each camera with its last draw at the same index of two parallel arrays. Get finds or
 * claims the camera's slot, then returns the stored draw or replaces it with a new one. Call it on
 * the field itself, since arrays first created in a copy of the struct would be lost.
 */
using System.Numerics;
using Tivoka.Engine.Rendering;

namespace Tivoka.Engine;

/// <summary>
/// A renderer's last draw per camera, reused while nothing it carries changed, so a steady frame
/// allocates no draw commands.
/// </summary>
internal struct MeshDrawCache
{
    private Camera?[]? _cameras;
    private MeshDraw?[]? _draws;

    public MeshDraw Get(Camera camera, Mesh mesh, in Matrix4x4 world, in Matrix4x4 viewProjection, RectInt viewport, Color color, Vector2 textureScale)
    {
        _cameras ??= new Camera?[1];
        _draws ??= new MeshDraw?[1];
        int slot = Array.IndexOf(_cameras, camera);
        if (slot < 0)
        {
            slot = Array.IndexOf(_cameras, null);
            if (slot < 0)
            {
                // No free slot: with one camera stored, the second takes slot 1 and both arrays
                // grow to 2.
                slot = _cameras.Length;
                Array.Resize(ref _cameras, slot * 2);
                Array.Resize(ref _draws, slot * 2);
            }
            _cameras[slot] = camera;
        }
        var d = _draws[slot];
        // The mesh is compared by reference, so edits to its contents show only through its
        // Version.
        if (d is not null && ReferenceEquals(d.Mesh, mesh) && d.World == world && d.ViewProjection == viewProjection
            && d.Viewport == viewport && d.Color == color && d.TextureScale == textureScale)
            return d;
        return _draws[slot] = new MeshDraw { Mesh = mesh, World = world, ViewProjection = viewProjection, Viewport = viewport, Color = color, TextureScale = textureScale };
    }
}
