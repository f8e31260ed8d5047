using Tivoka.Protocol;

namespace Tivoka.Game.Net;

/// <summary>The build settings the client shares with the service (config/build.json and its overrides).</summary>
public static class GameBuild
{
    private static BuildSettings? _settings;
    private static Envelope? _envelope;

    /// <summary>The settings in force; read from the committed defaults and the environment on first use.</summary>
    public static BuildSettings Settings => _settings ??= BuildSettings.Load();

    /// <summary>The envelope codec over the build's alphabet and scramble constants.</summary>
    public static Envelope Envelope => _envelope ??= Envelope.FromSettings(Settings);

    /// <summary>Replaces the settings, for the app after reading its command line.</summary>
    public static void Use(BuildSettings settings)
    {
        _settings = settings;
        _envelope = null;
    }

    internal static void Reset()
    {
        _settings = null;
        _envelope = null;
    }
}
