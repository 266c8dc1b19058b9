using Raylib_cs;
using Ringbreak.Engine.Services;

namespace Ringbreak.Desktop;

/// <summary>The system clipboard through the window (Raylib's own clipboard calls); call it on the main thread only.</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public string GetText() => Raylib.GetClipboardText_() ?? "";

    public void SetText(string text) => Raylib.SetClipboardText(text);
}
