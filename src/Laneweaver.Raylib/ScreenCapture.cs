using Raylib_cs;

namespace Laneweaver.Raylib;

/// <summary>Saves what has been drawn so far in the current frame.</summary>
public static class ScreenCapture
{
    /// <summary>
    /// Writes the frame to <paramref name="path"/> (PNG by its extension), creating the folder.
    /// Call after the last draw and before <c>EndDrawing</c>: pending batched draws are flushed first,
    /// and after the buffer swap the back buffer holds nothing defined. Returns false and logs one
    /// line on failure. Reads the pixels itself rather than through raylib's screenshot call, which
    /// reports nothing and rewrites absolute paths.
    /// </summary>
    public static unsafe bool SaveFrame(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            BackendLog.Write("screenshot: no file name given");
            return false;
        }
        string full;
        try
        {
            full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            BackendLog.Write($"screenshot: cannot write {path}: {e.Message}");
            return false;
        }

        Rlgl.DrawRenderBatchActive();
        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        if (image.Data == null)
        {
            BackendLog.Write($"screenshot: could not read the screen for {full}");
            return false;
        }
        bool ok;
        try
        {
            ok = Raylib_cs.Raylib.ExportImage(image, full) && File.Exists(full);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
        if (!ok) BackendLog.Write($"screenshot: could not write {full}");
        return ok;
    }
}
