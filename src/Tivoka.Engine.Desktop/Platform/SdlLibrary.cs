using System.Runtime.InteropServices;

namespace Tivoka.Engine.Desktop;

/// <summary>The SDL2 library MonoGame DesktopGL ships and loads, for the few calls MonoGame does not wrap.</summary>
internal static class SdlLibrary
{
    private static readonly string[] Names = ["libSDL2-2.0.so.0", "SDL2.dll", "libSDL2-2.0.0.dylib", "libSDL2.so"];
    private static readonly Lazy<nint> Handle = new(Load);

    /// <summary>The address of an SDL function, or 0 when SDL or the function is missing.</summary>
    public static nint Export(string name) =>
        Handle.Value != 0 && NativeLibrary.TryGetExport(Handle.Value, name, out var f) ? f : 0;

    private static nint Load()
    {
        foreach (var name in Names)
        {
            if (NativeLibrary.TryLoad(Path.Combine(AppContext.BaseDirectory, name), out var lib)) return lib;
            if (NativeLibrary.TryLoad(name, typeof(Microsoft.Xna.Framework.Game).Assembly, null, out lib)) return lib;
        }
        return 0;
    }
}
