using System.Numerics;
using Laneweaver.Game.Hud;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Input;
using Laneweaver.Platform.Physics;
using Laneweaver.Platform.Rendering;

namespace Laneweaver.Game.Menus;

/// <summary>
/// The classic title menu: "Play" opens the showroom, "Store" the store panel, "more" and "RateUs"
/// web pages, "Quit" (and the back key) quits. Its buttons are 3D objects hit by a ray from
/// <see cref="uiCamera"/>; a touch that was dragged before it was lifted opens nothing.
/// </summary>
public class mm : Behaviour
{
    /// <summary>How far a tap ray reaches.</summary>
    public const float RayLength = 500f;
    /// <summary>Pixels the held pointer may wander from where it was pressed before the touch counts as a drag.</summary>
    public const float DragThreshold = 4f;

    static readonly string[] ButtonNames = { "Play", "Store", "more", "RateUs", "Quit" };

    /// <summary>Camera for tap ray casts.</summary>
    public Camera? uiCamera;
    /// <summary>Faces of the buttons "Play", "Store", "more", "RateUs", "Quit", in that order.</summary>
    public MeshRenderer?[] menuButtonRenders = Array.Empty<MeshRenderer?>();
    /// <summary>[0] normal face, [1] pressed face.</summary>
    public Texture2D?[] buttonTexture = Array.Empty<Texture2D?>();
    /// <summary>Result of the last tap.</summary>
    public RaycastHit hit;
    /// <summary>The showroom panel.</summary>
    public GameObject? BIKESelection;
    /// <summary>The store panel.</summary>
    public GameObject? storeObject;
    /// <summary>True while the last pointer event was a drag.</summary>
    public bool isDrag;
    /// <summary>Page opened by "more".</summary>
    public string moreUrl = "https://laneweaver.example/more-games";
    /// <summary>Store page of the game, opened by "RateUs".</summary>
    public string rateUrl = "https://laneweaver.example/rate";

    Vector2 pressedAt;

    protected override void Update()
    {
        var engine = gameObject.Engine;
        var input = engine.Input;
        var pos = input.mousePosition;
        TrackDrag(input, pos);

        var point = new Vector3(pos.X, pos.Y, 0f);
        if (input.GetMouseButtonDown(0)) MouseDown(point);
        if (input.GetMouseButtonUp(0)) MouseUp(point);

        if (input.GetKeyUp(KeyCode.Escape)) engine.Application.Quit();
    }

    // The pointer's events as the menu sees them: a press starts a tap; moving while held (the
    // lift included, since a script or a fast finger moves and lifts in one frame) makes it a drag.
    void TrackDrag(InputState input, Vector2 pos)
    {
        if (input.GetMouseButtonDown(0))
        {
            pressedAt = pos;
            isDrag = false;
        }
        else if ((input.GetMouseButton(0) || input.GetMouseButtonUp(0)) && Vector2.Distance(pos, pressedAt) > DragThreshold)
        {
            isDrag = true;
        }
    }

    bool Pick(Vector3 point)
    {
        var cam = uiCamera;
        if (cam == null || !cam.IsAlive) return false;
        return gameObject.Engine.Physics.RaycastFromCamera(cam, new Vector2(point.X, point.Y), out hit, RayLength);
    }

    public void MouseDown(Vector3 point)
    {
        if (!Pick(point)) return;
        SoundController.Static?.PlayClickSound();
        int i = Array.IndexOf(ButtonNames, hit.collider.gameObject.name);
        if (i >= 0) SetFace(i, 1);
    }

    public void MouseUp(Vector3 point)
    {
        // A drag opens nothing, but its pressed face still goes back to normal.
        for (int i = 0; i < menuButtonRenders.Length; i++) SetFace(i, 0);
        if (isDrag || !Pick(point)) return;
        var app = gameObject.Engine.Application;
        switch (hit.collider.gameObject.name)
        {
            case "Play":
                BIKESelection?.SetActive(true);
                gameObject.SetActive(false);
                break;
            case "Store":
                storeObject?.SetActive(true);
                gameObject.SetActive(false);
                break;
            case "more":
                app.OpenURL(moreUrl);
                break;
            case "RateUs":
                app.OpenURL(rateUrl);
                break;
            case "Quit":
                app.Quit();
                break;
        }
    }

    void SetFace(int index, int look)
    {
        if ((uint)index >= (uint)menuButtonRenders.Length || (uint)look >= (uint)buttonTexture.Length) return;
        var r = menuButtonRenders[index];
        if (r == null || !r.IsAlive) return;
        r.material.mainTexture = buttonTexture[look];
    }
}
