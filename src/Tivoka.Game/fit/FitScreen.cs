using Tivoka.Engine;

namespace Tivoka.Game.Fit;

/// <summary>Screen fitting: the window's client size as the fitters read it (0 × 0 without a running host).</summary>
internal static class FitScreen
{
    public static (int Width, int Height) Size =>
        GameHost.Current?.Services.Screen is { } s ? (s.Width, s.Height) : (0, 0);

    private static GameObject? _canvas;

    /// <summary>The active object "Canvas", looked up again only when the one found before is gone or hidden.</summary>
    public static GameObject? Canvas
    {
        get
        {
            if (_canvas is null || !_canvas || !_canvas.ActiveInHierarchy || _canvas.Name != "Canvas") _canvas = GameObject.Find("Canvas");
            return _canvas;
        }
    }

    /// <summary>The hidden, never-destroyed object that carries a fitter for the whole run.</summary>
    public static T Persistent<T>(string name) where T : Component, new()
    {
        var go = new GameObject(name) { HideFlags = HideFlags.HideAndDontSave };
        Tivoka.Engine.Object.DontDestroyOnLoad(go);
        return go.AddComponent<T>();
    }

    /// <summary>The first child with the name, inactive ones included (no path splitting, so nothing is allocated).</summary>
    public static Transform? Child(Transform? parent, string name)
    {
        if (parent is null) return null;
        var children = parent.Children;
        for (int i = 0; i < children.Count; i++)
            if (!children[i].IsDestroyed && children[i].GameObject.Name == name) return children[i];
        return null;
    }

    /// <summary>The first descendant of <paramref name="root"/> with the name, inactive ones included, depth first.</summary>
    public static Transform? FindDeep(Transform root, string name)
    {
        var children = root.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (c.IsDestroyed) continue;
            if (c.GameObject.Name == name) return c;
            if (FindDeep(c, name) is { } found) return found;
        }
        return null;
    }
}
