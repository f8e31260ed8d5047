/*
 * Tests loading resources by name: from registered factories, from image files under a root
 * folder, and as fonts and shaders whose names are resolved without a file. The resource table and
 * the log sink are static, so the constructor resets the one and swaps the other, and Dispose
 * restores them. Each test case gets a new instance of the class, hence its own empty root folder
 * and warning list.
 */
using Tivoka.Engine.Testing;

namespace Tivoka.Engine.Tests.Resources;

public sealed class ResourcesTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tivoka-res-").FullName;
    private readonly List<string> _warnings = new();
    private readonly Action<LogType, string>? _sink = Debug.Sink;

    public ResourcesTests()
    {
        // Clears names and cached objects that an earlier test may have left, before the root is
        // pointed at this test's folder.
        Engine.Resources.Reset();
        Engine.Resources.AssetsRoot = _root;
        // Keeps only warnings, so the tests can count them without other log lines interfering.
        Debug.Sink = (type, line) => { if (type == LogType.Warning) _warnings.Add(line); };
    }

    public void Dispose()
    {
        Debug.Sink = _sink;
        Engine.Resources.Reset();
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void RegisteredFactoryRunsOnceOnFirstLoad()
    {
        using var h = new HeadlessHost();
        int made = 0;
        // The counter shows when the factory runs: not at registration, once at the first load,
        // and not again for the second texture or for the sprite, which wraps the same texture.
        Engine.Resources.Register("War/box", () => { made++; return new Texture2D(4, 4) { Name = "box" }; });
        Assert.Equal(0, made);
        var a = Engine.Resources.Load<Texture2D>("War/box");
        var b = Engine.Resources.Load<Texture2D>("War/box");
        var sprite = Engine.Resources.Load<Sprite>("War/box");
        Assert.NotNull(a);
        Assert.Same(a, b);
        Assert.Same(a, sprite!.Texture);
        Assert.Equal(1, made);
        Assert.Null(Engine.Resources.Load<Font>("War/box")); // wrong type
    }

    [Fact]
    public void ImagesLoadFromTheRootAsTexturesAndSprites()
    {
        using var h = new HeadlessHost();
        var source = new Texture2D(2, 3);
        // Marks a corner pixel of an image that is not square, so swapped axes or flipped rows
        // would show after loading.
        source.SetPixel(1, 2, new Color32(9, 8, 7, 6));
        Directory.CreateDirectory(Path.Combine(_root, "Shop"));
        File.WriteAllBytes(Path.Combine(_root, "Shop", "skin3.png"), h.Images.EncodePng(source));

        // The name is given without its extension, and the texture is named after the last part of
        // the path.
        var texture = Engine.Resources.Load<Texture2D>("Shop/skin3");
        Assert.NotNull(texture);
        Assert.Equal((2, 3), (texture.Width, texture.Height));
        Assert.Equal(new Color32(9, 8, 7, 6), texture.GetPixel(1, 2));
        Assert.Equal("skin3", texture.Name);
        var sprite = Engine.Resources.Load<Sprite>("Shop/skin3");
        Assert.Same(texture, sprite!.Texture);
        // Sprites are cached too: a second load gives the same object, not a new wrapper.
        Assert.Same(sprite, Engine.Resources.Load<Sprite>("Shop/skin3"));
    }

    /// <summary>
    /// The folder is ignored and the part after the dash sets the style: "Fonts/Roboto-BoldItalic"
    /// gives family Roboto, bold and italic. With no dash, as in "Fonts/Inter", the whole name is
    /// the family in regular style.
    /// </summary>
    [Theory]
    [InlineData("War/Roboto-Bold", "Roboto", true, false)]
    [InlineData("Fonts/Roboto-BoldItalic", "Roboto", true, true)]
    [InlineData("Roboto-Regular", "Roboto", false, false)]
    [InlineData("Fonts/Inter", "Inter", false, false)]
    public void FontNamesResolveToFamilyAndStyle(string name, string family, bool bold, bool italic)
    {
        using var h = new HeadlessHost();
        Assert.Same(Font.Get(family, bold, italic), Engine.Resources.Load<Font>(name));
    }

    [Fact]
    public void ShadersLoadByName()
    {
        using var h = new HeadlessHost();
        Assert.Same(Shader.Find(Shader.GlowName), Engine.Resources.Load<Shader>("War/WarGlow"));
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("War/../../etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("C:\\Windows\\win")]
    [InlineData("")]
    public void UnsafeNamesAreRefused(string name)
    {
        using var h = new HeadlessHost();
        // Puts a real image just outside the root, where "../secret" points. Without it, a null
        // result could simply mean that the file was missing.
        File.WriteAllBytes(Path.Combine(Path.GetDirectoryName(_root)!, "secret.png"), h.Images.EncodePng(new Texture2D(1, 1)));
        try
        {
            Assert.Null(Engine.Resources.Load<Texture2D>(name));
            // Load answers a refused name with null and one warning, while Register throws, since
            // a bad name there is a mistake in the calling code.
            Assert.Single(_warnings);
            Assert.Throws<ArgumentException>(() => Engine.Resources.Register(name, () => new Texture2D(1, 1)));
        }
        finally { File.Delete(Path.Combine(Path.GetDirectoryName(_root)!, "secret.png")); }
    }

    [Fact]
    public void UnknownNameIsNullWithOneWarning()
    {
        using var h = new HeadlessHost();
        // Three loads under three types give one warning in all, so it is tied to the name and not
        // to the call.
        Assert.Null(Engine.Resources.Load<Texture2D>("War/nothing"));
        Assert.Null(Engine.Resources.Load<Sprite>("War/nothing"));
        Assert.Null(Engine.Resources.Load<AudioClip>("War/nothing"));
        Assert.Single(_warnings);
        Assert.Contains("War/nothing", _warnings[0]);
    }
}
