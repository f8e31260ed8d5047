using System.Numerics;
using Tivoka.Engine;

namespace Tivoka.Game.Shell;

/// <summary>App shell: gives the image on its object a random picture of a set, optionally turned at random.</summary>
public sealed class RandomSprite : Behaviour
{
    public Sprite[] sprites = [];
    public bool randomizeRotation;

    private Image? _image;

    protected override void Start()
    {
        _image = GetComponent<Image>();
        Refresh();
    }

    public void Refresh() => RefreshAndGetSprite();

    public Sprite? RefreshAndGetSprite()
    {
        if (sprites.Length == 0) return null;
        var sprite = sprites[Random.Shared.Next(sprites.Length)];
        if (_image is not null) _image.Sprite = sprite;
        if (randomizeRotation) Transform.Rotate(new Vector3(0, 0, Random.Shared.Next(-360, 360)));
        return sprite;
    }
}
