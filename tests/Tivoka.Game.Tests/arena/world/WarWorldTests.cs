/*
 * Runs WarWorld in a test host and checks its arena, camera, fighters, shots and aim markers
 * against numbers worked out from the map. Load comes first in each test: it registers the
 * pictures, creates the world and steps once. A test then calls the world's methods, lets time
 * pass with H.Step or H.Run where needed, and reads the resulting scene objects. A map point (x,
 * y) lies at world (x, height, -y), and the positions given for fighters and aim are shifted by 16
 * on both axes to reach the feet.
 */
using System.Numerics;
using Tivoka.Engine;
using Tivoka.Engine.Rendering;
using Tivoka.Game.Arena.Art;
using Tivoka.Game.Arena.World;
using Tivoka.Protocol.Arena;
using Xunit;

namespace Tivoka.Game.Tests.Arena.World;

public sealed class WarWorldTests : GameHostFixture
{
    /// <summary>
    /// The size is set before the world is created because the camera fits its view to the window.
    /// </summary>
    private WarWorld Load(int w = 1280, int h = 720)
    {
        H.Screen.Width = w;
        H.Screen.Height = h;
        WarWorld world = null!;
        H.Load(() =>
        {
            WarPictures.Register();
            world = WarWorld.Create(null, null);
        });
        H.Step();
        return world;
    }

    private static IEnumerable<Transform> Named(Transform root, string name) => root.Children.Where(c => c.GameObject.Name == name);

    [Fact]
    public void The_built_in_arena_has_every_crate_tree_pad_and_wall_where_the_map_puts_them()
    {
        var world = Load();
        var arena = world.Arena;
        Assert.Equal(WarMap.DefaultBlocks.Count, Named(arena, "crate").Count());
        Assert.Equal(4, Named(arena, "wall").Count());
        Assert.Equal(WarMap.DefaultTrees.Count, Named(arena, "tree").Count());
        var pads = Named(arena, "tramp").ToList();
        Assert.Equal(4, pads.Count);
        Assert.All(pads, p => Assert.NotNull(p.GameObject.GetComponent<WarPulse>()));
        Assert.Single(Named(arena, "war_grass"));
        Assert.Same(arena, world.Transform.GetChild(0));

        // The first block (the fort's top wall) stands on the ground at its centre, 40 × 0.95 + 14 high.
        var crate = Named(arena, "crate").First();
        // The block's centre is map (1250, 890). The bounds checked below reach half its size, 180
        // × 40, to either side of that point.
        Assert.Equal(new Vector3(1250, 0, -890), crate.LocalPosition);
        var (min, max) = crate.GameObject.GetComponent<MeshFilter>()!.Mesh!.Bounds;
        Assert.Equal(new Vector3(-90, 0, -20), min);
        Assert.Equal(40 * 0.95f + 14, max.Y, 3);
        // Pads glow 0.8 above the ground at their centre, 1.6 times their size.
        Assert.Equal(new Vector3(1250, 0.8f, -660), pads[0].LocalPosition);
    }

    [Fact]
    public void A_server_map_replaces_the_scenery_and_draws_a_block_matching_a_tree_as_a_tree()
    {
        var world = Load();
        var tree = new WarMap.Block(500, 500, 44, 44);
        // The second block is 0.3 and 0.4 off the tree and has the same size, so it counts as that
        // tree and is drawn once. One crate remains, centred at 100 + 30 = 130.
        world.BuildArena([new(100, 100, 60, 60), new(500.3f, 499.6f, 44, 44)], [new(300, 300, 40, 40)], [tree]);
        H.Step();
        var arena = world.Arena;
        Assert.Single(world.Transform.Children, c => c.GameObject.Name == "Arena");
        Assert.Equal(new Vector3(130, 0, -130), Assert.Single(Named(arena, "crate")).LocalPosition);
        Assert.Equal(new Vector3(522, 0, -522), Assert.Single(Named(arena, "tree")).LocalPosition);
        Assert.Single(Named(arena, "tramp"));
    }

    /// <summary>
    /// The size is half the view's height. At 16:9 the width decides: 590 / (1280 / 720) = 331.875.
    /// At 3:1 that rule gives 196.67, only about 480 units of depth once doubled and divided by sin
    /// 55°, so the depth decides instead: 350 × sin 55° = 286.703.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 331.875f)]
    [InlineData(1024, 768, 442.5f)]
    [InlineData(2160, 720, 286.70322f)]
    public void The_view_shows_1180_units_across_and_at_least_700_in_depth(int w, int h, float size)
    {
        var world = Load(w, h);
        Assert.Equal(size, world.Cam.OrthographicSize, 3);
        Assert.Equal(-MathF.Sin(55 * Mathf.Deg2Rad), world.Cam.Transform.Forward.Y, 4);
        Assert.Equal(10, world.Cam.Depth);
        Assert.True(Logged("видно земли"));
    }

    [Fact]
    public void The_camera_follows_the_local_fighter_but_never_shows_past_the_map()
    {
        var world = Load();
        // Half the view as it falls on the ground: 590 across and 331.875 / sin 55°, about 405, in
        // depth, stretched by the camera's tilt. The aim point has to stay this far inside the
        // map's edges.
        float hw = world.Cam.OrthographicSize * 1280f / 720f, hd = world.Cam.OrthographicSize / MathF.Sin(55 * Mathf.Deg2Rad);
        var me = world.AddActor("me", "21", "Я", true, 0, 0);
        Assert.Same(me.Transform, world.Following);
        H.Run(3);
        Assert.Equal(hw, world.CamAim.X, 0);
        Assert.Equal(-hd, world.CamAim.Z, 0);
        me.Teleport(WarMap.Width, WarMap.Height);
        H.Run(3);
        Assert.Equal(WarMap.Width - hw, world.CamAim.X, 0);
        Assert.Equal(hd - WarMap.Height, world.CamAim.Z, 0);
        // Mid-map it looks at the fighter's feet; the camera sits 900 back along its view.
        me.Teleport(1234, 984);
        H.Run(3);
        // 1234 + 16 = 1250, and 984 + 16 = 1000, which is z = -1000.
        Assert.Equal(1250, world.CamAim.X, 0);
        Assert.Equal(-1000, world.CamAim.Z, 0);
        Assert.Equal(900, Vector3.Distance(world.Cam.Transform.Position, world.CamAim), 1);
        // Turning the window refits the view.
        H.Screen.Width = 1024;
        H.Screen.Height = 768;
        H.Step();
        Assert.Equal(442.5f, world.Cam.OrthographicSize, 2);
    }

    [Fact]
    public void Fighters_glide_to_near_positions_jump_to_far_ones_and_flash_when_hurt()
    {
        var world = Load();
        var foe = world.AddActor("foe", "31.png", "Бот", false, 100, 100);
        Assert.Equal("actor_Бот", foe.GameObject.Name);
        Assert.Equal(WarMap.FeetOf(100, 100), foe.Transform.LocalPosition);
        H.Run(1);
        foe.MoveTo(150, 100);
        // The glide lasts as long as the gap since the last position, up to 0.25 s: a wait of a
        // second gives 0.25, and the next move 0.1 s later gives 0.1.
        Assert.Equal(0.25f, foe.GlideSpan, 3);
        H.Run(0.1f);
        foe.MoveTo(160, 100);
        Assert.Equal(0.1f, foe.GlideSpan, 2);
        H.Run(0.5f);
        Assert.Equal(WarMap.FeetOf(160, 100), foe.Transform.LocalPosition);
        // 740 units is too far to glide, so the span is zero and the fighter is there without a
        // step.
        foe.MoveTo(900, 100);
        Assert.Equal(0, foe.GlideSpan);
        Assert.Equal(WarMap.FeetOf(900, 100), foe.Transform.LocalPosition);

        foe.SetHp(60);
        Assert.True(foe.Flash > 0);
        Assert.Equal(0.6f, foe.HpTarget, 3);
        H.Step();
        Assert.True(foe.Body.SharedMaterial!.Color.G < 0.9f, "red while hit");
        H.Run(1);
        Assert.Equal(Color.White, foe.Body.SharedMaterial!.Color);
        Assert.Equal(0.6f, foe.HpShown, 3);
        foe.SetHp(100);
        Assert.Equal(0, foe.Flash);

        foe.Face("left");
        // Up has no side, so the fighter keeps facing left.
        foe.Face("up");
        Assert.True(foe.FacingLeft);
    }

    /// <summary>
    /// An extension is dropped, and an empty or unknown skin falls back to picture 11.
    /// </summary>
    [Theory]
    [InlineData("", "War/pers11")]
    [InlineData("31.png", "War/pers31")]
    [InlineData("41", "War/pers41")]
    [InlineData("99", "War/pers11")]
    public void Skins_name_their_picture(string skin, string image)
    {
        Load();
        Assert.Equal(image, WarActor.SkinImage(skin));
    }

    [Fact]
    public void Snapshots_move_bullets_remove_the_unlisted_quietly_and_the_pool_reuses_them()
    {
        var world = Load();
        // Set before the spawns, so that the shot owned by "me" gets the own-shot colour and the
        // one owned by "foe" the other.
        world.MyId = "me";
        world.SpawnBullet("a", 100, 100, 1, 0, "me");
        world.SpawnBullet("b", 100, 200, 0, 1, "foe");
        world.SpawnBullet("a", 0, 0, 1, 0, "me");
        world.SpawnBullet("", 0, 0, 1, 0, "me");
        // Four calls make two shots: the repeated id "a" and the empty id are ignored.
        Assert.Equal(2, world.ShotCount);
        var a = world.FindShot("a")!;
        Assert.Equal(WarWorld.MineShot, a.mat.Color);
        Assert.Equal(WarWorld.FoeShot, world.FindShot("b")!.mat.Color);

        H.Run(0.1f);
        Assert.Equal(100 + WarWorld.BulletSpeed * 0.1f, a.pos.X, 0);
        int effects = world.EffectCount;
        world.SyncBullets([new WarProto.BulletState { id = "a", x = 300, y = 100 }]);
        // The bullet had flown from 100 to about 200. A snapshot moves it 35 % of the remaining
        // 100, to 235, instead of snapping it to 300.
        Assert.Equal(200 + (300 - 200) * 0.35f, a.pos.X, 0);
        Assert.Null(world.FindShot("b"));
        Assert.Equal(effects, world.EffectCount);
        // Counts pooled objects as well: the freed bullet stays a child of Shots, so the total is
        // the same after "c" takes it over.
        var bObject = world.Shots.Children.Count(c => c.GameObject.Name == "bullet");

        // A new bullet takes the freed one; an unknown listed grenade is spawned.
        world.SyncBullets([new WarProto.BulletState { id = "a", x = 300, y = 100 }, new WarProto.BulletState { id = "c", x = 5, y = 5, dx = 1, owner = "foe" },
            new WarProto.BulletState { id = "g", type = "grenade", x = 50, y = 50, dx = 0, dy = 1 }]);
        Assert.Equal(bObject, world.Shots.Children.Count(c => c.GameObject.Name == "bullet"));
        Assert.True(world.FindShot("g")!.grenade);
        world.SyncBullets(null);
        Assert.Equal(0, world.ShotCount);
    }

    [Fact]
    public void A_bullet_nobody_removes_bursts_by_itself_after_three_seconds()
    {
        var world = Load();
        world.SpawnBullet("x", 100, 100, 0, 1, "foe");
        H.Run(2.9f);
        Assert.Equal(1, world.ShotCount);
        H.Run(0.2f);
        Assert.Equal(0, world.ShotCount);
        Assert.Contains(world.Shots.Children, c => c.GameObject.Name == "ring" && c.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_grenade_flies_a_parabola_then_lies_and_bursts_after_two_seconds()
    {
        var world = Load();
        world.SpawnGrenade("g", 500, 500, 3, 4);
        var g = world.FindShot("g")!;
        float t = 0;
        for (int i = 0; i < 12; i++) { H.Step(); t += H.FrameSeconds; }
        // The direction (3, 4) is scaled to length 1, giving 0.6 and 0.8 of a speed of 600. At 60
        // frames a second t is 0.2 s, so x = 572, y = 596 and the height is 180 - 44 = 136, with 5
        // units of slack for moving frame by frame.
        Assert.Equal(500 + 600 * 0.6f * t, g.pos.X, 0);
        Assert.Equal(500 + 600 * 0.8f * t, g.pos.Y, 0);
        Assert.InRange(g.height, 900 * t - 1100 * t * t - 5, 900 * t - 1100 * t * t + 5);
        Assert.Equal(WarMap.ToWorld(g.pos.X, g.pos.Y, g.height + 8), g.root.Transform.LocalPosition);
        Assert.Equal(WarMap.ToWorld(g.pos.X, g.pos.Y, 0.9f), g.mark!.Transform.LocalPosition);
        // Up at 900 against 2200 of fall: down again after about 0.82 s.
        H.Run(0.7f);
        Assert.Equal(0, g.height);
        // A snapshot pulls it 35 % of the way, its height too.
        world.SyncBullets([new WarProto.BulletState { id = "g", type = "grenade", x = g.pos.X, y = g.pos.Y, z = 100 }]);
        Assert.Equal(35, g.height, 2);
        // This brings the grenade's age to about 2.1 s, past its two seconds.
        H.Run(1.2f);
        Assert.Null(world.FindShot("g"));
        Assert.Contains(world.Shots.Children, c => c.GameObject.Name == "ring" && c.GameObject.ActiveSelf
            && c.GameObject.GetComponent<MeshFilter>()!.Mesh!.Name == "war_flat");
    }

    [Fact]
    public void A_name_plate_is_depth_tested_and_drawn_before_a_crate_standing_in_front_of_it()
    {
        var world = Load();
        // Behind the fort's lower wall (map y 1090..1130), then in front of it.
        world.AddActor("foe", "11", "Бот", false, 1234, 900);
        H.Run(0.5f);
        Assert.True(PlateIndex(out var plate) < WallIndex(), "the wall in front draws over the plate");
        Assert.IsType<DepthPlane>(plate.Depth);
        world.Actor("foe")!.Teleport(1234, 1300);
        H.Run(0.5f);
        Assert.True(PlateIndex(out _) > WallIndex(), "the plate in front draws after the wall");

        // Crates and walls can share the box mesh, so the position picks the right one: map y
        // 1090..1130 has its middle at 1110.
        int WallIndex()
        {
            var list = H.Host.BuildDrawList(1280, 720);
            return list.Commands.ToList().FindIndex(c => c.Kind == DrawKind.Mesh && c.Mesh!.Mesh.Name == "war_box"
                && Vector3.Distance(c.Mesh.World.Translation, new Vector3(1250, 0, -1110)) < 1);
        }

        // The plate is taken to be the first command that carries a Depth. With none in the list,
        // FindIndex gives -1 and the list access throws.
        int PlateIndex(out DrawCommand first)
        {
            var list = H.Host.BuildDrawList(1280, 720).Commands.ToList();
            int i = list.FindIndex(c => c.Depth is not null);
            first = list[i];
            return i;
        }
    }

    [Fact]
    public void Aim_markers_lie_along_the_direction_and_hide_when_off()
    {
        var world = Load();
        world.SetAim(new Vector2(100, 100), Vector2.Zero, false);
        Assert.Null(world.AimLine);
        world.SetAim(new Vector2(100, 100), new Vector2(0, -2), true);
        var aim = world.AimLine!;
        // The direction (0, -2) is brought to length 1 and the marker is placed 280 units along
        // it: map y 116 - 280 becomes z = -116 + 280.
        Assert.Equal(new Vector3(116, 1.2f, -116 + 280), aim.Transform.LocalPosition);
        world.SetGunMark(new Vector2(100, 100), new Vector2(1, 0), true);
        var gun = world.GunMark!.Transform;
        // The marker's length runs along its local z, so one unit of it must point to world +x
        // here.
        var far = gun.TransformPoint(new Vector3(0, 0, 1)) - gun.Position;
        Assert.Equal(1, far.X, 3);
        // A direction as short as 0.001 still keeps the marker shown.
        world.SetAim(default, new Vector2(0.001f, 0), true);
        Assert.True(aim.GameObject.ActiveSelf);
        world.SetAim(default, default, false);
        Assert.False(aim.GameObject.ActiveSelf);
        Assert.False(world.IsMine("me"));
        world.MyId = "me";
        Assert.True(world.IsMine("me"));
    }
}
