using Tivoka.Engine;

namespace Tivoka.Game.Shell;

/// <summary>App shell: the hidden objects that carry services no scene holds.</summary>
internal static class ShellObjects
{
    /// <summary>A hidden object that survives scene changes, with the service added to it.</summary>
    internal static T Persistent<T>(string name) where T : Component, new()
    {
        var go = new GameObject(name) { HideFlags = HideFlags.HideAndDontSave };
        Tivoka.Engine.Object.DontDestroyOnLoad(go);
        return go.AddComponent<T>();
    }
}
