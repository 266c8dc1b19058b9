using Raylib_cs;
using Ringbreak.Engine.Services;

namespace Ringbreak.Desktop;

/// <summary>Saves what the window shows now as a PNG; a picture that cannot be saved is a warning, never a crash.</summary>
internal static class Screenshot
{
    /// <summary>Call between BeginDrawing and EndDrawing, after everything is drawn.</summary>
    public static void Save(string path, Log log)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            if (Raylib.ExportImage(image, path)) log.Info($"Screenshot saved to {path}");
            else log.Warning($"Screenshot could not be saved to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Screenshot could not be saved to {path}: {e.Message}");
        }
        finally { Raylib.UnloadImage(image); }
    }
}
