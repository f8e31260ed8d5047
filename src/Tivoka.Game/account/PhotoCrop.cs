using Tivoka.Engine;

namespace Tivoka.Game.Account;

/// <summary>Accounts: profile photos are shown and uploaded as the largest centred square of the picture.</summary>
public static class PhotoCrop
{
    public static Texture2D CenteredSquare(Texture2D source)
    {
        var side = Math.Min(source.Width, source.Height);
        if (side == source.Width && side == source.Height) return source;
        var x0 = (source.Width - side) / 2;
        var y0 = (source.Height - side) / 2;
        var square = new Texture2D(side, side);
        var from = source.Pixels;
        var to = square.RawPixels;
        for (var y = 0; y < side; y++)
            from.Slice((y0 + y) * source.Width + x0, side).CopyTo(to.AsSpan(y * side, side));
        square.Apply();
        return square;
    }
}
