using System.Numerics;
using Tivoka.Engine;
using Tivoka.Protocol;

namespace Gatekit;

/// <summary>The settings and state of a turning puzzle.</summary>
[Serializable]
public sealed class RotationSettings
{
    public float degreeSum = CaptchaPuzzles.DefaultRotationStep;
    public float answerRotation;
    public float rotationSmoothSpeed = 12;
    public float currentRotation = -180;
}

/// <summary>
/// Captcha: a picture to turn upright with the two turning buttons. The step is kept to a usable
/// one (see <see cref="CaptchaPuzzles.RotationStep"/>), so no step can leave it without a start.
/// </summary>
public sealed class CaptchaRotate : Puzzle
{
    public RectTransform? picture;
    public RotationSettings rotationSettings = new();

    /// <summary>Turns made since the refresh, to the left counted positive: what the service checks.</summary>
    public int turns;

    private float _shown;

    public override string Answer => turns.ToString(System.Globalization.CultureInfo.InvariantCulture);

    protected override void Awake()
    {
        base.Awake();
        Refresh();
    }

    public void Refresh()
    {
        var s = rotationSettings;
        s.currentRotation = CaptchaPuzzles.RotationStart(NextSeed(), s.degreeSum, s.answerRotation);
        turns = 0;
        _shown = s.currentRotation;
        Turn(_shown);
        Check();
    }

    public void RotateLeft()
    {
        if (captcha is { Success: true }) return;
        rotationSettings.currentRotation = CaptchaPuzzles.RotateLeft(rotationSettings.currentRotation, rotationSettings.degreeSum);
        turns++;
        Check();
    }

    public void RotateRight()
    {
        if (captcha is { Success: true }) return;
        rotationSettings.currentRotation = CaptchaPuzzles.RotateRight(rotationSettings.currentRotation, rotationSettings.degreeSum);
        turns--;
        Check();
    }

    public void Check() => isPrepared = MathF.Floor(rotationSettings.currentRotation) == MathF.Floor(rotationSettings.answerRotation);

    protected override void Update()
    {
        var s = rotationSettings;
        if (s.currentRotation == 360) s.currentRotation = 0;
        // The shortest way round, so the turn from 330 to 0 goes on by 30 rather than back by 330.
        var delta = ((s.currentRotation - _shown) % 360 + 540) % 360 - 180;
        _shown += delta * Math.Clamp(Time.DeltaTime * s.rotationSmoothSpeed, 0, 1);
        Turn(_shown);
        Check();
    }

    private void Turn(float degrees)
    {
        if (picture is not null) picture.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
    }
}
