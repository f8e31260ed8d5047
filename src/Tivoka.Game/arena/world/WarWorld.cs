/*
 * Create builds the camera, the parent objects, the shared meshes and the default scenery; callers
 * then add fighters, spawn or sync projectiles and set the aim markers. Update advances shots and
 * effects, and LateUpdate eases the camera towards the followed fighter within the map's bounds.
 * Live shots sit in both a list and an id dictionary, which Launch and Release change together.
 * Finished shots and effects are hidden and pushed on free stacks, so whatever differs between
 * uses must be set again at each start. Shot positions are kept in map coordinates and converted
 * to world ones when placed.
 */
using System.Numerics;
using Tivoka.Engine;
using Tivoka.Engine.Platform;
using Tivoka.Game.Arena.Art;
using Tivoka.Protocol.Arena;

namespace Tivoka.Game.Arena.World;

/// <summary>
/// The arena's 3D view: an orthographic camera tilted 55° down over the map, the ground, walls,
/// crates, trampolines, grass and trees, the fighters, bullets, grenades and blasts. It shows what
/// the flow tells it and decides nothing about the fight. World x is map x, world y the height,
/// world z is −(map y). Projectiles, flashes and blasts are pooled: a steady fight allocates nothing.
/// </summary>
public sealed class WarWorld : Behaviour
{
    public const float CamTilt = 55, GroundView = 700, GroundWide = 1180, CamDistance = 900, BoxHeightK = 0.95f;
    public const float BulletSpeed = 1000, BulletChestK = 0.55f, GrenadeSpeed = 600, GrenadeRise = 900, GrenadeFall = 2200, AimLength = 560;
    public const float BulletLife = 3, GrenadeLife = 2, BlastRadius = 110, ImpactRadius = 34;
    public static readonly Color MineShot = new(1, 0.92f, 0.55f, 1), FoeShot = new(1, 0.34f, 0.3f, 1);
    public static readonly Color CamClear = new(0.05f, 0.06f, 0.09f, 1);
    /// <summary>The least orthographic size: 700 units of ground in depth (700 × sin 55° / 2).</summary>
    public const float MinOrthoSize = 286.70322f;

    /// <summary>Height stretch for upright quads so that h × Upright looks h tall through the tilted camera.</summary>
    public static readonly float Upright = 1 / MathF.Cos(CamTilt * Mathf.Deg2Rad);
    /// <summary>
    /// The tilt shortens ground depth by this factor, so a view of half-height size covers size /
    /// SinTilt of ground to each side of the aim point.
    /// </summary>
    private static readonly float SinTilt = MathF.Sin(CamTilt * Mathf.Deg2Rad);
    private static readonly Quaternion CamRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, CamTilt * Mathf.Deg2Rad);

    /// <summary>One projectile in flight.</summary>
    public sealed class Shot
    {
        public string id = "";
        public GameObject root = null!;
        public GameObject? mark;
        public Material mat = null!;
        /// <summary>
        /// Both are in map coordinates, y downwards, with vel in units per second; height above the
        /// ground is kept apart.
        /// </summary>
        public Vector2 pos, vel;
        public float height, vz, life;
        public bool grenade;
        /// <summary>
        /// The stamp of the last sync that named this shot, or the one current at its launch;
        /// SyncBullets releases shots whose stamp is old.
        /// </summary>
        internal int seen;
    }

    /// <summary>One fading flash or ring.</summary>
    private sealed class Effect
    {
        public GameObject root = null!;
        public Material mat = null!;
        /// <summary>
        /// Age and life are in seconds; from and to are the scales at the start and end of the
        /// life.
        /// </summary>
        public float age, life, from, to;
        public Color color;
        public int kind;
    }

    /// <summary>
    /// These values also index _freeEffects, so a new kind needs another stack there and a mesh in
    /// Take.
    /// </summary>
    private const int FlashKind = 0, FlatRingKind = 1, UprightRingKind = 2;

    private readonly Dictionary<string, WarActor> _actors = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds the same shots as _shots: this one finds them by id, while the list gives an index
    /// order that can be walked backwards during removal.
    /// </summary>
    private readonly Dictionary<string, Shot> _shotsById = new(StringComparer.Ordinal);
    private readonly List<Shot> _shots = new();
    private readonly List<Effect> _effects = new();
    private readonly Stack<Shot> _freeBullets = new(), _freeGrenades = new();
    private readonly Stack<Effect>[] _freeEffects = [new(), new(), new()];
    /// <summary>
    /// Collects ids to remove, so that the actor dictionary is not changed while its keys are
    /// enumerated.
    /// </summary>
    private readonly List<string> _idScratch = new();
    private Transform _arena = null!, _units = null!, _shotsRoot = null!;
    private Transform? _follow;
    private Vector3 _camAim;
    /// <summary>
    /// The aspect of the last successful FitView; ClampToMap uses it to get the visible width.
    /// </summary>
    private float _fittedAspect;
    private MeshRenderer? _aim, _gun;
    private bool _reported;
    /// <summary>
    /// Goes up by one with each SyncBullets call.
    /// </summary>
    private int _syncStamp;
    private Font? _font;
    private Mesh _bulletMesh = null!, _grenadeMesh = null!, _markMesh = null!, _flashMesh = null!, _flatRingMesh = null!, _uprightRingMesh = null!;

    public Camera Cam { get; private set; } = null!;
    /// <summary>The local player's id, set by the flow; shots of that owner are this player's.</summary>
    public string? MyId { get; set; }
    /// <summary>
    /// About 55.6 units: 1.743 × 58 × 0.55, a little above the middle of a fighter's stretched
    /// body.
    /// </summary>
    public static float BulletHeight => Upright * WarActor.SpriteHeight * 0.55f;
    public Transform Arena => _arena;
    public Transform Units => _units;
    public Transform Shots => _shotsRoot;
    public Transform? Following => _follow;
    /// <summary>The ground point the camera is aimed at (world).</summary>
    public Vector3 CamAim => _camAim;
    public int ShotCount => _shots.Count;
    public int EffectCount => _effects.Count;
    public MeshRenderer? AimLine => _aim;
    public MeshRenderer? GunMark => _gun;

    /// <summary>A world "WarWorld" under <paramref name="parent"/> with its camera and the built-in arena.</summary>
    public static WarWorld Create(Transform? parent, Font? font)
    {
        var go = new GameObject("WarWorld", parent);
        var w = go.AddComponent<WarWorld>();
        w._font = font;
        w.Build();
        return w;
    }

    private void Build()
    {
        var camGo = new GameObject("WarCamera", Transform);
        Cam = camGo.AddComponent<Camera>();
        Cam.ClearFlags = CameraClearFlags.SolidColor;
        Cam.BackgroundColor = CamClear;
        Cam.NearClipPlane = 1;
        // The aimed ground point is 900 units along the view, in the middle of the 1 to 1800 clip
        // range.
        Cam.FarClipPlane = 1800;
        Cam.Depth = 10;
        camGo.Transform.Rotation = CamRotation;
        _arena = new GameObject("Arena", Transform).Transform;
        _units = new GameObject("Units", Transform).Transform;
        _shotsRoot = new GameObject("Shots", Transform).Transform;

        // These meshes are shared by the pooled pieces, so they must exist before the first shot
        // or effect is made.
        _bulletMesh = WarArt.Billboard(14, 14 * Upright);
        _grenadeMesh = WarArt.Billboard(16, 16 * Upright);
        _markMesh = WarArt.FlatQuad(40, 40);
        // Flash and ring meshes are one unit wide, so an effect's scale is directly its size in
        // map units.
        _flashMesh = WarArt.Billboard(1, Upright);
        _flatRingMesh = WarArt.FlatQuad(1, 1);
        _uprightRingMesh = WarArt.Billboard(1, Upright);

        FitView();
        // The first aim is instant because there is no earlier aim to ease from.
        AimCamera(WarMap.ToWorld(WarMap.Width / 2, WarMap.Height / 2, 0), instant: true);
        BuildArena(WarMap.DefaultBlocks, WarMap.DefaultTrampolines, WarMap.DefaultTrees);
    }

    // ---------------------------------------------------------------- camera

    /// <summary>Fits the orthographic size to the screen: at least 1180 units across and 700 in depth.</summary>
    public void FitView()
    {
        var screen = PlatformServices.Current.Screen;
        int sw = screen.Width, sh = screen.Height;
        // A screen that reports a zero side counts as square, which avoids a division by zero.
        float aspect = sw == 0 || sh == 0 ? 1 : sw / (float)sh;
        // A sliver of a screen keeps the previous fit instead of producing a huge orthographic
        // size.
        if (aspect <= 0.01f) return;
        if (Cam.ViewportRect != new Rect(0, 0, 1, 1)) Cam.ViewportRect = new Rect(0, 0, 1, 1);
        // The size is half the view's height. At 1280 × 720 the width rule gives 590 / 1.778 ≈
        // 332, which wins; beyond an aspect of about 2.06 it drops below 286.7 and the depth rule
        // takes over.
        Cam.OrthographicSize = MathF.Max(GroundWide / 2 / aspect, MinOrthoSize);
        _fittedAspect = aspect;
        float size = Cam.OrthographicSize;
        Debug.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "[WAR] экран {0}x{1} (aspect {2:0.000}), ortho {3:0.0}; видно земли {4:0} в ширину, {5:0} в глубину",
            sw, sh, aspect, size, aspect * 2 * size, 2 * size / SinTilt));
    }

    private void AimCamera(Vector3 ground, bool instant)
    {
        // The rotated z axis points down and towards the map's top edge, about (0, −0.82, 0.57).
        var forward = Vector3.Transform(Vector3.UnitZ, CamRotation);
        if (instant) _camAim = ground;
        else
        {
            // The exponential makes the easing independent of the frame rate: at 60 frames a
            // second the aim covers about 12.5 % of the remaining way each frame.
            float k = Math.Clamp(1 - MathF.Exp(-8 * Time.DeltaTime), 0, 1);
            _camAim = Vector3.Lerp(_camAim, ground, k);
        }
        // In an orthographic view the distance does not change how large things look; it only
        // places the scene between the clip planes.
        Cam.Transform.Position = _camAim - forward * CamDistance;
    }

    /// <summary>The ground point the camera should look at for a target: kept so the view stays over the map.</summary>
    public Vector3 ClampToMap(Vector3 target)
    {
        float size = Cam.OrthographicSize;
        // Half the visible ground, across and in depth.
        float hw = size * _fittedAspect, hd = size / SinTilt;
        float w = WarMap.Width, h = WarMap.Height;
        // When the map is narrower than the view both limits become its middle: with hw 590 and a
        // width of 1000 they are min(590, 500) and max(410, 500), so x is 500.
        float x = MathF.Min(MathF.Max(target.X, MathF.Min(hw, w / 2)), MathF.Max(w - hw, w / 2));
        // World z runs from 0 (top edge) down to −Height; a map shallower than the view stays centred.
        float lo = hd - h, hi = -hd;
        // Testing lo against hi first matters because Math.Clamp throws when its minimum exceeds
        // its maximum.
        float z = lo <= hi ? Math.Clamp(target.Z, lo, hi) : -h / 2;
        return new Vector3(x, 0, z);
    }

    /// <summary>The camera follows <paramref name="t"/> (or stays where it looks when null).</summary>
    public void Follow(Transform? t) => _follow = t;

    protected override void LateUpdate()
    {
        // The viewport, and below it the rotation, are put back if anything else has changed them,
        // and written only when they differ.
        if (Cam.ViewportRect != new Rect(0, 0, 1, 1)) Cam.ViewportRect = new Rect(0, 0, 1, 1);
        // The dot product of equal unit rotations is 1; this threshold lets a difference of
        // roughly 0.16° pass.
        if (Quaternion.Dot(Cam.Transform.Rotation, CamRotation) <= 1 - 1e-6f) Cam.Transform.Rotation = CamRotation;
        var screen = PlatformServices.Current.Screen;
        float aspect = screen.Width == 0 || screen.Height == 0 ? 1 : screen.Width / (float)screen.Height;
        // Small changes are ignored: from 1280 × 720 to 1280 × 724 the aspect moves by 0.0098 and
        // nothing is refitted.
        if (MathF.Abs(aspect - _fittedAspect) > 0.01f) FitView();
        // A destroyed target is dropped before its position is read; the camera then stays where
        // it was looking.
        if (_follow is not null && _follow.IsDestroyed) _follow = null;
        // With no target the current aim still goes through the clamp, so a refitted view is eased
        // back over the map.
        var target = _follow is not null ? _follow.Position : _camAim;
        AimCamera(ClampToMap(target), instant: false);
        // The view is logged once, after frame 30.
        if (!_reported && Time.FrameCount > 30)
        {
            _reported = true;
            float size = Cam.OrthographicSize, hw = size * _fittedAspect, hd = size / SinTilt;
            Debug.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "[WAR] камера смотрит в ({0:0}, {1:0}); видно x {2:0}..{3:0}, y {4:0}..{5:0}; в арене объектов {6}, бойцов {7}, слежу за {8}",
                _camAim.X, -_camAim.Z, _camAim.X - hw, _camAim.X + hw, -_camAim.Z - hd, -_camAim.Z + hd,
                _arena.ChildCount, _units.ChildCount, _follow?.GameObject.Name ?? "НИ ЗА КЕМ"));
        }
    }

    // ---------------------------------------------------------------- scenery

    public void BuildArena(IReadOnlyList<WarMap.Block> blocks, IReadOnlyList<WarMap.Block> tramps) =>
        BuildArena(blocks, tramps, Array.Empty<WarMap.Block>());

    /// <summary>Replaces the scenery: ground, border walls, crates, trampoline pads, grass and trees.</summary>
    public void BuildArena(IReadOnlyList<WarMap.Block>? blocks, IReadOnlyList<WarMap.Block>? tramps, IReadOnlyList<WarMap.Block>? trees)
    {
        blocks ??= Array.Empty<WarMap.Block>();
        tramps ??= Array.Empty<WarMap.Block>();
        trees ??= Array.Empty<WarMap.Block>();
        // Destroying the parent removes the whole old scenery; fighters and shots hang under other
        // parents and stay.
        if (_arena is not null) Destroy(_arena.GameObject);
        _arena = new GameObject("Arena", Transform).Transform;
        // A new child would otherwise come after Units and Shots, so this keeps the scenery first
        // among its siblings.
        _arena.SetAsFirstSibling();
        float w = WarMap.Width, h = WarMap.Height;

        var groundMat = WarArt.Sprite(WarArt.Ground());
        // The ground texture repeats every 128 map units.
        groundMat.MainTextureScale = new Vector2(w / 128, h / 128);
        WarArt.Piece("ground", _arena, WarArt.FlatQuad(w, h), groundMat, -10).Transform.LocalPosition = WarMap.ToWorld(w / 2, h / 2, 0);

        var box = Resources.Load<Texture2D>(WarPictures.Box);
        var wallMat = WarArt.Sprite(box);
        wallMat.Color = new Color(0.55f, 0.55f, 0.6f, 1);
        // The walls are 40 thick and centred 20 outside the map, so their inner faces lie on its
        // edge; the two long ones are 80 longer to close the corners.
        Wall(WarArt.Box(w + 80, 70, 40), w / 2, -20);
        Wall(WarArt.Box(w + 80, 70, 40), w / 2, h + 20);
        Wall(WarArt.Box(40, 70, h), -20, h / 2);
        Wall(WarArt.Box(40, 70, h), w + 20, h / 2);

        var crateMat = WarArt.Sprite(box);
        foreach (var b in blocks)
        {
            // A block that is also listed as a tree gets no crate, since BuildTrees draws it.
            if (IsTree(b, trees)) continue;
            // The height follows the shorter side: blocks of 64 × 64 and 64 × 128 both stand 64 ×
            // 0.95 + 14 = 74.8 high.
            var crate = WarArt.Piece("crate", _arena, WarArt.Box(b.w, MathF.Min(b.w, b.h) * BoxHeightK + 14, b.h), crateMat);
            crate.Transform.LocalPosition = WarMap.ToWorld(b.x + b.w / 2, b.y + b.h / 2, 0);
        }

        var pad = WarArt.Pad();
        foreach (var t in tramps)
        {
            var mat = WarArt.Glow(pad);
            mat.Color = new Color(0.35f, 0.9f, 1, 0.8f);
            var r = WarArt.Piece("tramp", _arena, WarArt.FlatQuad(t.w * 1.6f, t.h * 1.6f), mat);
            // The pad is drawn 1.6 times its block's size about the same centre, and raised 0.8 so
            // that it does not share the ground's plane.
            r.Transform.LocalPosition = WarMap.ToWorld(t.x + t.w / 2, t.y + t.h / 2, 0.8f);
            r.GameObject.AddComponent<WarPulse>();
        }

        BuildGrass(blocks, trees);
        BuildTrees(trees);

        void Wall(Mesh mesh, float x, float y) =>
            WarArt.Piece("wall", _arena, mesh, wallMat).Transform.LocalPosition = WarMap.ToWorld(x, y, 0);
    }

    private static bool IsTree(WarMap.Block b, IReadOnlyList<WarMap.Block> trees)
    {
        // The corner and both sides must agree within half a unit; a mere overlap does not count
        // as the same block.
        foreach (var t in trees)
            if (MathF.Abs(t.x - b.x) <= 0.5f && MathF.Abs(t.y - b.y) <= 0.5f && MathF.Abs(t.w - b.w) <= 0.5f && MathF.Abs(t.h - b.h) <= 0.5f)
                return true;
        return false;
    }

    /// <summary>Hash noise on rounded grid points: the same scenery on every machine.</summary>
    public static float Spread(float x, float y, int seed) =>
        WarArt.Hash((int)MathF.Round(x, MidpointRounding.ToEven), (int)MathF.Round(y, MidpointRounding.ToEven), seed);

    private void BuildGrass(IReadOnlyList<WarMap.Block> blocks, IReadOnlyList<WarMap.Block> trees)
    {
        float cw = WarMap.Width / 26, ch = WarMap.Height / 21;
        var verts = new List<Vector3>();
        var uv = new List<Vector2>();
        var cols = new List<Color32>();
        var tris = new List<int>();
        for (int c = 0; c < 26; c++)
            for (int i = 0; i < 21; i++)
            {
                // Each grid cell holds at most one tuft, and cells with noise above 0.62 stay
                // bare. Every property below uses its own seed, so size, place, angle and colour
                // vary independently.
                if (Spread(c, i, 5) > 0.62f) continue;
                // A noise of 0 gives a side of 58 units and a noise of 1 gives 154.
                float s = Spread(c, i, 19) * 96 + 58;
                // The jitter runs from 0.15 to 0.85 of a cell for noise from 0 to 1, so the tuft's
                // centre stays inside its own cell.
                float x = (c + 0.15f + Spread(c, i, 7) * 0.7f) * cw, y = (i + 0.15f + Spread(c, i, 13) * 0.7f) * ch;
                // The margin grows with the tuft: one 100 units across keeps its centre 35 units
                // clear of blocks and trees, though its corners may still reach under them.
                if (Near(blocks, x, y, s * 0.35f) || Near(trees, x, y, s * 0.35f)) continue;
                float angle = Spread(c, i, 23) * 6.283f, cos = MathF.Cos(angle), sin = MathF.Sin(angle);
                float k = Spread(c, i, 29) * 0.3f + 0.3f;
                // One factor scales red, green and blue together, so tufts differ in brightness
                // but keep the same green hue.
                var col = new Color(0.52f * k, k, 0.4f * k, Spread(c, i, 31) * 0.25f + 0.55f).ToColor32();
                int first = verts.Count;
                // Corner order matters to the triangle indices below: two along the low v side,
                // then two along the high one.
                foreach (var (u, v) in new[] { (-0.5f, -0.5f), (0.5f, -0.5f), (-0.5f, 0.5f), (0.5f, 0.5f) })
                {
                    float dx = (u * cos - v * sin) * s, dy = (u * sin + v * cos) * s;
                    verts.Add(WarMap.ToWorld(x + dx, y + dy, 0.35f));
                    uv.Add(new Vector2(u + 0.5f, v + 0.5f));
                    cols.Add(col);
                }
                // Two triangles share the diagonal between the second and third corner; indices
                // are offset by first because all the tufts go into one mesh.
                tris.AddRange([first, first + 2, first + 1, first + 2, first + 3, first + 1]);
            }
        // When every cell is bare or blocked there is no mesh to make.
        if (verts.Count == 0) return;
        var mesh = new Mesh { Name = "war_grass" };
        mesh.Vertices = verts.ToArray();
        mesh.Uv = uv.ToArray();
        mesh.Colors = cols.ToArray();
        mesh.Triangles = tris.ToArray();
        WarArt.Piece("war_grass", _arena, mesh, WarArt.Glow(WarArt.Patch()), -5);

        static bool Near(IReadOnlyList<WarMap.Block> list, float x, float y, float m)
        {
            foreach (var b in list)
                if (x > b.x - m && x < b.x + b.w + m && y > b.y - m && y < b.y + b.h + m) return true;
            return false;
        }
    }

    private void BuildTrees(IReadOnlyList<WarMap.Block> trees)
    {
        var tex = WarArt.Tree();
        foreach (var t in trees)
        {
            // The noise comes from the block's position, so a tree looks the same after each
            // rebuild. A noise of 0 gives a height b of about 108 and a noise of 1 about 161; the
            // width c is 72 % of it.
            float s = Spread(t.x, t.y, 3), b = (s * 0.42f + 0.86f) * 126, c = 0.72f * b;
            float cx = t.x + t.w / 2, cy = t.y + t.h / 2;
            // A dark shadow needs alpha blending: added black would not show.
            var shadowMat = WarArt.Sprite(WarArt.Blob());
            shadowMat.Color = new Color(0, 0, 0, 0.32f);
            WarArt.Piece("tree_shadow", _arena, WarArt.FlatQuad(0.72f * c, 0.52f * c), shadowMat).Transform.LocalPosition = WarMap.ToWorld(cx, cy, 0.3f);
            var mat = WarArt.Sprite(tex);
            // Brightness varies by 14 % either way for noise from 0 to 1, and green by a further 6
            // %.
            float f = Spread(t.x, t.y, 11) * 0.28f + 0.86f;
            mat.Color = new Color(f, f * (Spread(t.x, t.y, 17) * 0.12f + 0.94f), f, 1);
            WarArt.Piece("tree", _arena, WarArt.Billboard(c, b * Upright), mat).Transform.LocalPosition = WarMap.ToWorld(cx, cy, 0);
        }
    }

    // ---------------------------------------------------------------- fighters

    /// <summary>A new fighter at box corner (x, y) in place of any with <paramref name="id"/>; the camera follows a local one.</summary>
    public WarActor AddActor(string id, string? skinFile, string? nickname, bool isLocal, float x, float y)
    {
        // Any earlier fighter with this id is destroyed first; overwriting its entry alone would
        // leave its object in the scene.
        RemoveActor(id);
        var a = WarActor.Create(_units, skinFile, nickname, isLocal, Upright, _font, Cam);
        // Placing it at once keeps the newcomer from gliding in from the parent's origin.
        a.Teleport(x, y);
        _actors[id] = a;
        if (isLocal) Follow(a.Transform);
        return a;
    }

    /// <summary>
    /// An entry whose object was destroyed elsewhere counts as missing, so callers get null rather
    /// than a dead fighter.
    /// </summary>
    public WarActor? Actor(string? id) =>
        id is not null && _actors.TryGetValue(id, out var a) && !a.IsDestroyed ? a : null;

    public void RemoveActor(string? id)
    {
        if (id is null || !_actors.Remove(id, out var a)) return;
        // Only the followed fighter's removal frees the camera, which then stays at its last aim.
        if (ReferenceEquals(_follow, a.Transform)) _follow = null;
        Destroy(a.GameObject);
    }

    public List<string> ActorIds() => [.. _actors.Keys];

    /// <summary>Removes every fighter whose id is not in <paramref name="keep"/> (by the predicate); allocation-free.</summary>
    public void RemoveActorsExcept(Func<string, bool> keep)
    {
        _idScratch.Clear();
        foreach (var id in _actors.Keys) if (!keep(id)) _idScratch.Add(id);
        foreach (var id in _idScratch) RemoveActor(id);
        _idScratch.Clear();
    }

    public int ActorCount => _actors.Count;

    public void ClearActors()
    {
        foreach (var a in _actors.Values) Destroy(a.GameObject);
        _actors.Clear();
        // Following ends whatever the target was.
        _follow = null;
    }

    /// <summary>
    /// Until MyId is set nobody's shots are this player's; without that test a null owner would
    /// match a null MyId.
    /// </summary>
    public bool IsMine(string? owner) => !string.IsNullOrEmpty(MyId) && owner == MyId;

    // ---------------------------------------------------------------- projectiles

    public Shot? FindShot(string id) => _shotsById.GetValueOrDefault(id);

    /// <summary>A bullet flying from (x, y) along (dx, dy) with a muzzle flash; an empty or known id is ignored.</summary>
    public void SpawnBullet(string? id, float x, float y, float dx, float dy, string? owner)
    {
        // A second shot under a live id would replace the first in the dictionary and leave it in
        // the list, so it is refused.
        if (string.IsNullOrEmpty(id) || _shotsById.ContainsKey(id)) return;
        var s = _freeBullets.Count > 0 ? _freeBullets.Pop() : NewShot(grenade: false);
        bool mine = IsMine(owner);
        // The colour is set at every spawn because a pooled bullet may last have belonged to the
        // other side.
        s.mat.Color = mine ? MineShot : FoeShot;
        Launch(s, id, x, y, Dir(dx, dy) * BulletSpeed, BulletHeight, 0, BulletLife);
        Flash(new Vector2(x, y), BulletHeight, 26, mine ? new Color(1, 0.85f, 0.4f, 0.9f) : new Color(1, 0.45f, 0.35f, 0.9f), 0.09f);
    }

    /// <summary>A grenade thrown from (x, y) along (dx, dy): it rises, falls and lies; an empty or known id is ignored.</summary>
    public void SpawnGrenade(string? id, float x, float y, float dx, float dy)
    {
        if (string.IsNullOrEmpty(id) || _shotsById.ContainsKey(id)) return;
        var s = _freeGrenades.Count > 0 ? _freeGrenades.Pop() : NewShot(grenade: true);
        // It starts at ground level with an upward speed of 900; against a fall of 2200 it peaks
        // near 184 units and lands after about 0.82 s, well within its 2 s life.
        Launch(s, id, x, y, Dir(dx, dy) * GrenadeSpeed, 0, GrenadeRise, GrenadeLife);
    }

    private static Vector2 Dir(float dx, float dy)
    {
        var d = new Vector2(dx, dy);
        // Normalizing a zero vector would give NaN positions; a shot without a direction gets no
        // speed of its own instead.
        return d.LengthSquared() > 1e-12f ? Vector2.Normalize(d) : Vector2.Zero;
    }

    /// <summary>
    /// Makes the parts that stay with a shot through all its reuses; Launch sets the rest. Only
    /// grenades have a ground mark, so mark is null for bullets.
    /// </summary>
    private Shot NewShot(bool grenade)
    {
        var s = new Shot { grenade = grenade };
        if (grenade)
        {
            s.mat = WarArt.Sprite(WarArt.Blob());
            s.mat.Color = new Color(0.25f, 0.3f, 0.22f, 1);
            s.root = WarArt.Piece("grenade", _shotsRoot, _grenadeMesh, s.mat).GameObject;
            var markMat = WarArt.Glow(WarArt.Ring());
            markMat.Color = new Color(1, 0.45f, 0.25f, 0.7f);
            s.mark = WarArt.Piece("grenade_mark", _shotsRoot, _markMesh, markMat).GameObject;
        }
        else
        {
            s.mat = WarArt.Glow(WarArt.Spark());
            s.root = WarArt.Piece("bullet", _shotsRoot, _bulletMesh, s.mat).GameObject;
        }
        return s;
    }

    private void Launch(Shot s, string id, float x, float y, Vector2 vel, float height, float vz, float life)
    {
        s.id = id;
        s.pos = new Vector2(x, y);
        s.vel = vel;
        s.height = height;
        s.vz = vz;
        s.life = life;
        // SyncBullets raises the stamp before it spawns, so its new shots survive that same pass;
        // a shot spawned between syncs lasts only if the next list names it.
        s.seen = _syncStamp;
        s.root.SetActive(true);
        s.mark?.SetActive(true);
        // A reused grenade still carries the spin of its last flight.
        s.root.Transform.LocalRotation = Quaternion.Identity;
        _shotsById[id] = s;
        _shots.Add(s);
        Place(s);
    }

    private static void Place(Shot s)
    {
        // The grenade is drawn 8 units above its tracked height, while its mark stays near the
        // ground to show the spot beneath it.
        s.root.Transform.LocalPosition = WarMap.ToWorld(s.pos.X, s.pos.Y, s.height + (s.grenade ? 8 : 0));
        if (s.mark is not null) s.mark.Transform.LocalPosition = WarMap.ToWorld(s.pos.X, s.pos.Y, 0.9f);
    }

    private void Release(int index, bool explode)
    {
        var s = _shots[index];
        // Later shots move down one place, so callers that release while looping walk the list
        // from its end.
        _shots.RemoveAt(index);
        _shotsById.Remove(s.id);
        s.root.SetActive(false);
        s.mark?.SetActive(false);
        (s.grenade ? _freeGrenades : _freeBullets).Push(s);
        // The shot is already out of both collections and hidden when its blast starts; its
        // position stays readable because the object is kept in the pool.
        if (explode) Explode(s.pos, s.grenade ? BlastRadius : ImpactRadius);
    }

    /// <summary>
    /// Pulls the projectiles towards a snapshot: known ones move 35 % of the way (a grenade's height
    /// too), unknown ones are spawned, and those the list no longer names vanish without a blast.
    /// </summary>
    public void SyncBullets(IReadOnlyList<WarProto.BulletState>? list)
    {
        // A null list names nothing, so after this step every live shot is out of date and is
        // released below.
        int stamp = ++_syncStamp;
        if (list is not null)
            for (int i = 0; i < list.Count; i++)
            {
                var b = list[i];
                if (b is null || string.IsNullOrEmpty(b.id)) continue;
                if (_shotsById.TryGetValue(b.id, out var s))
                {
                    // Correcting only part of the error hides small jumps: a shot at x 100 with a
                    // snapshot at 200 moves to 135, then to 157.75 if the next one says the same.
                    // Its velocity is left alone, so it goes on flying between syncs.
                    s.pos += (new Vector2(b.x, b.y) - s.pos) * 0.35f;
                    // Bullets keep their launch height, whatever z the snapshot gives.
                    if (s.grenade) s.height += (b.z - s.height) * 0.35f;
                    Place(s);
                }
                else if (b.type == "grenade") SpawnGrenade(b.id, b.x, b.y, b.dx, b.dy);
                else SpawnBullet(b.id, b.x, b.y, b.dx, b.dy, b.owner);
                // Looked up again so that one line marks both the known shots and those just
                // spawned.
                if (_shotsById.TryGetValue(b.id, out s)) s.seen = stamp;
            }
        for (int i = _shots.Count - 1; i >= 0; i--)
            if (_shots[i].seen != stamp) Release(i, explode: false);
    }

    // ---------------------------------------------------------------- effects

    /// <summary>A blast (radius above 60) or an impact at map point <paramref name="p"/>: a flash and a growing ring.</summary>
    public void Explode(Vector2 p, float radius)
    {
        // With the radii used here a grenade's 110 is a blast, with a flat ring near the ground; a
        // bullet's 34 is an impact, with an upright ring at bullet height.
        bool blast = radius > 60;
        Flash(p, blast ? 12 : BulletHeight, 0.9f * radius, new Color(1, 0.72f, 0.3f, 0.95f), 0.28f);
        var ring = Take(blast ? FlatRingKind : UprightRingKind);
        ring.root.Transform.LocalPosition = WarMap.ToWorld(p.X, p.Y, blast ? 1.2f : BulletHeight);
        // For a radius of 110 the ring grows from 44 to 264 units, and it outlasts the flash by
        // 0.17 s.
        Start(ring, 0.4f * radius, 2.4f * radius, new Color(1, 0.6f, 0.25f, 0.9f), 0.45f);
    }

    /// <summary>A short additive flash at map point <paramref name="p"/>, height <paramref name="h"/>, growing from size z to 1.6 z.</summary>
    public void Flash(Vector2 p, float h, float z, Color c, float life)
    {
        var e = Take(FlashKind);
        e.root.Transform.LocalPosition = WarMap.ToWorld(p.X, p.Y, h);
        Start(e, z, 1.6f * z, c, life);
    }

    private Effect Take(int kind)
    {
        // Each kind has its own pool because the mesh and texture are fixed when the effect is
        // made.
        var pool = _freeEffects[kind];
        if (pool.Count > 0) return pool.Pop();
        var e = new Effect { kind = kind };
        e.mat = WarArt.Glow(kind == FlashKind ? WarArt.Blob() : WarArt.Ring());
        var mesh = kind switch { FlashKind => _flashMesh, FlatRingKind => _flatRingMesh, _ => _uprightRingMesh };
        e.root = WarArt.Piece(kind == FlashKind ? "flash" : "ring", _shotsRoot, mesh, e.mat).GameObject;
        return e;
    }

    private void Start(Effect e, float from, float to, Color color, float life)
    {
        // Every changing value is written here, since Take may return an effect that has already
        // faded out.
        e.age = 0;
        e.life = life;
        e.from = from;
        e.to = to;
        e.color = color;
        e.mat.Color = color;
        e.root.Transform.LocalScale = new Vector3(from);
        e.root.SetActive(true);
        _effects.Add(e);
    }

    // ---------------------------------------------------------------- aim markers

    /// <summary>The aim line from the feet of box corner <paramref name="from"/> along <paramref name="dir"/>.</summary>
    public void SetAim(Vector2 from, Vector2 dir, bool on) => Marker(ref _aim, "aim", WarArt.Beam(), 15, AimLength, new Color(1, 0.6f, 0.32f, 0.5f), AimLength / 2, 1.2f, from, dir, on);

    /// <summary>The gun mark just ahead of the feet of box corner <paramref name="from"/>.</summary>
    public void SetGunMark(Vector2 from, Vector2 dir, bool on) => Marker(ref _gun, "gun", WarArt.Point(), 34, 44, new Color(0.65f, 0.95f, 1, 0.55f), 46, 1.1f, from, dir, on);

    /// <summary>
    /// Serves both markers through the field passed by reference: the piece is created the first
    /// time it is shown, then only moved, shown or hidden.
    /// </summary>
    private void Marker(ref MeshRenderer? r, string name, Texture2D tex, float w, float len, Color c, float along, float lift, Vector2 from, Vector2 dir, bool on)
    {
        if (!on)
        {
            if (r is not null && r.GameObject.ActiveSelf) r.GameObject.SetActive(false);
            return;
        }
        // A direction shorter than 0.01 has no usable angle, so the marker keeps its last place
        // and visibility.
        if (dir.LengthSquared() < 1e-4f) return;
        if (r is null)
        {
            var mat = WarArt.Glow(tex);
            mat.Color = c;
            r = WarArt.Piece(name, Transform, WarArt.FlatQuad(w, len), mat);
        }
        if (!r.GameObject.ActiveSelf) r.GameObject.SetActive(true);
        var d = Vector2.Normalize(dir);
        // Map y runs down and world z is its negative, hence the sign change.
        var world = new Vector3(d.X, 0, -d.Y);
        var feet = WarMap.FeetOf(from);
        // The quad is centred along units ahead of the feet: the aim line, 560 long and centred at
        // 280, starts at the feet, and the gun mark covers 24 to 68. The lift keeps it off the
        // ground's plane.
        r.Transform.LocalPosition = feet + world * along + new Vector3(0, lift, 0);
        // The quad's length lies along z, and this turns it towards the direction: map direction
        // (1, 0) gives a yaw of 90°.
        r.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(world.X, world.Z));
    }

    // ---------------------------------------------------------------- frame

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        // Walked from the end because Release removes the current entry.
        for (int i = _shots.Count - 1; i >= 0; i--)
        {
            if (i >= _shots.Count) continue;
            var s = _shots[i];
            s.life -= dt;
            // Running out of life ends in a blast or impact, unlike being dropped by SyncBullets.
            if (s.life <= 0) { Release(i, explode: true); continue; }
            s.pos += s.vel * dt;
            if (s.grenade)
            {
                s.height += s.vz * dt;
                s.vz -= GrenadeFall * dt;
                // Clearing the fall speed as well keeps the grenade on the ground: the next step
                // adds no height, and the speed gained in it is cleared again here.
                if (s.height <= 0) { s.height = 0; s.vz = 0; }
                // Spins by 420° a second about the quad's own facing axis, including while it is
                // on the ground.
                s.root.Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 420 * Mathf.Deg2Rad * dt);
            }
            Place(s);
        }
        for (int i = _effects.Count - 1; i >= 0; i--)
        {
            var e = _effects[i];
            e.age += dt;
            // Finished effects leave before the division below, so k stays under 1 and a life of
            // zero never becomes a divisor.
            if (e.age >= e.life)
            {
                e.root.SetActive(false);
                _effects.RemoveAt(i);
                _freeEffects[e.kind].Push(e);
                continue;
            }
            float k = e.age / e.life;
            // Size grows and opacity falls linearly: halfway through, a flash from 99 to 158.4 is
            // 128.7 across at half its starting alpha.
            e.root.Transform.LocalScale = new Vector3(e.from + (e.to - e.from) * k);
            e.mat.Color = e.color with { A = (1 - k) * e.color.A };
        }
    }
}
