namespace Tivoka.Engine.Desktop;

/// <summary>The window calls MonoGame does not wrap: its minimised state, its smallest client size, bringing it to the front.</summary>
internal static unsafe class SdlWindow
{
    private const uint Minimized = 0x40;

    private static readonly nint GetFlags = SdlLibrary.Export("SDL_GetWindowFlags");
    private static readonly nint SetMinimum = SdlLibrary.Export("SDL_SetWindowMinimumSize");
    private static readonly nint RestoreWindow = SdlLibrary.Export("SDL_RestoreWindow");
    private static readonly nint RaiseWindow = SdlLibrary.Export("SDL_RaiseWindow");

    /// <summary>Whether the window is minimised (false when SDL cannot tell).</summary>
    public static bool IsMinimized(nint window) =>
        GetFlags != 0 && window != 0 && (((delegate* unmanaged[Cdecl]<nint, uint>)GetFlags)(window) & Minimized) != 0;

    /// <summary>The smallest client size the player can drag the window to.</summary>
    public static void SetMinimumSize(nint window, int width, int height)
    {
        if (SetMinimum != 0 && window != 0) ((delegate* unmanaged[Cdecl]<nint, int, int, void>)SetMinimum)(window, width, height);
    }

    /// <summary>Restores a minimised window, then raises it above the others with the input focus.</summary>
    public static void Raise(nint window)
    {
        if (window == 0) return;
        if (RestoreWindow != 0 && IsMinimized(window)) ((delegate* unmanaged[Cdecl]<nint, void>)RestoreWindow)(window);
        if (RaiseWindow != 0) ((delegate* unmanaged[Cdecl]<nint, void>)RaiseWindow)(window);
    }
}
