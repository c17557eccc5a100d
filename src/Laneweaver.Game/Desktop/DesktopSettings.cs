/*
 * Holds the desktop player's settings in memory and converts them to and from JSON text, leaving
 * the disk to its callers. ToJson and Parse are two halves of one format, so a property name or
 * value spelling changed in one must change in the other. Parse fills a fresh default instance
 * through the same clamping setters that other code uses: a number out of range is pulled back in,
 * while a value of the wrong kind throws SettingsFormatException and no settings are returned. Key
 * bindings live in a KeyBindings object owned by each instance, which ReadBindings edits in place
 * and Clone copies into.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Laneweaver.Platform.App;
using Laneweaver.Platform.Input;

namespace Laneweaver.Game.Desktop;

/// <summary>A settings file that cannot be used; the message says what is wrong with it.</summary>
public sealed class SettingsFormatException(string message) : Exception(message);

/// <summary>
/// The desktop player's settings: volumes, window, language, steering, key bindings, frame pacing,
/// pausing on focus loss and whether the controls screen has been seen. Kept apart from the game's
/// store, in <see cref="SettingsFile"/>.
/// </summary>
public sealed class DesktopSettings
{
    public const int FormatVersion = 1;
    public const float MinSensitivity = 0.5f, MaxSensitivity = 2f;

    /// <summary>
    /// Only the property setters limit these fields. Clone assigns them directly, which is sound
    /// because the source's values have already passed through the setters.
    /// </summary>
    float master = 1f, music = 1f, effects = 1f, sensitivity = 1f;

    /// <summary>The player's master volume, 0..1, on top of the game's own sound switch.</summary>
    public float MasterVolume { get => master; set => master = Volume(value); }
    public float MusicVolume { get => music; set => music = Volume(value); }
    public float EffectsVolume { get => effects; set => effects = Volume(value); }
    public bool Fullscreen { get; set; }
    /// <summary>Where the window was at the last exit, or null.</summary>
    public WindowPlacement? Window { get; set; }
    /// <summary>The language the player chose ("zh" or "en"), or null to let the game decide.</summary>
    public string? Language { get; set; }
    /// <summary>Scales the steering of keys and stick, <see cref="MinSensitivity"/> … <see cref="MaxSensitivity"/>.</summary>
    public float SteeringSensitivity
    {
        get => sensitivity;
        // Math.Clamp would hand NaN straight back, so a value that is not finite becomes the
        // neutral 1 instead. Finite ones go to the nearest end: 5 gives 2 and 0.1 gives 0.5.
        set => sensitivity = float.IsFinite(value) ? Math.Clamp(value, MinSensitivity, MaxSensitivity) : 1f;
    }
    public FrameLimit FrameLimit { get; set; } = FrameLimit.VSync;
    /// <summary>A ride pauses when the window loses focus.</summary>
    public bool PauseOnFocusLoss { get; set; } = true;
    /// <summary>The controls screen has been shown once and closed.</summary>
    public bool HelpSeen { get; set; }
    /// <summary>
    /// There is no setter, so code that wants other bindings has to change this object rather than
    /// replace it.
    /// </summary>
    public KeyBindings Bindings { get; } = KeyBindings.Defaults();

    /// <summary>
    /// Examples: 1.7 gives 1, -0.2 gives 0, and NaN or an infinity gives full volume.
    /// </summary>
    static float Volume(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;

    /// <summary>
    /// These spellings are stored in settings files, so changing one makes files that hold the old
    /// spelling fail to parse. A limit without an arm of its own is saved as "unlimited" and does
    /// not come back as itself, so a new FrameLimit value needs an arm here and a mention in
    /// Parse's error message.
    /// </summary>
    public static string FrameLimitName(FrameLimit l) => l switch
    {
        FrameLimit.VSync => "vsync",
        FrameLimit.Fps30 => "30",
        FrameLimit.Fps60 => "60",
        FrameLimit.Fps120 => "120",
        FrameLimit.Fps144 => "144",
        _ => "unlimited",
    };

    /// <summary>
    /// Finds the limit by comparing the text with FrameLimitName of each enum value, so the
    /// spellings are not repeated for reading. The match is exact: "VSync" is refused, "vsync" is
    /// found.
    /// </summary>
    static bool TryFrameLimit(string s, out FrameLimit limit)
    {
        foreach (var l in Enum.GetValues<FrameLimit>())
        {
            if (FrameLimitName(l) != s) continue;
            limit = l;
            return true;
        }
        limit = FrameLimit.VSync;
        return false;
    }

    public DesktopSettings Clone()
    {
        var c = new DesktopSettings
        {
            master = master, music = music, effects = effects, sensitivity = sensitivity, Fullscreen = Fullscreen, Window = Window,
            Language = Language, FrameLimit = FrameLimit, PauseOnFocusLoss = PauseOnFocusLoss, HelpSeen = HelpSeen,
        };
        // The initializer cannot assign Bindings, so the clone's own default set is overwritten
        // here. Without this step a clone would carry the default keys instead of the player's.
        c.Bindings.CopyFrom(Bindings);
        return c;
    }

    // ---- the file's text ----

    public string ToJson()
    {
        using var stream = new MemoryStream();
        // The writer has its own block because disposing it flushes the buffered JSON into the
        // stream; calling ToArray before that could return incomplete text.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteNumber("masterVolume", Round(master));
            w.WriteNumber("musicVolume", Round(music));
            w.WriteNumber("effectsVolume", Round(effects));
            w.WriteBoolean("fullscreen", Fullscreen);
            // A placement without a size is left out altogether, so reading the file back gives a
            // null Window.
            if (Window is { HasSize: true } p)
            {
                w.WriteStartObject("window");
                w.WriteNumber("x", p.X);
                w.WriteNumber("y", p.Y);
                w.WriteNumber("width", p.Width);
                w.WriteNumber("height", p.Height);
                w.WriteEndObject();
            }
            if (Language != null) w.WriteString("language", Language);
            w.WriteNumber("steeringSensitivity", Round(sensitivity));
            w.WriteString("frameLimit", FrameLimitName(FrameLimit));
            w.WriteBoolean("pauseOnFocusLoss", PauseOnFocusLoss);
            w.WriteBoolean("helpSeen", HelpSeen);
            w.WriteStartObject("bindings");
            foreach (var a in DesktopActions.All)
            {
                // The array is written even when the action has no keys. Its presence tells
                // ReadBindings to clear the defaults, so an action the player emptied stays empty
                // after a reload.
                w.WriteStartArray(DesktopActions.Id(a));
                for (int s = 0; s < KeyBindings.Slots; s++)
                {
                    var k = Bindings.Get(a, s);
                    // Empty slots are skipped, not recorded: a key held only in the second slot is
                    // read back into the first. The text is the KeyCode member's name, so renaming
                    // a member makes files that use the old name unusable.
                    if (k != KeyCode.None) w.WriteStringValue(k.ToString());
                }
                w.WriteEndArray();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray()) + "\n";
    }

    /// <summary>
    /// Widening a float to double exposes its binary error: 0.7f would be written as roughly
    /// 0.69999999. Three decimals give 0.7.
    /// </summary>
    static double Round(float v) => Math.Round(v, 3);

    /// <summary>
    /// Reads a settings file's text. Settings it does not mention keep their defaults and names it
    /// does not know are passed over (a newer game may have written them); a value of the wrong kind,
    /// a key name that is not a key, or one key on two actions makes the whole file unusable.
    /// </summary>
    public static DesktopSettings Parse(string json)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new SettingsFormatException($"not JSON ({e.Message})");
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new SettingsFormatException("not a JSON object");
            var s = new DesktopSettings();
            foreach (var p in root.EnumerateObject())
            {
                var v = p.Value;
                switch (p.Name)
                {
                    // The number is checked for its kind and then dropped; reading does not branch
                    // on the version.
                    case "version": Number(p); break;
                    case "masterVolume": s.MasterVolume = Number(p); break;
                    case "musicVolume": s.MusicVolume = Number(p); break;
                    case "effectsVolume": s.EffectsVolume = Number(p); break;
                    case "fullscreen": s.Fullscreen = Bool(p); break;
                    case "window": s.Window = Placement(p); break;
                    case "language":
                        // An explicit null is accepted and means the same as leaving the name out:
                        // the game decides.
                        if (v.ValueKind == JsonValueKind.Null) { s.Language = null; break; }
                        string lang = Str(p);
                        if (lang is not ("zh" or "en")) throw new SettingsFormatException($"\"language\" must be \"zh\" or \"en\", not \"{lang}\"");
                        s.Language = lang;
                        break;
                    case "steeringSensitivity": s.SteeringSensitivity = Number(p); break;
                    case "frameLimit":
                        string limit = Str(p);
                        if (!TryFrameLimit(limit, out var l))
                            throw new SettingsFormatException($"\"frameLimit\" must be vsync, 30, 60, 120, 144 or unlimited, not \"{limit}\"");
                        s.FrameLimit = l;
                        break;
                    case "pauseOnFocusLoss": s.PauseOnFocusLoss = Bool(p); break;
                    case "helpSeen": s.HelpSeen = Bool(p); break;
                    case "bindings": ReadBindings(p, s.Bindings); break;
                }
            }
            return s;
        }
    }

    static void ReadBindings(JsonProperty p, KeyBindings bindings)
    {
        if (p.Value.ValueKind != JsonValueKind.Object) throw new SettingsFormatException("\"bindings\" must be an object");
        // Actions the file names start empty, so their keys can move between them in any order; one
        // it does not name (added since the file was written) keeps its defaults unless the file gave them away.
        Span<bool> named = stackalloc bool[(int)DesktopAction.Count];
        foreach (var entry in p.Value.EnumerateObject())
        {
            if (!DesktopActions.TryParse(entry.Name, out var a)) continue;
            named[(int)a] = true;
            for (int s = 0; s < KeyBindings.Slots; s++) bindings.Clear(a, s);
        }
        foreach (var entry in p.Value.EnumerateObject())
        {
            if (!DesktopActions.TryParse(entry.Name, out var action)) continue;
            if (entry.Value.ValueKind != JsonValueKind.Array) throw new SettingsFormatException($"binding \"{entry.Name}\" must be a list of key names");
            int slot = 0;
            foreach (var item in entry.Value.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.String) throw new SettingsFormatException($"binding \"{entry.Name}\" holds a value that is not a key name");
                string name = item.GetString()!;
                // Enum.TryParse also accepts numeric text, and a number that matches a member
                // would pass IsDefined, so the int check turns such text away. Letter case does
                // not matter: "leftarrow" is read as LeftArrow.
                if (!Enum.TryParse<KeyCode>(name, ignoreCase: true, out var key) || !Enum.IsDefined(key) || int.TryParse(name, out _))
                    throw new SettingsFormatException($"binding \"{entry.Name}\": \"{name}\" is not a key");
                if (slot >= KeyBindings.Slots) throw new SettingsFormatException($"binding \"{entry.Name}\" has more than {KeyBindings.Slots} keys");
                var result = bindings.TryBind(action, slot, key, out var holder);
                // A key the file assigns wins over a default of an action the file does not
                // mention. If only "gun" is listed, with C, the camera still holds C by default;
                // it loses that key and the bind is tried again. When the holder is named too, the
                // file itself gives the key to both, and the conflict is reported below.
                if (result == BindResult.Conflict && !named[(int)holder])
                {
                    for (int s = 0; s < KeyBindings.Slots; s++) if (bindings.Get(holder, s) == key) bindings.Clear(holder, s);
                    result = bindings.TryBind(action, slot, key, out holder);
                }
                if (result == BindResult.Reserved) throw new SettingsFormatException($"binding \"{entry.Name}\": {key} cannot be bound");
                if (result == BindResult.Conflict)
                    throw new SettingsFormatException($"binding \"{entry.Name}\": {key} is also bound to \"{DesktopActions.Id(holder)}\"");
                slot++;
            }
        }
    }

    static float Number(JsonProperty p)
    {
        // The kind is tested first because TryGetDouble throws on an element that is not a number
        // instead of returning false.
        if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetDouble(out double d) || !double.IsFinite(d))
            throw new SettingsFormatException($"\"{p.Name}\" must be a number");
        // A finite double can still overflow to infinity here: 1e300 does, and the volume and
        // sensitivity setters then turn it into 1.
        return (float)d;
    }

    static bool Bool(JsonProperty p) => p.Value.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new SettingsFormatException($"\"{p.Name}\" must be true or false"),
    };

    /// <summary>
    /// Testing the kind first also rules out JSON null, for which GetString returns null, so the
    /// result is never null.
    /// </summary>
    static string Str(JsonProperty p) =>
        p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : throw new SettingsFormatException($"\"{p.Name}\" must be a text");

    static WindowPlacement? Placement(JsonProperty p)
    {
        if (p.Value.ValueKind == JsonValueKind.Null) return null;
        if (p.Value.ValueKind != JsonValueKind.Object) throw new SettingsFormatException("\"window\" must be an object with x, y, width and height");
        int x = 0, y = 0, w = 0, h = 0;
        foreach (var f in p.Value.EnumerateObject())
        {
            if (f.Name is not ("x" or "y" or "width" or "height")) continue;
            if (f.Value.ValueKind != JsonValueKind.Number || !f.Value.TryGetInt32(out int n))
                throw new SettingsFormatException($"\"window\".\"{f.Name}\" must be a whole number");
            switch (f.Name)
            {
                case "x": x = n; break;
                case "y": y = n; break;
                case "width": w = n; break;
                default: h = n; break;
            }
        }
        // An unusable size costs only the placement, not the whole file. A missing width or height
        // is still 0 and ends up here as well. The position is not limited, so negative
        // coordinates are kept.
        if (w <= 0 || h <= 0 || w > 100_000 || h > 100_000) return null;
        return new WindowPlacement(x, y, w, h);
    }

    /// <summary>
    /// The invariant culture keeps the decimal point the same whatever the system's language.
    /// </summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"master {master}, music {music}, effects {effects}, fullscreen {Fullscreen}, sensitivity {sensitivity}, {FrameLimitName(FrameLimit)}");
}
