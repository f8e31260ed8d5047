using Tivoka.Engine.Platform;

namespace Tivoka.Game.Account;

/// <summary>Accounts: one photo from the player's gallery, or from the game's own list where the system has no picker.</summary>
public static class GalleryPicker
{
    private static bool _picking;

    /// <summary>A picker is on screen; further requests are ignored until it answers.</summary>
    public static bool IsPicking => _picking;

    /// <summary>
    /// Asks the platform for one image. <paramref name="onPicked"/> gets the chosen path, or null when the
    /// player cancelled; <paramref name="onDenied"/> runs when the system refused access. Both run on the
    /// main thread in a later frame. <paramref name="folders"/> are where the game's own list looks when
    /// the platform has no picker; by default the player's picture, download and home folders.
    /// </summary>
    public static void PickImage(Action<string?> onPicked, Action onDenied, IReadOnlyList<string>? folders = null)
    {
        ArgumentNullException.ThrowIfNull(onPicked);
        ArgumentNullException.ThrowIfNull(onDenied);
        if (_picking) return;
        _picking = true;
        PlatformServices.Current.Gallery.PickImage(Answer);

        void Answer(GalleryPickResult result)
        {
            if (result.Outcome == GalleryPickOutcome.Unavailable)
            {
                ImageFilePicker.Open(folders ?? ImageFilePicker.PictureFolders(), path =>
                {
                    _picking = false;
                    onPicked(path);
                });
                return;
            }
            _picking = false;
            if (result.Outcome == GalleryPickOutcome.Denied) onDenied();
            else onPicked(result.Outcome == GalleryPickOutcome.Picked ? result.Path : null);
        }
    }

    internal static void Reset() => _picking = false;
}
