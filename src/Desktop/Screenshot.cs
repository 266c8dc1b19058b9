using Raylib_cs;
using Ringbreak.Engine.Services;
using Ringbreak.Engine.Storage;

namespace Ringbreak.Desktop;

/// <summary>Saves what the window shows now as a PNG; a picture that cannot be saved is a warning, never a crash.</summary>
internal static class Screenshot
{
    /// <summary>
    /// Call between BeginDrawing and EndDrawing, after everything is drawn. <paramref name="ownerOnly"/>: the picture
    /// goes into the data folder, and it and its folder are the player's alone (<see cref="OwnerOnly"/>).
    /// </summary>
    public static void Save(string path, Log log, bool ownerOnly = false)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder))
            {
                if (ownerOnly) OwnerOnly.CreateFolder(folder);
                else Directory.CreateDirectory(folder);
            }
            if (Raylib.ExportImage(image, path))
            {
                if (ownerOnly) OwnerOnly.Tighten(path);
                log.Info($"Screenshot saved to {path}");
            }
            else log.Warning($"Screenshot could not be saved to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Screenshot could not be saved to {path}: {e.Message}");
        }
        finally { Raylib.UnloadImage(image); }
    }
}
