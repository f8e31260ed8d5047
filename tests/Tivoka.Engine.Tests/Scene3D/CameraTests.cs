/*
 * Checks how a Camera maps world points to screen points, window pixels and rays, and which camera
 * counts as the main one. Each test opens a HeadlessHost, builds its cameras inside Load through
 * MakeCamera, then compares results with positions worked out by hand. Screen points have their
 * origin at the bottom left with y up, and z holds the depth along the camera's forward axis; only
 * the window matrix and PixelViewport count y downwards.
 */
using System.Numerics;
using Tivoka.Engine.Testing;

namespace Tivoka.Engine.Tests.Scene3D;

public sealed class CameraTests
{
    private static Camera MakeCamera(Vector3 position, Vector3 euler, float size = 5f, Rect? viewport = null)
    {
        var go = new GameObject("Cam");
        go.Transform.Position = position;
        go.Transform.EulerAngles = euler;
        var cam = go.AddComponent<Camera>();
        cam.OrthographicSize = size;
        // With no viewport given the camera keeps its own default, which the expected values below
        // take to be the whole screen.
        if (viewport is { } v) cam.ViewportRect = v;
        return cam;
    }

    [Fact]
    public void OrthographicSizeIsHalfTheViewHeightAndXRunsRight()
    {
        using var h = new HeadlessHost(1000, 500);
        Camera cam = null!;
        h.Load(() => cam = MakeCamera(new Vector3(0, 0, -10), Vector3.Zero));
        Assert.Equal(2f, cam.Aspect, 5);
        // A size of 5 shows 10 units over 500 pixels, so one unit is 50 pixels and the half width
        // is 5 * 2 = 10 units. The origin lies 10 in front of the camera, hence z = 10.
        AssertNear(new Vector3(500, 250, 10), cam.WorldToScreenPoint(Vector3.Zero));
        AssertNear(new Vector3(500, 500, 10), cam.WorldToScreenPoint(new Vector3(0, 5, 0)));   // top edge
        AssertNear(new Vector3(1000, 250, 12), cam.WorldToScreenPoint(new Vector3(10, 0, 2))); // right edge, deeper
        AssertNear(new Vector3(0, 0, 10), cam.WorldToScreenPoint(new Vector3(-10, -5, 0)));
    }

    /// <summary>
    /// The second viewport is narrower but still centred at x = 400 on the 800 pixel screen. The
    /// third is off centre on both axes, with its middle at (200, 270), so a missing viewport
    /// offset would show there.
    /// </summary>
    public static TheoryData<Rect, Vector3> Setups => new()
    {
        { new Rect(0, 0, 1, 1), Vector3.Zero },
        { new Rect(0.25f, 0, 0.5f, 1), Vector3.Zero },
        { new Rect(0.1f, 0.2f, 0.3f, 0.5f), new Vector3(55, 0, 0) },
        { new Rect(0, 0, 1, 1), new Vector3(30, 120, 15) },
    };

    [Theory]
    [MemberData(nameof(Setups))]
    public void WorldAndScreenPointsRoundTrip(Rect viewport, Vector3 euler)
    {
        using var h = new HeadlessHost(800, 600);
        Camera cam = null!;
        h.Load(() => cam = MakeCamera(new Vector3(3, 40, -20), euler, 7f, viewport));
        foreach (var p in new[] { Vector3.Zero, new Vector3(5, -2, 9), new Vector3(-12, 3, 30) })
            AssertNear(p, cam.ScreenToWorldPoint(cam.WorldToScreenPoint(p)), 1e-2f);

        // The viewport's centre shows what lies straight ahead of the camera.
        var ahead = cam.Transform.Position + cam.Transform.Forward * 50;
        // Straight ahead means no sideways offset, so x and y must land on the centre of PixelRect
        // and z must equal the 50 units travelled.
        var s = cam.WorldToScreenPoint(ahead);
        var px = cam.PixelRect;
        Assert.Equal(px.Center.X, s.X, 2);
        Assert.Equal(px.Center.Y, s.Y, 2);
        Assert.Equal(50, s.Z, 2);
    }

    [Fact]
    public void YawedCameraKeepsItsOwnRightOnScreenRight()
    {
        using var h = new HeadlessHost(1000, 1000);
        Camera cam = null!;
        h.Load(() => cam = MakeCamera(Vector3.Zero, new Vector3(0, 90, 0)));
        // Turned right by 90°: forward is +x and its right is −z.
        AssertNear(Vector3.UnitX, cam.Transform.Forward);
        // Ten units along forward and 2.5 to the right, at 1000 / 10 = 100 pixels per unit, gives
        // x = 500 + 250 = 750 and depth 10.
        var s = cam.WorldToScreenPoint(new Vector3(10, 0, -2.5f));
        Assert.Equal(750, s.X, 2);
        Assert.Equal(500, s.Y, 2);
        Assert.Equal(10, s.Z, 3);
    }

    [Fact]
    public void WorldToScreenMatrixGivesWindowPixelsWithYDown()
    {
        using var h = new HeadlessHost(800, 600);
        Camera cam = null!;
        h.Load(() => cam = MakeCamera(new Vector3(0, 10, -10), new Vector3(40, 10, 0), 6f, new Rect(0.5f, 0, 0.5f, 0.5f)));
        var m = cam.WorldToScreenMatrix(800, 600);
        foreach (var p in new[] { Vector3.Zero, new Vector3(4, 1, 3) })
        {
            var screen = cam.WorldToScreenPoint(p);
            // Vector3.Transform does not divide by w, so the matrix has to give pixels directly.
            var window = Vector3.Transform(p, m);
            Assert.Equal(screen.X, window.X, 2);
            Assert.Equal(600 - screen.Y, window.Y, 2);
        }
        // The viewport is the lower right quarter. Its y of 0 counts from the bottom, so measured
        // from the top it starts at 600 - 300 = 300.
        Assert.Equal(new RectInt(400, 300, 400, 300), cam.PixelViewport(800, 600));
    }

    [Fact]
    public void RayThroughTheCentreOfATiltedCameraHitsTheGroundPointItAimsAt()
    {
        using var h = new HeadlessHost(1280, 720);
        Camera cam = null!;
        var ground = new Vector3(300, 0, -200);
        h.Load(() =>
        {
            cam = MakeCamera(Vector3.Zero, new Vector3(55, 0, 0), 331.9f);
            // The position can only be set once the rotation is in place, because it backs away
            // 900 units along the camera's own Forward.
            cam.Transform.Position = ground - cam.Transform.Forward * 900;
        });
        var ray = cam.ScreenPointToRay(new Vector2(640, 360));
        Assert.True(ray.Intersect(new Plane(Vector3.UnitY, 0), out float d));
        AssertNear(ground, ray.GetPoint(d), 1e-2f);
        Assert.False(new Ray(Vector3.One, Vector3.UnitX).Intersect(new Plane(Vector3.UnitY, 0), out _)); // parallel
        // From y = 1 going up, the line meets the plane only at distance -1, which must not count
        // as a hit.
        Assert.False(new Ray(Vector3.UnitY, Vector3.UnitY).Intersect(new Plane(Vector3.UnitY, 0), out _)); // behind
    }

    [Fact]
    public void MainPrefersTheTaggedEnabledCamera()
    {
        using var h = new HeadlessHost();
        Camera first = null!, tagged = null!;
        h.Load(() =>
        {
            first = MakeCamera(Vector3.Zero, Vector3.Zero);
            tagged = MakeCamera(Vector3.Zero, Vector3.Zero);
            tagged.GameObject.Tag = Camera.MainCameraTag;
        });
        // The tagged camera was created second, so creation order alone would give the wrong one.
        Assert.Same(tagged, Camera.Main);
        tagged.Enabled = false;
        Assert.Same(first, Camera.Main);
        first.GameObject.SetActive(false);
        // One camera is disabled and the other sits on an inactive object; either state keeps a
        // camera out of both Main and AllCameras.
        Assert.Null(Camera.Main);
        Assert.Empty(Camera.AllCameras);
    }

    /// <summary>
    /// The tolerance grows with the length of the expected vector and is absolute below length 1.
    /// For (1000, 250, 12) the default allows an error of about 1.03.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance * MathF.Max(1, expected.Length()), $"expected {expected}, got {actual}");
}
