using System.Diagnostics;
using Laneweaver.Platform.App;

namespace Laneweaver.Bench;

/// <summary>
/// Drawing (<c>--window</c>): the ride through the program's window frontend at 540×960, then, in the
/// same window and process, the bare raylib loop drawing a frozen copy of the same meshes. Each
/// frame's wall time runs from the start of the frame to the return of the present.
/// </summary>
internal static class RenderBench
{
    public sealed class Result
    {
        public Samples? Frontend, Bare;
        public string? FrontendError, BareError;
        public int Width, Height;
        public int BareMeshes, BareDraws, BareSkipped;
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
            session = RideSession.Open(ride, seed: 1, storeFolder, engine =>
                WindowMode.TryCreateFrontend(out var f, out frontendError) && f != null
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
                r.Frontend = new Samples(frames);
                for (int i = 0; i < frames; i++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    session.FixedFrame();
                    r.Frontend.Add(Stopwatch.GetTimestamp() - t0);
                }
                // The frontend's window is still open: the bare loop draws into it.
                r.Bare = DrawBare(session, frames, warmUp, r);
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
