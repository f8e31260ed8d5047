using System.Runtime.InteropServices;
using System.Text;
using Tivoka.Engine.Platform;

namespace Tivoka.Engine.Desktop;

/// <summary>
/// The system clipboard through the SDL2 library MonoGame already loaded. Without it (no SDL, no
/// video system) the text is kept in the process so copy and paste still work inside the game.
/// </summary>
public sealed unsafe class DesktopClipboard : IClipboard
{
    private readonly delegate* unmanaged[Cdecl]<byte*, int> _set;
    private readonly delegate* unmanaged[Cdecl]<byte*> _get;
    private readonly delegate* unmanaged[Cdecl]<void*, void> _free;
    private string _local = "";

    public DesktopClipboard()
    {
        nint set = SdlLibrary.Export("SDL_SetClipboardText"), get = SdlLibrary.Export("SDL_GetClipboardText"), free = SdlLibrary.Export("SDL_free");
        if (set != 0 && get != 0 && free != 0)
        {
            _set = (delegate* unmanaged[Cdecl]<byte*, int>)set;
            _get = (delegate* unmanaged[Cdecl]<byte*>)get;
            _free = (delegate* unmanaged[Cdecl]<void*, void>)free;
        }
    }

    private bool Native => _set != null;

    public string GetText()
    {
        if (!Native) return _local;
        var p = _get();
        if (p == null) return _local;
        try
        {
            var text = Marshal.PtrToStringUTF8((nint)p) ?? "";
            return text.Length == 0 ? _local : text;
        }
        finally { _free(p); }
    }

    public void SetText(string text)
    {
        _local = text ?? "";
        if (!Native) return;
        var bytes = Encoding.UTF8.GetBytes(_local + "\0");
        fixed (byte* b = bytes) _set(b);
    }
}
