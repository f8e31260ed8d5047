namespace Tivoka.Engine.Platform;

/// <summary>How a gallery pick ended.</summary>
public enum GalleryPickOutcome
{
    /// <summary>The player chose a file; <see cref="GalleryPickResult.Path"/> names it.</summary>
    Picked,
    /// <summary>The player closed the picker without choosing.</summary>
    Cancelled,
    /// <summary>The system refused access to the player's photos.</summary>
    Denied,
    /// <summary>This machine has no picker of its own; the game offers its own list instead.</summary>
    Unavailable,
}

/// <summary>The answer of <see cref="IGalleryPicker.PickImage"/>; <see cref="Path"/> is empty unless a file was picked.</summary>
public sealed record GalleryPickResult(GalleryPickOutcome Outcome, string Path = "")
{
    public static GalleryPickResult Cancelled { get; } = new(GalleryPickOutcome.Cancelled);
    public static GalleryPickResult Denied { get; } = new(GalleryPickOutcome.Denied);
    public static GalleryPickResult Unavailable { get; } = new(GalleryPickOutcome.Unavailable);

    public static GalleryPickResult Picked(string path) => new(GalleryPickOutcome.Picked, path ?? "");
}

/// <summary>The system's photo picker: one image of any image type.</summary>
public interface IGalleryPicker
{
    /// <summary>
    /// Shows the picker without blocking the frame loop. <paramref name="onResult"/> runs once, on the
    /// main thread between frames (<see cref="GameHost.Post"/>), never inside this call. One pick at a time.
    /// </summary>
    void PickImage(Action<GalleryPickResult> onResult);
}
