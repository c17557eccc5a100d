using System.Globalization;
using System.Numerics;
using Laneweaver.Game.Hud;
using Laneweaver.Game.Localisation;
using Laneweaver.Game.Menus;
using Laneweaver.Game.Ride;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Interface;
using Laneweaver.Platform.Maths;
using Laneweaver.Platform.Physics;
using Laneweaver.Platform.Rendering;

namespace Laneweaver.Game.Scenes;

/// <summary>
/// Keeps its object level with the rider along the road, <see cref="ahead"/> units in front, at the
/// height and side it was given. The road streamer and the end-of-time barrier's carrier ride on it.
/// </summary>
public sealed class RiderFollower : Behaviour
{
    public float ahead;

    protected override void LateUpdate()
    {
        var t = transform;
        var p = t.position;
        t.position = new Vector3(p.X, p.Y, playerBIKEControl.thisPosition.Z + ahead);
    }
}

/// <summary>
/// Fits the touch panel's orthographic camera to the interface column, so that one panel unit is
/// one reference pixel of the 720 × 1280 layout whatever the window's shape.
/// </summary>
public sealed class InterfaceColumnCamera : Behaviour
{
    public Camera? target;

    protected override void Awake() => Fit();

    protected override void LateUpdate() => Fit();

    void Fit()
    {
        var cam = target ?? GetComponent<Camera>();
        if (cam == null) return;
        var screen = gameObject.Engine.Screen;
        float scale = MathF.Min(screen.width / Canvas.DefaultReferenceResolution.X, screen.height / Canvas.DefaultReferenceResolution.Y);
        if (scale <= 0f) return;
        cam.orthographicSize = screen.height * 0.5f / scale;
    }
}

/// <summary>Leans the bike model into its sideways drift, as a rider would; purely for the eye.</summary>
public sealed class BikeLean : Behaviour
{
    /// <summary>Roll in degrees per metre a second of sideways speed.</summary>
    public float degreesPerSpeed = 2.2f;
    public float maxDegrees = 28f;
    public Rigidbody? body;
    float roll;
    // The roll settles on its target while the steering stands: its turn is made again only for a new roll.
    EulerTurn turn;

    protected override void Update()
    {
        float dt = gameObject.Engine.Time.deltaTime;
        if (dt <= 0f || body == null || !body.IsAlive) return;
        float target = Math.Clamp(-body.velocity.X * degreesPerSpeed, -maxDegrees, maxDegrees);
        roll += (target - roll) * MathF.Min(1f, dt * 8f);
        transform.localRotation = turn.Of(0f, 0f, roll);
    }
}

/// <summary>
/// A text widget or 3D label filled from the language table when it is shown, optionally with one
/// number put into the table text's "{0}". For texts the code never rewrites that need a number or
/// live on a 3D label, where the table's own widget cannot go.
/// </summary>
public sealed class RideLabel : Behaviour
{
    public string key = "";
    /// <summary>The number for "{0}", or null for a plain table text.</summary>
    public int? number;
    /// <summary>Upper-case the text (titles and button faces).</summary>
    public bool upper;

    // The text last made and what it was made from: the same table text, number and case give the
    // same string, so showing the label again (each close call, each return of the HUD) makes none.
    string? madeFrom, made;
    int? madeNumber;
    bool madeUpper;

    /// <summary>
    /// Makes the text now, while the scene is built, for a label first shown in the middle of the
    /// ride (a panel that opens then); nothing when the language table is not loaded yet.
    /// </summary>
    public RideLabel Prepared()
    {
        if (LocalizationManager._instance is { } table) Make(table);
        return this;
    }

    string Make(LocalizationManager table)
    {
        string source = table.GetValue(key) ?? key;
        if (made != null && ReferenceEquals(source, madeFrom) && madeNumber == number && madeUpper == upper) return made;
        string value = source;
        if (number is int n) value = value.Replace("{0}", n.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        if (upper) value = value.ToUpperInvariant();
        madeFrom = source;
        madeNumber = number;
        madeUpper = upper;
        made = value;
        return value;
    }

    protected override void OnEnable()
    {
        string value = Make(LocalizationManager.GetInstance);
        var text = GetComponent<Text>();
        if (text != null) text.text = value;
        var label = GetComponent<TextLabel>();
        if (label != null) label.text = value;
    }
}

/// <summary>The fail panel's title: time up, the end of an endless ride, or a crash.</summary>
public sealed class EndTitle : Behaviour
{
    protected override void OnEnable()
    {
        string key = GameDesign.timeend ? "time_up" : MainMenu.endless ? "game_over" : "crashed";
        var text = GetComponent<Text>();
        if (text != null) text.text = (LocalizationManager.GetInstance.GetValue(key) ?? key).ToUpperInvariant();
    }
}

/// <summary>
/// First to wake in a ride scene after the host bridge: makes sure the language is stored before the
/// mission flow reads it for its start panel (a ride started straight from the command line on a
/// fresh store has none yet).
/// </summary>
public sealed class RideLanguage : Behaviour
{
    protected override void Awake() => _ = LocalizationManager.GetInstance;
}

/// <summary>Hides other objects whenever its own object is shown: the end menu puts the ride's controls away.</summary>
public sealed class HideWhenShown : Behaviour
{
    public List<GameObject> targets = new();

    protected override void OnEnable()
    {
        for (int i = 0; i < targets.Count; i++)
            if (targets[i] != null && targets[i].IsAlive) targets[i].SetActive(false);
    }
}
