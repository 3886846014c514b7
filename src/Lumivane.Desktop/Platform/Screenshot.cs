using Raylib_cs;

namespace Lumivane.Desktop.Platform;

/// <summary>Saves the picture in the back buffer (call after the frame is drawn, before it is presented).</summary>
public static class Screenshot
{
    /// <summary>Writes a PNG; false with a reason when it could not be written.</summary>
    public static bool Save(string path, out string? error)
    {
        error = null;
        try
        {
            string full = Path.GetFullPath(path);
            string? folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            // Whatever still waits in raylib's batch belongs to the picture too.
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            try
            {
                if (image.Width <= 0 || image.Height <= 0) { error = "the window has no picture to save"; return false; }
                if (!Raylib.ExportImage(image, full)) { error = $"could not write {full}"; return false; }
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return false;
        }
    }
}
