namespace Tivoka.Engine;

/// <summary>Where content sits inside a box; the order (rows top to bottom, columns left to right) is relied on.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}
