using System.Text;
using Lumivane.Engine;
using Raylib_cs;

namespace Lumivane.Desktop.Platform;

/// <summary>
/// What raylib gives beyond keys and pointers: the characters typed, the system clipboard and files dropped on the
/// window. Everything read is bounded before it becomes a managed string; nothing from here is ever run or opened
/// as a path by the host: dropped paths go to the game, which decides what to read.
/// </summary>
public static unsafe class RaylibTextAndFiles
{
    /// <summary>Files taken from one drop at most; raylib's own limit on a path's length is 4,096 bytes.</summary>
    public const int MaxFilesPerDrop = 16;
    private const int MaxPathBytes = 4096;

    /// <summary>The characters typed since the last frame, into the world's input.</summary>
    public static void PollTyped(Input input)
    {
        // raylib's queue holds at most 16; reading it empty is what ends the loop.
        for (int i = 0, c = Raylib.GetCharPressed(); c != 0 && i < 64; i++, c = Raylib.GetCharPressed())
            input.AddTypedChar(c);
    }

    /// <summary>Files dropped on the window since the last frame, handed to the game as paths. Works unfocused, too.</summary>
    public static void PollDrops(Application app, Logger log)
    {
        if (!Raylib.IsFileDropped()) return;
        var list = Raylib.LoadDroppedFiles();
        try
        {
            int count = (int)Math.Min(list.Count, (uint)MaxFilesPerDrop);
            for (int i = 0; i < count; i++)
            {
                var path = BoundedUtf8((byte*)list.Paths[i], MaxPathBytes);
                if (path is null || path.Length == 0) continue;
                if (!app.DropFile(path)) log.Warning("A file dropped on the window was left: too many are waiting to be read.");
            }
            if (list.Count > MaxFilesPerDrop) log.Warning($"{list.Count} files were dropped at once; the first {MaxFilesPerDrop} are read.");
        }
        finally
        {
            Raylib.UnloadDroppedFiles(list);
        }
    }

    /// <summary>Plugs the system clipboard into the world's: read bounded, written as UTF-8.</summary>
    public static void ConnectClipboard(Clipboard clipboard)
    {
        clipboard.ReadSystem = ReadClipboard;
        clipboard.WriteSystem = text => Raylib.SetClipboardText(text);
    }

    private static string? ReadClipboard()
    {
        var text = (byte*)Raylib.GetClipboardText();
        // A clipboard longer than the game takes reads as nothing, never as a cut piece of it.
        return text is null ? "" : BoundedUtf8(text, Clipboard.MaxChars);
    }

    /// <summary>A C string of at most <paramref name="limit"/> bytes as text; null when it runs longer.</summary>
    private static string? BoundedUtf8(byte* text, int limit)
    {
        if (text is null) return null;
        int n = 0;
        while (n <= limit && text[n] != 0) n++;
        return n > limit ? null : Encoding.UTF8.GetString(text, n);
    }
}
