using Laneweaver.Platform.Logging;
using Laneweaver.Platform.Rendering;

namespace Laneweaver.Platform.App;

/// <summary>
/// Files shipped with the game under one folder, named by path without extension ("My/lang").
/// A missing or unreadable file gives null and one warning line naming it; nothing here throws.
/// Loaded textures are kept, so loading a path twice gives the same picture.
/// </summary>
public static class Resources
{
    static string root = DefaultRoot;
    static readonly Dictionary<string, Texture2D> textures = new(StringComparer.Ordinal);
    static readonly object gate = new();

    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>The folder paths are read from; setting it forgets the textures loaded so far.</summary>
    public static string Root
    {
        get => root;
        set
        {
            lock (gate)
            {
                root = string.IsNullOrEmpty(value) ? DefaultRoot : value;
                textures.Clear();
            }
        }
    }

    /// <summary>The text of <paramref name="path"/> (as is, else with ".txt"), UTF-8; null when missing.</summary>
    public static string? LoadText(string path)
    {
        var file = Locate(path, ".txt");
        if (file == null) { Log.Warning($"resource not found: {path}"); return null; }
        try { return File.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"resource unreadable: {file} ({e.Message})");
            return null;
        }
    }

    /// <summary>The PNG at <paramref name="path"/> (as is, else with ".png"); null when missing or damaged.</summary>
    public static Texture2D? LoadTexture(string path)
    {
        lock (gate)
        {
            if (textures.TryGetValue(path, out var cached)) return cached;
        }
        var file = Locate(path, ".png");
        if (file == null) { Log.Warning($"resource not found: {path}"); return null; }
        var tex = LoadPng(file);
        if (tex == null) return null;
        tex.name = Path.GetFileNameWithoutExtension(path);
        lock (gate) textures[path] = tex;
        return tex;
    }

    /// <summary>Reads a PNG file anywhere on disk; null (and one warning line naming it) when it is missing or damaged.</summary>
    public static Texture2D? LoadPng(string file)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"image unreadable: {file} ({e.Message})");
            return null;
        }
        var tex = PngReader.Decode(bytes, out var error);
        if (tex == null) Log.Warning($"image unreadable: {file} ({error})");
        return tex;
    }

    static string? Locate(string path, string extension)
    {
        if (string.IsNullOrEmpty(path)) return null;
        try
        {
            var baseName = Path.Combine(root, path);
            if (File.Exists(baseName)) return baseName;
            var withExt = baseName + extension;
            return File.Exists(withExt) ? withExt : null;
        }
        catch (ArgumentException) { return null; }
    }
}
