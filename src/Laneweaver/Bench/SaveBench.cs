/*
 * Measures what saving adds to a frame, in time and in allocated bytes. Run puts its own store
 * into the static PlayerPrefs.Store, loads a scene holding a StoreWriter and flips that
 * component's Writing flag between blocks, while the engine's frames drive its Update. Frames of
 * both kinds go through the same loop and differ only in the flag. Because the store is shared
 * static state, the previous one is put back however the run ends.
 */
using System.Diagnostics;
using Laneweaver.Platform.App;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Scenes;
using Laneweaver.Platform.Storage;

namespace Laneweaver.Bench;

/// <summary>
/// The store under load: a frame that writes <see cref="KeysPerFrame"/> integers through PlayerPrefs
/// into a real SQLite store in a temporary folder (committed at the end of the frame, as in the game),
/// in blocks alternating with the same frame without writes.
/// </summary>
internal static class SaveBench
{
    public const int KeysPerFrame = 8;
    const int Block = 60, Blocks = 10;

    public sealed class Result
    {
        public Samples With = null!, Without = null!;
        public double WithSeconds;
        public long BytesWithWrites, BytesWithout;
        public int Commits;
    }

    sealed class StoreWriter : Behaviour
    {
        public static readonly string[] Keys = MakeKeys();
        public bool Writing;
        int value;

        static string[] MakeKeys()
        {
            var k = new string[KeysPerFrame];
            for (int i = 0; i < k.Length; i++) k[i] = "bench.save." + i;
            return k;
        }

        protected override void Update()
        {
            if (!Writing) return;
            // Rises once per writing frame, so each key gets a number one higher than last time:
            // key 0 gets 1 then 2, key 7 gets 8 then 9.
            value++;
            for (int i = 0; i < Keys.Length; i++) PlayerPrefs.SetInt(Keys[i], value + i);
        }
    }

    public static Result Run(string folder)
    {
        Directory.CreateDirectory(folder);
        var previous = PlayerPrefs.Store;
        var store = new PrefsStore(new SqlitePrefsBackend(folder));
        PlayerPrefs.Store = store;
        try
        {
            var engine = new Engine(HeadlessFrontend.Width, HeadlessFrontend.Height);
            StoreWriter? writer = null;
            engine.Scenes.Register(new SceneDefinition("bench-save", 9002, () => writer = new GameObject("writer").AddComponent<StoreWriter>()));
            engine.Scenes.LoadNow("bench-save");
            // The scene's factory assigns writer, so this relies on LoadNow having run it.
            var w = writer!;

            for (int i = 0; i < 4 * Block; i++)
            {
                // Unmeasured warm-up of both kinds of frame: 0 to 59 and 120 to 179 don't write,
                // 60 to 119 and 180 to 239 do.
                w.Writing = i % (2 * Block) >= Block;
                engine.Frame(HeadlessFrontend.FrameSeconds);
            }

            var r = new Result { With = new Samples(Block * Blocks / 2), Without = new Samples(Block * Blocks / 2) };
            long withTicks = 0;
            for (int b = 0; b < Blocks; b++)
            {
                bool writing = b % 2 == 1;
                w.Writing = writing;
                for (int i = 0; i < Block; i++)
                {
                    // Read outside the two timestamps, so the counter's own cost stays out of the
                    // time; it covers this thread's allocations only.
                    long a0 = GC.GetAllocatedBytesForCurrentThread();
                    long t0 = Stopwatch.GetTimestamp();
                    engine.Frame(HeadlessFrontend.FrameSeconds);
                    long t = Stopwatch.GetTimestamp() - t0;
                    long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
                    if (writing)
                    {
                        r.With.Add(t);
                        withTicks += t;
                        r.BytesWithWrites += bytes;
                        r.Commits++;
                    }
                    else
                    {
                        r.Without.Add(t);
                        r.BytesWithout += bytes;
                    }
                }
            }
            r.WithSeconds = Samples.TicksToSeconds(withTicks);
            // Timings of writes that never reached the store would mean nothing, so the run throws
            // instead of returning them.
            if (store.HasPendingChanges || store.IsWriteFailing)
                throw new InvalidOperationException($"the bench store in {folder} did not take the writes");
            return r;
        }
        finally
        {
            // Restored before the disposal, so PlayerPrefs is not left pointing at a disposed
            // store.
            PlayerPrefs.Store = previous;
            store.Dispose();
        }
    }
}
