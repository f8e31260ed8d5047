using System.Runtime.InteropServices;

namespace Tivoka.Engine.Desktop;

/// <summary>
/// Left-button presses and releases as SDL delivers them. Polling the mouse once a frame loses a
/// click shorter than the frame (common at low frame rates), so the buttons come from an SDL event
/// watch, which runs on the main thread while MonoGame pumps events.
/// </summary>
internal static unsafe class SdlMouseButtons
{
    private const uint MouseButtonDown = 0x401;
    private const uint MouseButtonUp = 0x402;
    private const byte LeftButton = 1;

    [StructLayout(LayoutKind.Sequential)]
    private struct MouseButtonEvent
    {
        public uint Type;
        public uint Timestamp;
        public uint WindowId;
        public uint Which;
        public byte Button;
        public byte State;
        public byte Clicks;
        public byte Padding;
        public int X;
        public int Y;
    }

    /// <summary>One press or release in window pixels (y from the top).</summary>
    public readonly record struct Press(bool Down, int X, int Y);

    private static readonly Queue<Press> Pending = new();
    private static bool _installed;

    /// <summary>Starts watching; false when SDL's event watch is not available (then the caller polls).</summary>
    public static bool Install()
    {
        if (_installed) return true;
        var add = SdlLibrary.Export("SDL_AddEventWatch");
        if (add == 0) return false;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, void*, int>, nint, void>)add)(&OnEvent, 0);
        _installed = true;
        return true;
    }

    public static bool TryDequeue(out Press press) => Pending.TryDequeue(out press);

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int OnEvent(nint userData, void* sdlEvent)
    {
        var e = (MouseButtonEvent*)sdlEvent;
        if ((e->Type == MouseButtonDown || e->Type == MouseButtonUp) && e->Button == LeftButton)
            Pending.Enqueue(new Press(e->Type == MouseButtonDown, e->X, e->Y));
        return 1;
    }
}
