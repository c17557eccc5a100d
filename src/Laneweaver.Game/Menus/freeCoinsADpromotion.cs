/*
 * Turns a lifted tap into a ray from the camera and, when it hits the collider named "BACK", shows
 * the showroom and hides this panel; Update supplies the pointer position and MouseUp does the
 * rest.
 */
using System.Numerics;
using Laneweaver.Game.Hud;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Logging;
using Laneweaver.Platform.Physics;
using Laneweaver.Platform.Rendering;

namespace Laneweaver.Game.Menus;

/// <summary>The free-coins offer of the classic flow: "BACK" returns to the showroom; "Download" does nothing.</summary>
public class freeCoinsADpromotion : Behaviour
{
    /// <summary>Camera for tap ray casts.</summary>
    public Camera? uiCamera;
    /// <summary>The showroom panel.</summary>
    public GameObject? BIKESelectionMenu;

    RaycastHit hit;

    protected override void Update()
    {
        var input = gameObject.Engine.Input;
        if (input.GetMouseButtonUp(0)) MouseUp(new Vector3(input.mousePosition.X, input.mousePosition.Y, 0f));
    }

    public void MouseUp(Vector3 point)
    {
        var cam = uiCamera;
        if (cam == null || !cam.IsAlive) return;
        // Shares the showroom's ray reach; a miss ends here, before the click sound and the log
        // line.
        if (!gameObject.Engine.Physics.RaycastFromCamera(cam, new Vector2(point.X, point.Y), out hit, BIKESelection.RayLength)) return;
        // Plays for whatever collider was hit, so "Download" clicks too although only "BACK" acts.
        SoundController.Static?.PlayClickSound();
        string name = hit.collider.gameObject.name;
        Log.Info(gameObject.name + "    " + name);
        if (name == "BACK")
        {
            BIKESelectionMenu?.SetActive(true);
            gameObject.SetActive(false);
        }
    }
}
