using System.Runtime.InteropServices;

namespace Tivoka.Engine.Platform;

/// <summary>
/// Device facts on a desktop. The unique id is a random GUID made once per install and kept in the
/// data folder, so nothing about the machine itself leaves it.
/// </summary>
public sealed class DesktopDeviceInfo : IDeviceInfo
{
    private const string IdFileName = "device-id";
    private const string DmiProductFile = "/sys/devices/virtual/dmi/id/product_name";
    private const int MaxProductLength = 64;

    private readonly string _dataFolder;
    private string? _uniqueId;

    public DesktopDeviceInfo(string dataFolder)
    {
        _dataFolder = dataFolder;
        var platform = System.OperatingSystem.IsWindows() ? "Windows" : System.OperatingSystem.IsMacOS() ? "macOS" : System.OperatingSystem.IsLinux() ? "Linux" : "Unix";
        var product = ReadProductName();
        Model = product is null
            ? $"Desktop ({platform} {RuntimeInformation.OSArchitecture})"
            : $"Desktop ({platform} {RuntimeInformation.OSArchitecture}; {product})";
    }

    /// <summary>"Desktop (Linux X64)", with the machine's product name after a semicolon when the firmware tells it.</summary>
    public string Model { get; }

    /// <summary>32 hex digits, made on first use and kept in the data folder.</summary>
    public string UniqueId => _uniqueId ??= LoadOrCreateId();

    public string OperatingSystem => RuntimeInformation.OSDescription;

    private string LoadOrCreateId()
    {
        var path = Path.Combine(_dataFolder, IdFileName);
        try
        {
            if (File.Exists(path) && Guid.TryParseExact(File.ReadAllText(path).Trim(), "N", out var existing))
                return existing.ToString("N");
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }

        var id = Guid.NewGuid().ToString("N");
        try { AtomicFile.Write(path, System.Text.Encoding.ASCII.GetBytes(id), ownerOnly: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Still usable for this run; the next run makes another.
            Debug.LogWarning($"Could not store the device id in {_dataFolder}: {e.Message}");
        }
        return id;
    }

    private static string? ReadProductName()
    {
        if (!System.OperatingSystem.IsLinux()) return null;
        try
        {
            if (!File.Exists(DmiProductFile)) return null;
            var text = new string(File.ReadAllText(DmiProductFile).Where(static c => !char.IsControl(c)).ToArray()).Trim();
            // Firmware often leaves a placeholder where the product name belongs.
            if (text.Length == 0 || text.Contains("O.E.M.", StringComparison.OrdinalIgnoreCase)
                || text.Equals("System Product Name", StringComparison.OrdinalIgnoreCase)
                || text.Equals("Default string", StringComparison.OrdinalIgnoreCase))
                return null;
            return text.Length > MaxProductLength ? text[..MaxProductLength] : text;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
