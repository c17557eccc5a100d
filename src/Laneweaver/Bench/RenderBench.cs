using System.Diagnostics;
using Laneweaver.Platform.App;
using Laneweaver.Raylib;

namespace Laneweaver.Bench;

/// <summary>
/// Drawing (<c>--window</c>): the ride through the program's window frontend at 540×960, and after
/// each of its frames, in the same window, the bare raylib loop drawing that frame's meshes again
/// (<see cref="BareReplay"/>): the two take turns frame by frame, so they draw the same frames and
/// share whatever else the machine is doing. A frontend frame's wall time runs from its input to
/// the return of its present (the simulation and the interface included); a bare frame's from its
/// first draw call to the return of its present.
/// </summary>
internal static class RenderBench
{
    public sealed class Result
    {
        public Samples? Frontend, Bare;
        public string? FrontendError, BareError;
        public int Width, Height;
        public int BareMeshes, BareDraws, BareSkipped, Widgets;
        /// <summary>Whether the bare loop replayed the frontend's frames (else it drew a frozen copy of the scene).</summary>
        public bool Replayed;
    }

    public static Result Run(IBenchRide ride, int frames, int warmUp, string storeFolder)
    {
        var r = new Result();
        if (WindowMode.DisplayProblem() is { } noDisplay)
        {
            r.FrontendError = r.BareError = noDisplay;
            return r;
        }

        RideSession? session = null;
        string frontendError = "";
        try
        {
            // Opened at the size it is measured at: a window opened larger first would leave the
            // driver's larger buffers in the peak working set.
            var size = new WindowRequest { Width = BareRaylib.Width, Height = BareRaylib.Height };
            session = RideSession.Open(ride, seed: 1, storeFolder, engine =>
                WindowMode.TryCreateFrontend(size, out var f, out frontendError) && f != null
                    ? f
                    : throw new FrontendUnavailable(frontendError));
        }
        catch (FrontendUnavailable e)
        {
            r.FrontendError = e.Message;
        }

        if (session != null)
        {
            using (session)
            {
                var engine = session.Engine;
                engine.Screen.SetResolution(BareRaylib.Width, BareRaylib.Height, false);
                for (int i = 0; i < warmUp; i++) session.FixedFrame();
                r.Width = engine.Screen.width;
                r.Height = engine.Screen.height;
                var frontend = session.Frontend as RaylibFrontend;
                if (frontend?.MeshShader is not { } shader)
                {
                    r.Frontend = new Samples(frames);
                    for (int i = 0; i < frames; i++)
                    {
                        long t0 = Stopwatch.GetTimestamp();
                        session.FixedFrame();
                        r.Frontend.Add(Stopwatch.GetTimestamp() - t0);
                    }
                    r.BareError = "the window frontend has no mesh shader to record";
                    return r;
                }
                var replay = new BareReplay(shader);
                shader.DrawLog = replay;
                try
                {
                    for (int i = 0; i < warmUp; i++) Turn(session, replay, out _, out _);
                    r.Frontend = new Samples(frames);
                    r.Bare = new Samples(frames);
                    long widgets = 0;
                    for (int i = 0; i < frames; i++)
                    {
                        Turn(session, replay, out long front, out long bare);
                        r.Frontend.Add(front);
                        r.Bare.Add(bare);
                        widgets += frontend.DrawnWidgets;
                    }
                    r.Replayed = true;
                    r.BareDraws = (int)Math.Round(replay.MeanDraws);
                    r.BareMeshes = replay.Meshes;
                    r.Widgets = (int)Math.Round(widgets / (double)frames);
                }
                finally
                {
                    shader.DrawLog = null;
                }
            }
            return r;
        }

        // No frontend: the bare loop still runs, in a window of its own, on the scene stepped headless.
        using var headless = RideSession.Open(ride, seed: 1, storeFolder + "-headless");
        headless.Run(warmUp);
        if (!BareRaylib.OpenWindow(out string error))
        {
            r.BareError = error;
            return r;
        }
        try
        {
            r.Width = BareRaylib.Width;
            r.Height = BareRaylib.Height;
            r.Bare = DrawBare(headless, frames, warmUp, r);
        }
        finally
        {
            BareRaylib.CloseWindow();
        }
        return r;
    }

    // One frontend frame, recorded, then the bare replay of it.
    static void Turn(RideSession session, BareReplay replay, out long frontend, out long bare)
    {
        replay.Clear();
        long t0 = Stopwatch.GetTimestamp();
        session.FixedFrame();
        frontend = Stopwatch.GetTimestamp() - t0;
        var render = session.Engine.Render;
        var cam = render.MainCamera;
        if (cam == null)
        {
            var byDepth = render.CamerasByDepth();
            cam = byDepth.Count > 0 ? byDepth[0] : null;
        }
        bare = replay.DrawFrame(BareReplay.ToRl(render.SkyColor), BareReplay.ToRl(render.HorizonColor),
            BareReplay.HorizonY(cam, session.Engine.Screen.height));
    }

    static Samples DrawBare(RideSession session, int frames, int warmUp, Result r)
    {
        using var bare = new BareScene(session.Engine);
        r.BareMeshes = bare.Meshes;
        r.BareDraws = bare.Draws;
        r.BareSkipped = bare.Skipped;
        for (int i = 0; i < warmUp; i++) bare.DrawFrame();
        var s = new Samples(frames);
        for (int i = 0; i < frames; i++) s.Add(bare.DrawFrame());
        return s;
    }

    sealed class FrontendUnavailable(string message) : Exception(message);
}
