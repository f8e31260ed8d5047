namespace Tivoka.Engine;

/// <summary>When a start-up bootstrap runs relative to the scene's own Awake calls.</summary>
public enum BootstrapTime
{
    /// <summary>After the scene is built, before any of its objects wake; objects it creates wake at once.</summary>
    BeforeSceneLoad,
    /// <summary>After the scene's Awake and OnEnable calls, before any Start.</summary>
    AfterSceneLoad,
}

/// <summary>A static start-up step of a service that no scene holds; it runs once, in the listed order.</summary>
public sealed record Bootstrap(string Name, BootstrapTime When, Action Run);
