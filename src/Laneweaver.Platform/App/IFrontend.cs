using Laneweaver.Platform.Core;

namespace Laneweaver.Platform.App;

/// <summary>
/// What runs the engine's frames for the program: a window or a headless loop. Each frame the program
/// calls <see cref="BeginFrame"/>, runs the frame with <see cref="Render"/> as its drawing step, then
/// calls <see cref="EndFrame"/>.
/// </summary>
public interface IFrontend : IDisposable
{
    /// <summary>True once the user asked to close (the window's close button); headless never does.</summary>
    bool CloseRequested { get; }

    /// <summary>Polls the input of this frame into <c>e.Input</c> and returns the real frame time in seconds.</summary>
    float BeginFrame(Engine e);

    /// <summary>Draws the frame (called by the engine in its render step).</summary>
    void Render(Engine e);

    /// <summary>Presents the frame and waits as the frontend paces itself.</summary>
    void EndFrame(Engine e);
}
