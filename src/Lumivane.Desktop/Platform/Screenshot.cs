using Lumivane.Core;
using Raylib_cs;

namespace Lumivane.Desktop.Platform;

/// <summary>Saves the picture in the back buffer (call after the frame is drawn, before it is presented).</summary>
public static class Screenshot
{
    /// <summary>
    /// Whether the picture can go where the command line says: its folder must exist already. A mistyped path
    /// is said at once, before any window, rather than answered with folders nobody asked for.
    /// </summary>
    public static bool CheckFolder(string path, out string? error)
    {
        error = null;
        string shown = JumpSchedule.Shown(path, 300);
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error = $"--screenshot cannot use '{shown}': {JumpSchedule.Shown(e.Message, 200)}";
            return false;
        }
        string? folder = Path.GetDirectoryName(full);
        if (string.IsNullOrEmpty(folder) || Directory.Exists(folder)) return true;
        string where = JumpSchedule.Shown(folder, 300);
        error = File.Exists(folder) || File.Exists(folder.TrimEnd(Path.DirectorySeparatorChar))
            ? $"--screenshot '{shown}': '{where}' is a file, not a folder"
            : $"--screenshot '{shown}': the folder '{where}' does not exist (make it first; the game makes no folders)";
        return false;
    }

    /// <summary>Writes a PNG; false with a reason when it could not be written.</summary>
    public static bool Save(string path, out string? error)
    {
        error = null;
        try
        {
            string full = Path.GetFullPath(path);
            // Whatever still waits in raylib's batch belongs to the picture too.
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            try
            {
                if (image.Width <= 0 || image.Height <= 0) { error = "the window has no picture to save"; return false; }
                if (!Raylib.ExportImage(image, full)) { error = $"could not write {JumpSchedule.Shown(full, 300)}"; return false; }
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = JumpSchedule.Shown(e.Message, 300);
            return false;
        }
    }
}
