namespace Tivoka.Engine.Desktop;

/// <summary>The window calls MonoGame does not wrap: its minimised state and its smallest client size.</summary>
internal static unsafe class SdlWindow
{
    private const uint Minimized = 0x40;

    private static readonly nint GetFlags = SdlLibrary.Export("SDL_GetWindowFlags");
    private static readonly nint SetMinimum = SdlLibrary.Export("SDL_SetWindowMinimumSize");

    /// <summary>Whether the window is minimised (false when SDL cannot tell).</summary>
    public static bool IsMinimized(nint window) =>
        GetFlags != 0 && window != 0 && (((delegate* unmanaged[Cdecl]<nint, uint>)GetFlags)(window) & Minimized) != 0;

    /// <summary>The smallest client size the player can drag the window to.</summary>
    public static void SetMinimumSize(nint window, int width, int height)
    {
        if (SetMinimum != 0 && window != 0) ((delegate* unmanaged[Cdecl]<nint, int, int, void>)SetMinimum)(window, width, height);
    }
}
