using System.Globalization;
using System.Numerics;
using Laneweaver.Game;
using Laneweaver.Game.Ride;
using Laneweaver.Platform.App;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Logging;
using Laneweaver.Platform.Maths;
using Laneweaver.Platform.Storage;

namespace Laneweaver.Reliability;

/// <summary>
/// One simulated hour of the endless highway ride (scene 4), headless: the live objects stay
/// bounded, managed memory after a full collection stays within 10 % of where it settled, and
/// nothing drifts so far from the origin that float positions lose a millimetre (the bike and the
/// camera keep a steady offset at the far end as at the start). Skipped until scene 4 is registered.
/// </summary>
public sealed class LongRideItem : Item
{
    public override string Name => "ride";

    const int EndlessHighway = 4;

    // Float spacing reaches 1 mm at 8192 m from the origin.
    const float MillimetreRange = 8192f;

    public override string Run(ItemContext context)
    {
        if (!GameScenes.Has(EndlessHighway))
            return context.Skip("ride: skipped: scene 4 (endless highway) is not registered yet; the one-hour ride runs once it is");

        int minutes = context.IntOption("ride-minutes", 60);
        const int warmMinutes = 5;
        GameStatics.ResetAll();
        Resources.Root = "";
        var previousStore = PlayerPrefs.Store;
        PlayerPrefs.Store = PrefsStore.CreateInMemory();
        var errors = new FirstErrorsSink();
        Log.AddSink(errors);
        try
        {
            Rng.InitState(context.Seed);
            var engine = new Engine(HeadlessFrontend.Width, HeadlessFrontend.Height);
            engine.Application.persistentDataPath = context.NewFolder("data");
            using var frontend = new HeadlessFrontend(engine);
            GameSetup.Install(engine, new GameOptions());
            GameSetup.StartScene(EndlessHighway.ToString(CultureInfo.InvariantCulture));
            var random = new Random(context.Seed);
            var autopilot = new RideAutopilot();
            var render = (Action<Engine>)frontend.Render;

            const int perMinute = 60 * 60;
            long warmMemory = 0;
            int warmObjects = 0, maxObjects = 0, objectsAtEnd = 0, nitrousTaps = 0, presses = 0;
            float farthest = 0f;
            int endedAt = -1, lastDistance = 0, stalledMinutes = 0;
            bool nitrousHeld = false;
            var offsetStart = new Jitter();
            var offsetEnd = new Jitter();
            for (int minute = 1; minute <= minutes; minute++)
            {
                for (int f = 0; f < perMinute; f++)
                {
                    // What holds the ride until a player answers: the first start's help overlay, the
                    // start panel, the endless goal panel. Each stops time until its button is pressed.
                    if (Press(engine, "helpClose") || (engine.Time.timeScale == 0f && Press(engine, "resumeGame"))) presses++;

                    // Free lanes, as a careful player rides, with nitrous now and then on an open road.
                    autopilot.Steer(engine);
                    bool tap = !nitrousHeld && autopilot.ClearAhead >= RideAutopilot.Horizon && random.Next(1200) == 0;
                    if (tap) nitrousTaps++;
                    engine.Input.SetKey(Platform.Input.KeyCode.UpArrow, tap);
                    nitrousHeld = tap;

                    engine.Frame(HeadlessFrontend.FrameSeconds, render);
                    if (engine.ExceptionCount > 0)
                        throw new CheckFailed($"minute {minute}: a callback threw: {engine.LastException?.Message} (log: {string.Join(" | ", errors.First.Take(3))})");

                    // What is drawn or collides (a manager object's transform means nothing).
                    var renderers = engine.Render.Renderers;
                    for (int i = 0; i < renderers.Count; i++)
                    {
                        // The touch panel is drawn by its own camera at a fixed place; the world is the rest.
                        if (!renderers[i].gameObject.activeInHierarchy || renderers[i].gameObject.layer == Layers.Interface) continue;
                        var p = renderers[i].transform.position;
                        farthest = MathF.Max(farthest, MathF.Max(MathF.Abs(p.X), MathF.Max(MathF.Abs(p.Y), MathF.Abs(p.Z))));
                    }
                    var cameras = engine.Render.Cameras;
                    for (int i = 0; i < cameras.Count; i++)
                    {
                        if (cameras[i].gameObject.layer == Layers.Interface) continue;
                        var p = cameras[i].transform.position;
                        farthest = MathF.Max(farthest, MathF.Max(MathF.Abs(p.X), MathF.Max(MathF.Abs(p.Y), MathF.Abs(p.Z))));
                    }
                    var colliders = engine.Physics.Colliders;
                    for (int i = 0; i < colliders.Count; i++)
                    {
                        if (!colliders[i].IsLive || colliders[i].gameObject.layer == Layers.Interface) continue;
                        var p = colliders[i].transform.position;
                        farthest = MathF.Max(farthest, MathF.Max(MathF.Abs(p.X), MathF.Max(MathF.Abs(p.Y), MathF.Abs(p.Z))));
                    }

                    var bike = GameObject.FindWithTag("Player");
                    var camera = GameObject.FindWithTag("MainCamera");
                    if (bike != null && camera != null)
                    {
                        // Height and distance behind: the camera keeps these fixed (it does not follow the bike sideways,
                        // so x is steering, not jitter); a coarse float position shows as a wobble in them.
                        var offset = camera.transform.position - bike.transform.position;
                        offset.X = 0f;
                        if (minute == 2) offsetStart.Add(offset);
                        if (minute == minutes) offsetEnd.Add(offset);
                    }
                }

                if (GamePlayController.isGameEnded && endedAt < 0) endedAt = minute;
                stalledMinutes = GamePlayController.distanceTravelled <= lastDistance ? stalledMinutes + 1 : 0;
                lastDistance = GamePlayController.distanceTravelled;
                int objects = engine.Registry.Count;
                if (minute == warmMinutes)
                {
                    warmMemory = GC.GetTotalMemory(forceFullCollection: true);
                }

                // The traffic's density wanders by a few hundred objects: the settled band is the most
                // seen in the first minutes, and what lives at once later must stay in it.
                if (minute <= warmMinutes) warmObjects = Math.Max(warmObjects, objects);
                else maxObjects = Math.Max(maxObjects, objects);
                objectsAtEnd = objects;
            }

            long endMemory = GC.GetTotalMemory(forceFullCollection: true);
            if (presses == 0) context.Fail("the ride's start panel was never pressed");
            if (endedAt > 0) context.Fail($"the ride ended at minute {endedAt} (a crash), so the hour was not ridden");
            if (stalledMinutes > 2) context.Fail($"the bike made no distance in the last {stalledMinutes} minutes");
            if (minutes > warmMinutes)
            {
                double growth = (endMemory - warmMemory) / (double)Math.Max(1, warmMemory);
                if (growth > 0.10) context.Fail($"managed memory grew {growth:P0} from minute {warmMinutes} ({warmMemory / 1024} KiB) to the end ({endMemory / 1024} KiB)");
                if (maxObjects > warmObjects * 1.2 + 50) context.Fail($"live objects grew from at most {warmObjects} in the first {warmMinutes} minutes to {maxObjects}");
            }

            // The world's origin moves with the ride, so nothing drawn or colliding gets to where a float
            // position is coarser than a millimetre; and the camera keeps to the bike as steadily as at the start.
            if (farthest >= MillimetreRange)
                context.Fail($"objects went {farthest:0} m from the origin, where a float position is coarser than 1 mm (the world origin is not moved back)");
            if (!offsetEnd.SteadyAs(offsetStart))
                context.Fail($"the camera's offset from the bike jitters by {offsetEnd.Worst * 1000:0.00} mm at the end, {offsetStart.Worst * 1000:0.00} mm at the start");

            return $"ride: {minutes} simulated minutes of scene 4 ({minutes * perMinute} frames, {GamePlayController.distanceTravelled} m, {nitrousTaps} nitrous): live objects {warmObjects}..{maxObjects} (end {objectsAtEnd}), " +
                   $"managed memory {warmMemory / 1024} KiB → {endMemory / 1024} KiB, farthest coordinate {farthest:0} m (float step {FloatStep(farthest) * 1000:0.000} mm) " +
                   $"(camera–bike height and distance jitter {offsetStart.Worst * 1000:0.000} mm at the start, {offsetEnd.Worst * 1000:0.000} mm at the end), seed {context.Seed}";
        }
        finally
        {
            Log.RemoveSink(errors);
            PlayerPrefs.Store = previousStore;
            GameStatics.ResetAll();
        }
    }

    static float FloatStep(float at) => MathF.BitIncrement(MathF.Max(at, 1f)) - MathF.Max(at, 1f);

    static bool Press(Engine engine, string name) =>
        engine.Registry.FindActiveByName(name)?.GetComponent<Platform.Interface.Button>() is { } button && button.Press();

    /// <summary>How much a per-frame offset wobbles: the largest second difference seen.</summary>
    sealed class Jitter
    {
        Vector3? a, b;

        public float Worst { get; private set; }

        public void Add(Vector3 c)
        {
            if (a is { } pa && b is { } pb) Worst = MathF.Max(Worst, (c - 2 * pb + pa).Length());
            a = b;
            b = c;
        }

        public bool SteadyAs(Jitter start) => Worst <= start.Worst + 0.001f;
    }
}
