using System.Numerics;

namespace Tivoka.Engine;

/// <summary>A half-line from an origin along a unit direction.</summary>
public readonly record struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        Direction = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : Vector3.UnitZ;
    }

    public Vector3 Origin { get; }
    public Vector3 Direction { get; }

    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    /// <summary>
    /// Where the ray meets a plane: the distance along the ray, false when it runs parallel to the
    /// plane or the plane lies behind the origin (then <paramref name="distance"/> may be negative, or 0 when parallel).
    /// </summary>
    public bool Intersect(Plane plane, out float distance)
    {
        float along = Vector3.Dot(plane.Normal, Direction);
        if (MathF.Abs(along) < 1e-7f) { distance = 0; return false; }
        distance = -(Vector3.Dot(plane.Normal, Origin) + plane.D) / along;
        return distance > 0;
    }
}
