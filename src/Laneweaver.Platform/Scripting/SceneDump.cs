using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Interface;
using Laneweaver.Platform.Physics;
using Laneweaver.Platform.Rendering;
using Laneweaver.Platform.Storage;

namespace Laneweaver.Platform.Scripting;

/// <summary>
/// The state a script's <c>dump</c> writes, as one indented JSON object:
/// <c>scene</c> {name, buildIndex}, <c>frame</c>, <c>timeScale</c>, <c>store</c> (every key and value),
/// <c>statics</c> (from <see cref="ScriptRunner.StaticsProvider"/>), <c>texts</c> (object name → text of
/// every active text widget and 3D label), <c>active</c> (sorted names of active objects with a button
/// or a 3D button collider) and <c>tags</c> (tag → number of active objects carrying it). Keys inside
/// each part are sorted, so two dumps of the same state are byte for byte the same.
/// </summary>
public static class SceneDump
{
    public static void WriteFile(Engine engine, string path)
    {
        // Written beside the target and moved over it, so a reader never sees half a dump.
        string temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            Write(engine, stream);
        File.Move(temp, path, overwrite: true);
    }

    public static string ToJson(Engine engine)
    {
        using var stream = new MemoryStream();
        Write(engine, stream);
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    public static void Write(Engine engine, Stream stream)
    {
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions
        {
            Indented = true,
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        });
        w.WriteStartObject();

        var scene = engine.Scenes.GetActiveScene();
        w.WriteStartObject("scene");
        w.WriteString("name", scene.name);
        w.WriteNumber("buildIndex", scene.buildIndex);
        w.WriteEndObject();
        w.WriteNumber("frame", engine.Time.frameCount);
        w.WritePropertyName("timeScale");
        WriteFloat(w, engine.Time.timeScale);

        w.WriteStartObject("store");
        foreach (var (key, value) in PlayerPrefs.Store.Snapshot())
        {
            if (value.Kind == PrefKind.Int) w.WriteNumber(key, value.IntValue);
            else w.WriteString(key, value.StringValue);
        }
        w.WriteEndObject();

        w.WriteStartObject("statics");
        var statics = ScriptRunner.StaticsProvider?.Invoke();
        if (statics != null)
        {
            var sorted = new SortedDictionary<string, object?>(StringComparer.Ordinal);
            foreach (var (k, v) in statics) sorted[k] = v;
            foreach (var (k, v) in sorted)
            {
                w.WritePropertyName(k);
                WriteValue(w, v, 0);
            }
        }
        w.WriteEndObject();

        w.WriteStartObject("texts");
        foreach (var (name, text) in Texts(engine)) w.WriteString(name, text);
        w.WriteEndObject();

        w.WriteStartArray("active");
        foreach (var name in ActiveButtons(engine)) w.WriteStringValue(name);
        w.WriteEndArray();

        w.WriteStartObject("tags");
        foreach (var (tag, count) in Tags(engine)) w.WriteNumber(tag, count);
        w.WriteEndObject();

        w.WriteEndObject();
    }

    /// <summary>Object name → text of every active text widget and 3D label (the first made wins a shared name).</summary>
    public static SortedDictionary<string, string> Texts(Engine engine)
    {
        var result = new SortedDictionary<string, string>(StringComparer.Ordinal);
        var all = engine.Registry.All;
        for (int i = 0; i < all.Count; i++)
        {
            var go = all[i];
            if (!IsLive(go)) continue;
            var widget = go.GetComponent<Text>();
            if (widget != null && widget.enabled) result.TryAdd(go.name, widget.text);
            var label = go.GetComponent<TextLabel>();
            if (label != null && label.IsShown) result.TryAdd(go.name, label.text);
        }
        return result;
    }

    /// <summary>Sorted names of the active objects that have a button or a 3D button collider.</summary>
    public static SortedSet<string> ActiveButtons(Engine engine)
    {
        var result = new SortedSet<string>(StringComparer.Ordinal);
        var all = engine.Registry.All;
        for (int i = 0; i < all.Count; i++)
        {
            var go = all[i];
            if (!IsLive(go)) continue;
            var button = go.GetComponent<Button>();
            if (button != null && button.enabled) { result.Add(go.name); continue; }
            if (go.layer == Layers.Interface && go.GetComponent<Collider>() is { IsLive: true }) result.Add(go.name);
        }
        return result;
    }

    /// <summary>Tag → number of active objects carrying it, "Untagged" left out.</summary>
    public static SortedDictionary<string, int> Tags(Engine engine)
    {
        var result = new SortedDictionary<string, int>(StringComparer.Ordinal);
        var all = engine.Registry.All;
        for (int i = 0; i < all.Count; i++)
        {
            var go = all[i];
            if (!IsLive(go) || go.tag == "Untagged") continue;
            result[go.tag] = result.TryGetValue(go.tag, out int n) ? n + 1 : 1;
        }
        return result;
    }

    static bool IsLive(GameObject go) => go.activeInHierarchy && go.IsAlive && !go.DestroyQueued;

    // JSON has no NaN or infinity; a dump must still be written when a value went bad.
    static void WriteFloat(Utf8JsonWriter w, float value)
    {
        if (float.IsFinite(value)) w.WriteNumberValue(value);
        else w.WriteStringValue(value.ToString(CultureInfo.InvariantCulture));
    }

    static void WriteDouble(Utf8JsonWriter w, double value)
    {
        if (double.IsFinite(value)) w.WriteNumberValue(value);
        else w.WriteStringValue(value.ToString(CultureInfo.InvariantCulture));
    }

    static void WriteValue(Utf8JsonWriter w, object? v, int depth)
    {
        switch (v)
        {
            case null: w.WriteNullValue(); return;
            case bool b: w.WriteBooleanValue(b); return;
            case string s: w.WriteStringValue(s); return;
            case int i: w.WriteNumberValue(i); return;
            case long l: w.WriteNumberValue(l); return;
            case float f: WriteFloat(w, f); return;
            case double d: WriteDouble(w, d); return;
            case Enum e: w.WriteStringValue(e.ToString()); return;
            case IConvertible c when v.GetType().IsPrimitive:
                w.WriteNumberValue(c.ToDouble(CultureInfo.InvariantCulture)); return;
            case IDictionary dict when depth < 8:
                w.WriteStartObject();
                foreach (DictionaryEntry entry in dict)
                {
                    w.WritePropertyName(Convert.ToString(entry.Key, CultureInfo.InvariantCulture) ?? "");
                    WriteValue(w, entry.Value, depth + 1);
                }
                w.WriteEndObject();
                return;
            case IEnumerable list when depth < 8:
                w.WriteStartArray();
                foreach (var item in list) WriteValue(w, item, depth + 1);
                w.WriteEndArray();
                return;
            default:
                w.WriteStringValue(Convert.ToString(v, CultureInfo.InvariantCulture));
                return;
        }
    }
}
