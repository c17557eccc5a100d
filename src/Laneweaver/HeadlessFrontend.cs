using Laneweaver.Platform.App;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Logging;
using Laneweaver.Platform.Rendering;

namespace Laneweaver;

/// <summary>
/// Runs the engine with no window: fixed 1/60 s frames as fast as they compute, no input of its own
/// (a script gives it), a 720×1280 screen. Screenshots are the screen's size filled with the sky
/// colour, and web pages are not opened.
/// </summary>
public sealed class HeadlessFrontend : IFrontend
{
    public const int Width = 720, Height = 1280;
    public const float FrameSeconds = 1f / 60f;

    readonly Engine engine;
    readonly Func<string, bool> capture;

    public HeadlessFrontend(Engine engine)
    {
        this.engine = engine;
        capture = Capture;
        engine.Screen.Resize(Width, Height);
        engine.Screen.Capture = capture;
        engine.Application.UrlOpener = static url => Log.Debug($"headless run: not opening {url}");
    }

    public bool CloseRequested => false;

    public float BeginFrame(Engine e) => FrameSeconds;

    public void Render(Engine e) { }

    public void EndFrame(Engine e) { }

    bool Capture(string path)
    {
        try
        {
            int w = engine.Screen.width, h = engine.Screen.height;
            var pixels = new uint[w * h];
            Array.Fill(pixels, Texture2D.Pack(engine.Render.SkyColor));
            PngWriter.Write(pixels, w, h, path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"screenshot to {path} failed: {ex.Message}");
            return false;
        }
    }

    public void Dispose()
    {
        if (engine.Screen.Capture == capture) engine.Screen.Capture = null;
    }
}
