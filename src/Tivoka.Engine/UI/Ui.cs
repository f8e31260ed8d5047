namespace Tivoka.Engine;

/// <summary>Building blocks for screens assembled in code.</summary>
public static class Ui
{
    /// <summary>A new object with a rect transform (100×100, anchored and pivoted at the parent's centre).</summary>
    public static GameObject Create(string name, Transform? parent) => new(name, parent, typeof(RectTransform));

    /// <summary>A new object with a rect transform and the component <typeparamref name="T"/>, which is returned.</summary>
    public static T Create<T>(string name, Transform? parent) where T : Component, new() =>
        Create(name, parent).AddComponent<T>();
}
