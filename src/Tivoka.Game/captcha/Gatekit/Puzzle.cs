using Tivoka.Engine;

namespace Gatekit;

/// <summary>
/// Captcha: the base of the puzzle kinds. A puzzle registers with the host above it when it is
/// created. It is built from <see cref="seed"/> when one is given (the service's challenge, which
/// the service checks from the same seed) and from a fresh random seed otherwise.
/// </summary>
public abstract class Puzzle : Behaviour
{
    public Captcha? captcha;
    public bool isPrepared;

    /// <summary>The seed this showing's puzzle is built from; -1 for one of the puzzle's own choosing.</summary>
    public int seed = -1;

    /// <summary>The seed of the puzzle shown now.</summary>
    public int CurrentSeed { get; private set; }

    /// <summary>What the player answered, as the service takes it (see Tivoka.Protocol.CaptchaPuzzles.Check).</summary>
    public abstract string Answer { get; }

    protected override void Awake()
    {
        captcha ??= GetComponentInParent<Captcha>(includeInactive: true);
        captcha?.RegisterPuzzle(this);
    }

    /// <summary>The given seed the first time, a new random one for every later refresh.</summary>
    protected int NextSeed()
    {
        CurrentSeed = seed >= 0 ? seed : Random.Shared.Next(int.MaxValue);
        // A refresh by the player asks for a different puzzle.
        seed = -1;
        return CurrentSeed;
    }
}
