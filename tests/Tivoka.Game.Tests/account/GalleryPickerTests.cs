/*
 * Checks how a photo is picked: the platform's own picker answers first, and the game's file list
 * opens when the platform has none. A test puts the platform's answer into H.Gallery.Next, and
 * Pick then calls the picker with callbacks that record into _picked and _denied. Where the list
 * opens, it is found in the scene and worked with simulated input. In the end each request must
 * have reported once and left neither a list nor the picking flag behind. Files come from a
 * temporary folder that belongs to the one test.
 */
using Tivoka.Engine;
using Tivoka.Engine.Platform;
using Tivoka.Engine.Testing;
using Tivoka.Game.Account;

namespace Tivoka.Game.Tests.Account;

/// <summary>The profile photo picker: the platform's answer, and the game's own list when the platform has none.</summary>
public sealed class GalleryPickerTests : GameHostFixture
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tivoka-gallery-").FullName;
    /// <summary>
    /// Backing out is reported as a null path, so nulls are kept as entries: one null means the
    /// caller was told, an empty list means it was not.
    /// </summary>
    private readonly List<string?> _picked = new();
    private int _denied;

    public override void Dispose()
    {
        // The host shuts down first, so that it is done with the images before their folder is
        // deleted.
        base.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private void Pick(params string[] folders)
    {
        GalleryPicker.PickImage(_picked.Add, () => _denied++, folders);
        H.Step();
        H.Step(); // the list's layout settles before anything is clicked
    }

    /// <summary>
    /// Gives null when no list is open, which the tests use to show that it has closed.
    /// </summary>
    private static ImageFilePicker? OpenList() => GameObject.Find("ImageFilePicker")?.GetComponent<ImageFilePicker>();

    /// <summary>
    /// The write time is set explicitly, since files written within moments of each other have no
    /// dependable order by date. A larger hoursAgo means an older file. The parent folder is
    /// created for names such as sub/deep.png.
    /// </summary>
    private string Write(string name, byte[] bytes, double hoursAgo)
    {
        var path = Path.Combine(_folder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddHours(-hoursAgo));
        return path;
    }

    private byte[] Picture(int width, int height) => H.Images.EncodePng(new Texture2D(width, height));

    [Theory]
    [InlineData(300, 100)]
    [InlineData(100, 300)]
    public void A_thumbnail_is_the_pictures_centre_cropped_never_squeezed(int width, int height)
    {
        // Three bands along the long side: only the middle one belongs in the square.
        var picture = new Texture2D(width, height);
        Color32 red = new(255, 0, 0, 255), green = new(0, 255, 0, 255), blue = new(0, 0, 255, 255);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                // Integer division makes the bands: at a width of 300, x from 0 to 99 gives 0, 100
                // to 199 gives 1 and 200 to 299 gives 2.
                var along = width > height ? x * 3 / width : y * 3 / height;
                picture.RawPixels[y * width + x] = along switch { 0 => red, 1 => green, _ => blue };
            }
        picture.Apply();

        // The centre square of a 300 by 100 picture covers x from 100 to 199, exactly the green
        // band, and is then scaled to 50 by 50. Squeezing the whole picture would bring red and
        // blue in at the ends.
        var thumb = ImageFilePicker.Thumbnail(picture, 50);
        Assert.Equal((50, 50), (thumb.Width, thumb.Height));
        Assert.All(thumb.RawPixels, p => Assert.Equal(green, p));
    }

    /// <summary>
    /// The last column is the expected number of calls to the denied callback. Cancelling and
    /// denial both have a null path, but cancelling reports it to the caller, while denial goes to
    /// its own callback.
    /// </summary>
    public static TheoryData<string, string?, int> PlatformAnswers => new()
    {
        { "picked", "/home/me/Pictures/cat.jpg", 0 },
        { "picked-empty", "", 0 },
        { "cancelled", null, 0 },
        { "denied", null, 1 },
    };

    [Theory]
    [MemberData(nameof(PlatformAnswers))]
    public void The_platforms_answer_goes_straight_to_the_caller(string answer, string? path, int denied)
    {
        H.Gallery.Next = answer switch
        {
            "picked" or "picked-empty" => GalleryPickResult.Picked(path!),
            "cancelled" => GalleryPickResult.Cancelled,
            _ => GalleryPickResult.Denied,
        };

        Pick();

        Assert.Equal(denied, _denied);
        // After a denial no path may be reported at all, not even null. An empty path is passed on
        // as it came and isn't turned into a cancel.
        Assert.Equal(denied == 1 ? [] : new[] { path }, _picked);
        Assert.Null(OpenList());
        Assert.False(GalleryPicker.IsPicking);
    }

    [Fact]
    public void Without_a_platform_picker_the_list_shows_the_folders_images_newest_first_and_a_row_reports_its_path()
    {
        // The upper-case extension must be accepted. The broken file is listed too, because the
        // list goes by name and finds out about the content only when it makes the thumbnail. The
        // text file, the hidden file and the one in the subfolder must stay out.
        var wide = Write("new.JPG", Picture(300, 200), 0);
        var broken = Write("broken.webp", [1, 2, 3], 1);
        var tiny = Write("old.png", Picture(40, 20), 2);
        Write("notes.txt", Picture(4, 4), 0);
        Write(".hidden.png", Picture(4, 4), 0);
        Write("sub/deep.png", Picture(4, 4), 0);
        H.Gallery.Next = GalleryPickResult.Unavailable;

        // The second folder doesn't exist; it must be passed over without spoiling the results of
        // the first.
        Pick(_folder, Path.Combine(_folder, "missing"));

        var list = OpenList()!;
        Assert.Equal([wide, broken, tiny], list.Files.Select(f => f.FullName));
        Assert.Equal(3, list.Rows.Count);
        Assert.False(list.EmptyText.GameObject.ActiveSelf);

        // Thumbnails: square crops no larger than the thumbnail size; an undecodable file keeps its empty frame.
        Image Thumb(int row) => list.Rows[row].Transform.Find("Thumbnail")!.GetComponent<Image>()!;
        // Thumbnails arrive after the list has opened, and a row's image changes from the sliced
        // frame to a simple picture when its own is ready. The middle row isn't waited for, since
        // its file can't be decoded and its frame stays.
        H.RunUntil(() => Thumb(0).Type == ImageType.Simple && Thumb(2).Type == ImageType.Simple, maxSeconds: 3600);
        Assert.Equal((ImageFilePicker.ThumbnailPixels, ImageFilePicker.ThumbnailPixels), (Thumb(0).Sprite!.Texture.Width, Thumb(0).Sprite!.Texture.Height));
        // The 40 by 20 picture has a centre square of 20, which is below the thumbnail size and
        // must not be enlarged.
        Assert.Equal((20, 20), (Thumb(2).Sprite!.Texture.Width, Thumb(2).Sprite!.Texture.Height));
        Assert.Equal(ImageType.Sliced, Thumb(1).Type);

        new InputSimulator(H).Click(list.Rows[2]);
        H.Step();

        Assert.Equal([tiny], _picked);
        Assert.Null(OpenList());
        Assert.False(GalleryPicker.IsPicking);
    }

    [Theory]
    [InlineData("cancel button")]
    [InlineData("escape")]
    public void An_empty_list_says_so_and_backing_out_reports_no_path(string way)
    {
        H.Gallery.Next = GalleryPickResult.Unavailable;
        Pick(_folder);
        var list = OpenList()!;
        Assert.Empty(list.Rows);
        Assert.True(list.EmptyText.GameObject.ActiveInHierarchy);
        Assert.StartsWith("Фото не найдены", list.EmptyText.Value);

        // While the list is up, a second request (a double press) opens nothing more.
        GalleryPicker.PickImage(_picked.Add, () => _denied++, [_folder]);
        H.Step();
        // The platform was asked once, so the second call was turned away before it got that far.
        Assert.Equal(1, H.Gallery.Requests);

        var input = new InputSimulator(H);
        if (way == "escape") input.Key(Key.Escape);
        else input.Click(list.CancelButton);
        H.Step();

        // Exactly one null: the first request reports that nothing was picked, and the ignored
        // second one reports nothing, although it was given the same callback.
        Assert.Equal([null], _picked);
        Assert.Equal(0, _denied);
        Assert.Null(OpenList());
        Assert.False(GalleryPicker.IsPicking);
    }
}
