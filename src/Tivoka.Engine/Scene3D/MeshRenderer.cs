namespace Tivoka.Engine;

/// <summary>
/// Draws the mesh of the object's <see cref="MeshFilter"/> with a material through every camera
/// that sees the object's layer. Meshes draw by <see cref="SortingOrder"/>, then the material's
/// render queue, then back to front.
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    private static readonly List<MeshRenderer> LiveRenderers = new();

    private Material? _sharedMaterial;
    // Not copied by Instantiate: a copied renderer makes its own instance on first access.
    [NonSerialized] private bool _ownsMaterial;
    [NonSerialized] private MeshFilter? _filter;
    [NonSerialized] internal MeshDrawCache DrawCache;

    /// <summary>The material as shared with other renderers.</summary>
    public Material? SharedMaterial
    {
        get => _sharedMaterial;
        set
        {
            _sharedMaterial = value;
            _ownsMaterial = false;
        }
    }

    /// <summary>
    /// This renderer's own material: the first read copies the shared one, so changes affect only
    /// this renderer. Setting it makes the given material this renderer's own.
    /// </summary>
    public Material? Material
    {
        get
        {
            if (!_ownsMaterial && _sharedMaterial is not null)
            {
                _sharedMaterial = new Material(_sharedMaterial);
                _ownsMaterial = true;
            }
            return _sharedMaterial;
        }
        set
        {
            _sharedMaterial = value;
            _ownsMaterial = value is not null;
        }
    }

    /// <summary>Draw order among meshes: higher on top, before the render queue is compared.</summary>
    public int SortingOrder { get; set; }

    internal Mesh? CurrentMesh
    {
        get
        {
            if (_filter is null || _filter.IsDestroyed) _filter = GameObject.GetComponent<MeshFilter>();
            return _filter?.Mesh;
        }
    }

    /// <summary>Enabled renderers on active objects, in the order they became enabled.</summary>
    internal static List<MeshRenderer> Drawable => LiveRenderers;

    protected internal override void OnEnable() => LiveRenderers.Add(this);

    protected internal override void OnDisable() => LiveRenderers.Remove(this);

    internal static void ResetRegistry() => LiveRenderers.Clear();
}
