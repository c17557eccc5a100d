using System.Numerics;
using Laneweaver.Game.Hud;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Physics;
using Laneweaver.Platform.Rendering;
using Laneweaver.Platform.Tweens;

namespace Laneweaver.Game.Menus;

/// <summary>
/// The classic scene selection: one of four ride scenes is chosen on release and the loading
/// spinner opens it; "BACK" returns to the showroom already on press.
/// </summary>
public partial class levelSelection
{
    /// <summary>The four scene choices: button name and the scene it names.</summary>
    public static readonly IReadOnlyList<(string button, string scene)> Choices = new[]
    {
        ("highway", "highWayGameplay"), ("city", "cityGameplay"), ("NightCity", "NightGameplay"), ("UrbanCity", "UrbanGameplay"),
    };

    static readonly Vector3 Punch = new(1f, 1f, 0f);
    const float PunchTime = 0.3f;

    /// <summary>Camera for tap ray casts.</summary>
    public Camera? uiCamera;
    /// <summary>Result of the last tap.</summary>
    public RaycastHit hit;
    /// <summary>The showroom panel, the target of "BACK".</summary>
    public GameObject? BIKESelection;
    /// <summary>The loading spinner panel.</summary>
    public GameObject? LadingSpin;

    protected override void Update()
    {
        var input = gameObject.Engine.Input;
        var point = new Vector3(input.mousePosition.X, input.mousePosition.Y, 0f);
        if (input.GetMouseButtonDown(0)) MouseDown(point);
        if (input.GetMouseButtonUp(0)) MouseUp(point);
    }

    bool Pick(Vector3 point)
    {
        var cam = uiCamera;
        if (cam == null || !cam.IsAlive) return false;
        return gameObject.Engine.Physics.RaycastFromCamera(cam, new Vector2(point.X, point.Y), out hit, Menus.BIKESelection.RayLength);
    }

    public void MouseDown(Vector3 point)
    {
        if (!Pick(point)) return;
        SoundController.Static?.PlayClickSound();
        switch (hit.collider.gameObject.name)
        {
            case "BACK":
                BIKESelection?.SetActive(true);
                gameObject.SetActive(false);
                break;
            case "dayLight":
            case "Sunny":
                Tween.PunchScale(hit.collider.gameObject, Punch, PunchTime);
                break;
        }
    }

    public void MouseUp(Vector3 point)
    {
        if (!Pick(point)) return;
        string name = hit.collider.gameObject.name;
        if (name == "BACK")
        {
            Tween.PunchScale(hit.collider.gameObject, Punch, PunchTime);
            return;
        }
        for (int i = 0; i < Choices.Count; i++)
        {
            if (Choices[i].button != name) continue;
            levelName = Choices[i].scene;
            LadingSpin?.SetActive(true);
            gameObject.SetActive(false);
            return;
        }
    }
}
