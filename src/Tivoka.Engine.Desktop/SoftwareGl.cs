using System.Runtime.InteropServices;

namespace Tivoka.Engine.Desktop;

/// <summary>
/// Settings for machines that draw with Mesa's software rasteriser (virtual displays, machines
/// without a GPU driver). It starts one raster thread per core; for a phone-sized 2D screen their
/// wake-ups cost more CPU than they save, so the game asks for two unless the user chose a number.
/// The setting is read by Mesa alone and means nothing to a hardware driver.
/// </summary>
internal static partial class SoftwareGl
{
    private const string ThreadsVariable = "LP_NUM_THREADS";
    private const string DefaultThreads = "2";

    /// <summary>Must run before the window's GL context exists.</summary>
    public static void LimitRasterThreads()
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(ThreadsVariable))) return;
        // Mesa reads the C environment, which Environment.SetEnvironmentVariable does not change.
        try { _ = SetEnv(ThreadsVariable, DefaultThreads, 0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
