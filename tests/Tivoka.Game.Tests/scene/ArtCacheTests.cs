/*
 * Checks that generated pictures are drawn no more often than needed. The first class covers the
 * files on disk: Draw counts its calls, so an unchanged count means that the picture was loaded,
 * and a higher one that the file was missing or rejected. The second covers pictures shared in
 * memory, where several threads ask for one name at once, a drawing fails, or a texture is
 * destroyed. The cache folder is static, so the first class sets it for each test and clears it
 * afterwards.
 */
using System.Numerics;
using Tivoka.Engine;
using Tivoka.Game.Scene.Art;

namespace Tivoka.Game.Tests.Scene;

/// <summary>The generated pictures kept between starts: loaded instead of drawn, and drawn again whenever a file cannot be trusted.</summary>
public sealed class ArtCacheTests : IDisposable
{
    /// <summary>
    /// A new name for each test instance, so that no test finds a file left by another.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tivoka-art-" + Guid.NewGuid().ToString("N"));
    private int _draws;

    public ArtCacheTests() => ArtCache.Folder = _folder;

    public void Dispose()
    {
        ArtCache.Folder = null;
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// This property hides System.IO.File inside the class, which is why the calls below spell out
    /// the full name.
    /// </summary>
    private string File => Path.Combine(_folder, "Disc.px");

    /// <summary>A picture large enough to be painted in bands, with soft edges and a gradient, so every channel varies.</summary>
    private Raster Draw()
    {
        _draws++;
        var r = new Raster(200, 150);
        r.Fill(p => Sdf.Circle(p, new Vector2(90, 70), 60), Raster.Vertical(Color.Html("#FFE68A"), Color.Html("#C27C12"), 10, 130), softness: 6);
        r.Fill(p => Sdf.Ring(Sdf.Box(p, new Vector2(20, 20), new Vector2(180, 130), 24), 5), new Color(0.2f, 0.4f, 0.9f, 0.7f));
        return r;
    }

    [Fact]
    public void A_picture_is_drawn_once_and_later_loaded_with_the_same_pixels_and_size()
    {
        var drawn = ArtCache.Texture("Disc", Draw);
        Assert.True(System.IO.File.Exists(File));
        var loaded = ArtCache.Texture("Disc", Draw);

        Assert.Equal(1, _draws);
        Assert.Equal((200, 150, "Disc"), (loaded.Width, loaded.Height, loaded.Name));
        Assert.True(drawn.Pixels.SequenceEqual(loaded.Pixels));
        Assert.True(loaded.Version > 0, "the loaded texture is applied, so the backend uploads it");
        // A leftover .tmp file would mean that a write was not carried through to its final name.
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp"));
    }

    public static TheoryData<string> Damages => ["pixel", "hash", "cut", "empty", "version", "size"];

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_or_foreign_file_is_ignored_drawn_again_and_replaced(string damage)
    {
        // The pixels are copied before the file is damaged, for comparison with the second
        // drawing.
        var expected = ArtCache.Texture("Disc", Draw).Pixels.ToArray();
        var bytes = System.IO.File.ReadAllBytes(File);
        switch (damage)
        {
            // The offset is 44 + 8000 + 1 = 8045: past the 44 leading bytes, the second byte of
            // pixel 2000, which at 200 pixels a row is the first in row 10. Only one bit changes,
            // so the size and layout still look right.
            case "pixel": bytes[44 + 4 * 2000 + 1] ^= 0x40; break;
            case "hash": bytes[^1] ^= 1; break;
            case "cut": bytes = bytes[..(bytes.Length / 2)]; break;
            case "empty": bytes = []; break;
            case "version": bytes[10] ^= 0xFF; break;
            // A header claiming a size the file does not hold must not be trusted or allocated.
            case "size": BitConverter.TryWriteBytes(bytes.AsSpan(36), 60000); break;
        }
        System.IO.File.WriteAllBytes(File, bytes);

        var again = ArtCache.Texture("Disc", Draw);
        // One drawing made the file and the second replaced the damaged one; a count of 1 would
        // mean that the damage was accepted.
        Assert.Equal(2, _draws);
        Assert.True(again.Pixels.SequenceEqual(expected));
        // The file was written anew: the next start loads it.
        ArtCache.Texture("Disc", Draw);
        Assert.Equal(2, _draws);
    }

    [Fact]
    public void Without_a_folder_it_can_write_the_picture_is_still_drawn()
    {
        // A plain file takes the folder's path, so the folder can't be created and nothing is
        // kept: both calls draw. Dispose removes only a directory, so the test deletes this file
        // itself.
        System.IO.File.WriteAllText(_folder, "not a folder");
        try
        {
            var texture = ArtCache.Texture("Disc", Draw);
            Assert.Equal(200, texture.Width);
            ArtCache.Texture("Disc", Draw);
            Assert.Equal(2, _draws);
        }
        finally { System.IO.File.Delete(_folder); }
    }
}

/// <summary>Pictures asked for from several threads at once, as the warm-up and the scene's build do.</summary>
public sealed class SharedPictureTests : GameHostFixture
{
    [Fact]
    public async Task Threads_asking_for_one_picture_share_one_drawing()
    {
        int draws = 0;
        using var gate = new ManualResetEventSlim();
        // Holds the drawing open until the gate is set, so that the other threads ask while it is
        // still unfinished.
        Raster Slow()
        {
            Interlocked.Increment(ref draws);
            gate.Wait();
            return new Raster(8, 8);
        }
        // A random name keeps the picture apart from any that other tests have already put into
        // the shared store.
        var name = "Shared" + Guid.NewGuid().ToString("N");
        var asking = Enumerable.Range(0, 4).Select(_ => Task.Run(() => AccountArt.Get(name, Slow))).ToArray();
        // Gives the four tasks time to start and reach Get; opened at once, the gate could let the
        // first finish before the others ask.
        await Task.Delay(50);
        gate.Set();
        var sprites = await Task.WhenAll(asking);

        Assert.Equal(1, draws);
        Assert.All(sprites, s => Assert.Same(sprites[0], s));
    }

    [Fact]
    public void A_drawing_that_failed_is_tried_again_and_a_destroyed_picture_is_made_again()
    {
        int attempts = 0;
        Raster FailsFirst() => Interlocked.Increment(ref attempts) == 1 ? throw new InvalidOperationException("first") : new Raster(8, 8);
        var name = "Flaky" + Guid.NewGuid().ToString("N");

        var sprite = AccountArt.Get(name, FailsFirst);
        // One call to Get made both attempts: the first threw, the second returned the raster, and
        // the caller saw no exception.
        Assert.Equal(2, attempts);
        Assert.Same(sprite, AccountArt.Get(name, FailsFirst));

        // Destroying the texture makes the stored sprite useless, so the next Get has to draw a
        // third time and return a new one.
        Tivoka.Engine.Object.DestroyImmediate(sprite.Texture);
        var remade = AccountArt.Get(name, FailsFirst);
        Assert.Equal(3, attempts);
        Assert.NotSame(sprite, remade);
    }
}
