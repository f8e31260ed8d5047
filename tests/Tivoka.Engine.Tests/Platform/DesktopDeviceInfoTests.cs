/*
 * Checks the device information of the desktop: an id that is kept in the data folder, and model
 * and system texts taken from the runtime. Temporary folders play the part of separate installs.
 */
using Tivoka.Engine.Platform;

namespace Tivoka.Engine.Tests.Platform;

public sealed class DesktopDeviceInfoTests
{
    [Fact]
    public void UniqueIdIsMadeOncePerDataFolder()
    {
        using var a = new TempFolder();
        using var b = new TempFolder();
        var first = new DesktopDeviceInfo(a.Path).UniqueId;

        Assert.Matches("^[0-9a-f]{32}$", first);
        // A second instance shares nothing with the first but the folder, so an equal id must have
        // been read back from there.
        Assert.Equal(first, new DesktopDeviceInfo(a.Path).UniqueId);
        Assert.NotEqual(first, new DesktopDeviceInfo(b.Path).UniqueId);
    }

    [Fact]
    public void ModelAndSystemComeFromTheRuntime()
    {
        using var dir = new TempFolder();
        var info = new DesktopDeviceInfo(dir.Path);
        Assert.StartsWith("Desktop (", info.Model);
        Assert.Contains(System.Runtime.InteropServices.RuntimeInformation.OSArchitecture.ToString(), info.Model);
        Assert.False(string.IsNullOrWhiteSpace(info.OperatingSystem));
    }
}
