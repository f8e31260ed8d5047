using Tivoka.Engine.Platform;

namespace Tivoka.Engine.Desktop;

/// <summary>A desktop has no vibration motor.</summary>
public sealed class NoVibration : IVibration
{
    public void Vibrate() { }
}
