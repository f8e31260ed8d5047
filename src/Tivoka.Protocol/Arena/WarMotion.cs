using System.Numerics;
using static Tivoka.Protocol.Arena.WarMap;

namespace Tivoka.Protocol.Arena;

/// <summary>
/// One fighter's movement run at a fixed step: its box corner, a trampoline launch in progress and
/// the trampoline's lock. The game's prediction feeds it frames of any length (<see cref="Advance"/>)
/// and the service feeds it ticks (<see cref="Tick"/>, two per 30 Hz room tick); either way the
/// positions depend only on the input held during each step, never on the frame rate, so both ends
/// work out the same place from the same inputs. Not thread-safe: one owner per fighter.
/// </summary>
public sealed class WarMotion
{
    /// <summary>
    /// The step, 1/60 s. Short enough that no move of one step needs more than one piece of
    /// <see cref="WarPhysics.Step"/> (≤ 18.3 units at full speed on a launch) and that a blocked axis
    /// stops the box at most that far from a wall.
    /// </summary>
    public const float FixedStep = 1f / StepsPerSecond;

    public const int StepsPerSecond = 60;

    /// <summary>Steps that a launch pushes the fighter: <see cref="WarPhysics.TrampolineTime"/>, 0.45 s.</summary>
    public static readonly int LaunchSteps = (int)MathF.Round(WarPhysics.TrampolineTime * StepsPerSecond);

    /// <summary>Steps after a launch before a trampoline can launch again: <see cref="WarPhysics.TrampolineCooldown"/>, 0.8 s.</summary>
    public static readonly int LockSteps = (int)MathF.Round(WarPhysics.TrampolineCooldown * StepsPerSecond);

    /// <summary>The longest frame <see cref="Advance"/> catches up on; the rest of a longer stall is dropped.</summary>
    public const float MaxCatchUp = 1;

    // Frame time not yet stepped. Kept in double so that thousands of odd frames add up to whole steps
    // without drift; a hair under a step counts as one (see Advance).
    private double _carry;

    public WarMotion(Vector2 position, IReadOnlyList<Block>? blocks, IReadOnlyList<Block>? trampolines, float width, float height)
    {
        Position = position;
        Blocks = blocks;
        Trampolines = trampolines;
        Width = width;
        Height = height;
    }

    /// <summary>The box's top-left corner in map units. The game pulls it towards the service's word; the service spawns with it.</summary>
    public Vector2 Position { get; set; }

    /// <summary>What the box collides with (walls, crates and trees).</summary>
    public IReadOnlyList<Block>? Blocks { get; set; }

    public IReadOnlyList<Block>? Trampolines { get; set; }

    public float Width { get; set; }

    public float Height { get; set; }

    /// <summary>The launch's velocity, map units per second, while <see cref="BoostLeft"/> is above 0.</summary>
    public Vector2 Boost { get; private set; }

    /// <summary>Steps of the current launch still to come.</summary>
    public int BoostLeft { get; private set; }

    /// <summary>Steps until a trampoline can launch again.</summary>
    public int LockLeft { get; private set; }

    /// <summary>True while a launch pushes the fighter.</summary>
    public bool Launched => BoostLeft > 0;

    /// <summary>
    /// Runs as many whole steps as <paramref name="dt"/> seconds and the time carried from earlier frames
    /// hold, all with <paramref name="move"/>; returns how many ran. The rest waits for the next frame.
    /// </summary>
    public int Advance(float dt, Vector2 move)
    {
        if (!(dt > 0))
            return 0;
        _carry = Math.Min(_carry + Math.Min(dt, MaxCatchUp), MaxCatchUp + FixedStep);
        var steps = 0;
        // A step less a millionth of a second is a step: 1/144 s frames must add up to the same steps as
        // one frame of the same length, whatever the rounding of the sum.
        while (_carry >= FixedStep - 1e-6)
        {
            _carry = Math.Max(0, _carry - FixedStep);
            Tick(move);
            steps++;
        }
        return steps;
    }

    /// <summary>
    /// One fixed step with movement input <paramref name="move"/>: run (and ride a launch), then launch
    /// from a trampoline under the box if the lock has run out. An input longer than 1 counts as its
    /// direction, and one that is not a number as none, so a forged input runs no faster than a true one.
    /// </summary>
    public void Tick(Vector2 move)
    {
        move = Clean(move);
        var delta = move * (WarPhysics.Speed * FixedStep);
        if (BoostLeft > 0)
        {
            delta += Boost * FixedStep;
            if (--BoostLeft == 0)
                Boost = Vector2.Zero;
        }
        if (LockLeft > 0)
            LockLeft--;
        if (delta != Vector2.Zero)
            Position = WarPhysics.Step(Position, delta, Blocks, Width, Height);
        if (LockLeft <= 0 && WarPhysics.OnTrampoline(Position.X, Position.Y, Trampolines))
        {
            // Standing still on a trampoline throws the fighter straight up the map.
            Boost = (move == Vector2.Zero ? new Vector2(0, -1) : Direction(move)) * WarPhysics.TrampolinePower;
            BoostLeft = LaunchSteps;
            LockLeft = LockSteps;
        }
    }

    /// <summary>Forgets a launch, the lock and carried time: for a respawn or a new fight.</summary>
    public void Reset(Vector2 position)
    {
        Position = position;
        Boost = Vector2.Zero;
        BoostLeft = 0;
        LockLeft = 0;
        _carry = 0;
    }

    /// <summary>A movement input as the step takes it: length at most 1, zero when it is not a number or next to nothing.</summary>
    public static Vector2 Clean(Vector2 move)
    {
        if (!float.IsFinite(move.X) || !float.IsFinite(move.Y))
            return Vector2.Zero;
        // In double, so that neither a huge input overflows nor a tiny one underflows on the way.
        var squared = (double)move.X * move.X + (double)move.Y * move.Y;
        if (squared < 1e-12)
            return Vector2.Zero;
        return squared > 1 ? Direction(move) : move;
    }

    private static Vector2 Direction(Vector2 v)
    {
        var length = Math.Sqrt((double)v.X * v.X + (double)v.Y * v.Y);
        return new Vector2((float)(v.X / length), (float)(v.Y / length));
    }
}
