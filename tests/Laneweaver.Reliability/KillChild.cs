using System.Globalization;
using System.Text;
using System.Text.Json;
using Laneweaver.Game;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Logging;
using Laneweaver.Platform.Maths;
using Laneweaver.Platform.Scripting;
using Laneweaver.Platform.Storage;

namespace Laneweaver.Reliability;

/// <summary>
/// The kill item's child: the game's headless frame loop (engine, headless frontend, the game's
/// scenes, a script) over the real store in DATA-DIR, until it is killed. Besides whatever the game
/// writes, a probe object kept across scene loads writes keys every frame (counters, strings,
/// deletions and now and then an erase-all). Each batch the store hands to the file is reported on
/// stdout before it is written ("B seq changes") and after it is committed ("C seq"), so the parent
/// knows every write of every finished frame, and the one batch that may be in flight.
/// </summary>
public static class KillChild
{
    public static int Run(string dataDir, int seed)
    {
        var stdout = new StreamWriter(Console.OpenStandardOutput(), new UTF8Encoding(false)) { AutoFlush = false };
        Log.AddSink(new ConsoleLogSink(Console.Error));
        var backend = new ReportingBackend(new SqlitePrefsBackend(dataDir), stdout);
        using var store = new PrefsStore(backend) { RetryInterval = TimeSpan.Zero };
        PlayerPrefs.Store = store;
        Rng.InitState(seed);

        var engine = new Engine(HeadlessFrontend.Width, HeadlessFrontend.Height);
        engine.Application.persistentDataPath = dataDir;
        using var frontend = new HeadlessFrontend(engine);
        GameSetup.Install(engine, new GameOptions { SimulatedHost = true, Channel = "xiaomi" });
        GameSetup.StartScene(null);

        var probe = new GameObject("killProbe");
        probe.AddComponent<ProbeWriter>();
        GameObject.DontDestroyOnLoad(probe);

        var random = new Random(seed);
        var render = (Action<Engine>)frontend.Render;
        while (true)
        {
            var runner = new ScriptRunner(Script.Parse(RideScript(engine, random), "kill-child.script")) { OutputDirectory = dataDir };
            while (!runner.Finished)
            {
                runner.BeforeFrame(engine);
                if (runner.Finished) break;
                engine.Frame(frontend.BeginFrame(engine), render);
                runner.AfterFrame(engine);
            }

            if (runner.Error != null)
            {
                Console.Error.WriteLine("kill child: " + runner.Error);
                return 3;
            }

            if (engine.ExceptionCount > 0)
            {
                Console.Error.WriteLine("kill child: a callback failed: " + engine.LastException);
                return 3;
            }
        }
    }

    /// <summary>
    /// One lap through every registered scene: a ride scene is ridden with sweeping tilts (across the
    /// lanes, where the coins are) and the nitrous key; other scenes run a while. Every load checkpoints
    /// the store, so kills also land in checkpoints.
    /// </summary>
    static string RideScript(Engine engine, Random random)
    {
        var text = new StringBuilder();
        foreach (var scene in engine.Scenes.Registered.OrderBy(static d => d.BuildIndex))
        {
            text.Append("scene ").Append(scene.BuildIndex.ToString(CultureInfo.InvariantCulture)).Append('\n');
            bool ride = scene.BuildIndex is >= 2 and <= 13;
            int steps = ride ? 20 : 4;
            for (int i = 0; i < steps; i++)
            {
                if (ride)
                {
                    double tilt = Math.Round(random.NextDouble() * 2 - 1, 2);
                    text.Append("tilt ").Append(tilt.ToString(CultureInfo.InvariantCulture)).Append('\n');
                    if (random.Next(4) == 0) text.Append("key UpArrow\n");
                }

                text.Append("frames ").Append(random.Next(5, 40).ToString(CultureInfo.InvariantCulture)).Append('\n');
            }
        }

        return text.ToString();
    }

    /// <summary>Writes every frame, so that every frame has a batch to lose.</summary>
    public sealed class ProbeWriter : Behaviour
    {
        int frame;
        readonly Random random = new(7);

        protected override void Start() => frame = PlayerPrefs.GetInt("probe.frame");

        protected override void Update()
        {
            frame++;
            string f = frame.ToString(CultureInfo.InvariantCulture);
            PlayerPrefs.SetInt("probe.frame", frame);
            PlayerPrefs.SetInt("probe.k" + (frame % 97).ToString(CultureInfo.InvariantCulture), frame);
            PlayerPrefs.SetString("probe.s" + (frame % 13).ToString(CultureInfo.InvariantCulture), "frame " + f + new string('x', random.Next(0, 600)));
            if (frame % 17 == 0) PlayerPrefs.DeleteKey("probe.k" + ((frame / 17) % 97).ToString(CultureInfo.InvariantCulture));
            if (frame % 401 == 0)
            {
                // An erase-all and the writes after it land in one batch: all of it, or none.
                PlayerPrefs.DeleteAll();
                PlayerPrefs.SetInt("probe.frame", frame);
                PlayerPrefs.SetString("probe.erased", f);
            }
        }
    }

    /// <summary>The real backend, with every batch reported before and after it reaches the file.</summary>
    sealed class ReportingBackend(SqlitePrefsBackend inner, StreamWriter output) : IPrefsBackend
    {
        long sequence;

        public string Description => inner.Description;

        public IReadOnlyDictionary<string, PrefValue> LoadAll() => inner.LoadAll();

        public void Commit(IReadOnlyList<PrefChange> changes)
        {
            long seq = ++sequence;
            output.Write("B ");
            output.Write(seq.ToString(CultureInfo.InvariantCulture));
            output.Write(' ');
            output.Write(KillProtocol.Encode(changes));
            output.Write('\n');
            output.Flush();
            try
            {
                inner.Commit(changes);
            }
            catch
            {
                output.Write("F " + seq.ToString(CultureInfo.InvariantCulture) + "\n");
                output.Flush();
                throw;
            }

            output.Write("C " + seq.ToString(CultureInfo.InvariantCulture) + "\n");
            output.Flush();
        }

        public void Checkpoint() => inner.Checkpoint();

        public void Dispose() => inner.Dispose();
    }
}

/// <summary>How the kill child writes a batch on one line, and how the parent reads it back.</summary>
public static class KillProtocol
{
    public static string Encode(IReadOnlyList<PrefChange> changes)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartArray();
            foreach (var c in changes)
            {
                w.WriteStartArray();
                switch (c.Kind)
                {
                    case PrefChangeKind.Set when c.Value.Kind == PrefKind.Int:
                        w.WriteStringValue("i");
                        w.WriteStringValue(c.Key);
                        w.WriteNumberValue(c.Value.IntValue);
                        break;
                    case PrefChangeKind.Set:
                        w.WriteStringValue("s");
                        w.WriteStringValue(c.Key);
                        w.WriteStringValue(c.Value.StringValue);
                        break;
                    case PrefChangeKind.Delete:
                        w.WriteStringValue("d");
                        w.WriteStringValue(c.Key);
                        break;
                    default:
                        w.WriteStringValue("all");
                        break;
                }

                w.WriteEndArray();
            }

            w.WriteEndArray();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    public static List<PrefChange> Decode(string json)
    {
        var result = new List<PrefChange>();
        using var doc = JsonDocument.Parse(json);
        foreach (var e in doc.RootElement.EnumerateArray())
        {
            string kind = e[0].GetString()!;
            result.Add(kind switch
            {
                "i" => PrefChange.Set(e[1].GetString()!, PrefValue.FromInt(e[2].GetInt32())),
                "s" => PrefChange.Set(e[1].GetString()!, PrefValue.FromString(e[2].GetString()!)),
                "d" => PrefChange.Delete(e[1].GetString()!),
                _ => PrefChange.DeleteAll,
            });
        }

        return result;
    }

    public static void Apply(Dictionary<string, PrefValue> state, IReadOnlyList<PrefChange> changes)
    {
        foreach (var c in changes)
        {
            switch (c.Kind)
            {
                case PrefChangeKind.Set: state[c.Key] = c.Value; break;
                case PrefChangeKind.Delete: state.Remove(c.Key); break;
                default: state.Clear(); break;
            }
        }
    }
}
