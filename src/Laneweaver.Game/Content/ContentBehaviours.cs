using System.Numerics;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Maths;
using Laneweaver.Platform.Rendering;

namespace Laneweaver.Game.Content;

/// <summary>Turns its object about a local axis at a steady rate (pickups, coins, rotors, turntables).</summary>
public sealed class Spinner : Behaviour
{
    public Vector3 axis = Vector3.UnitY;
    public float degreesPerSecond = 90f;
    /// <summary>Also turns while the game's time scale is 0 (menus, previews).</summary>
    public bool unscaled;

    // The last turn made and what it was made from: at a steady frame rate it is the same every frame.
    Vector3 turnAxis;
    float turnRadians = float.NaN;
    Quaternion turn;

    protected override void Update()
    {
        var time = Engine.Current.Time;
        float dt = unscaled ? time.unscaledDeltaTime : time.deltaTime;
        if (dt == 0f || degreesPerSecond == 0f) return;
        float radians = degreesPerSecond * dt * Mathf.Deg2Rad;
        if (radians != turnRadians || axis != turnAxis)
        {
            turnRadians = radians;
            turnAxis = axis;
            turn = Quaternion.CreateFromAxisAngle(axis, radians);
        }
        var t = transform;
        t.localRotation = t.localRotation * turn;
    }
}

/// <summary>Keeps a sky backdrop centred on the main camera across the ground plane; its height stays as set.</summary>
public sealed class SkyFollow : Behaviour
{
    /// <summary>The camera to follow; the main camera when empty.</summary>
    public Camera? target;
    /// <summary>How far lit surfaces are drawn while this sky is up (its radius; infinite for a sky without a dome).</summary>
    public float drawDistance = float.PositiveInfinity;

    protected override void OnEnable() => Engine.Current.Render.DrawDistance = drawDistance;

    protected override void OnDisable()
    {
        var render = Engine.Current.Render;
        if (render.DrawDistance == drawDistance) render.DrawDistance = float.PositiveInfinity;
    }

    protected override void LateUpdate()
    {
        var cam = target != null && target.IsAlive ? target : Camera.main;
        if (cam == null) return;
        var c = cam.transform.position;
        var t = transform;
        var p = t.position;
        t.position = new Vector3(c.X, p.Y, c.Z);
    }
}

/// <summary>Switches its object's child lamps on and off in turn (the barrier's warning lights).</summary>
public sealed class Blinker : Behaviour
{
    public float period = 0.8f;
    float clock;

    protected override void Update()
    {
        clock += Engine.Current.Time.deltaTime;
        bool first = clock % period < period * 0.5f;
        var t = transform;
        for (int i = 0; i < t.childCount; i++) t.GetChild(i).gameObject.SetActive((i % 2 == 0) == first);
    }
}
