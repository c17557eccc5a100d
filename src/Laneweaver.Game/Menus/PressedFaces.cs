using Laneweaver.Platform.Core;
using Laneweaver.Platform.Physics;
using Laneweaver.Platform.Rendering;

namespace Laneweaver.Game.Menus;

/// <summary>
/// Pressed and normal faces for the 3D buttons of a panel whose own component swaps none (the
/// purchase pop-up, the free-coins offer, the scene selection): the button under a press shows
/// its pressed face until the pointer is lifted.
/// </summary>
public sealed class PressedFaces : Behaviour
{
    /// <summary>Camera the panel's buttons are seen through.</summary>
    public Camera? uiCamera;
    /// <summary>The faces; each button object carries its own renderer and collider.</summary>
    public List<MeshRenderer> faces = new();
    /// <summary>[0] normal face, [1] pressed face, per entry of <see cref="faces"/>.</summary>
    public List<Texture2D[]> looks = new();

    protected override void OnDisable() => Release();

    protected override void Update()
    {
        var input = gameObject.Engine.Input;
        if (input.GetMouseButtonUp(0)) Release();
        if (!input.GetMouseButtonDown(0) || uiCamera == null || !uiCamera.IsAlive) return;
        if (!gameObject.Engine.Physics.RaycastFromCamera(uiCamera, input.mousePosition, out var hit, BIKESelection.RayLength)) return;
        var pressed = hit.collider.gameObject;
        for (int i = 0; i < faces.Count; i++)
            if (faces[i].gameObject == pressed) faces[i].material.mainTexture = looks[i][1];
    }

    void Release()
    {
        for (int i = 0; i < faces.Count; i++)
            if (faces[i].IsAlive) faces[i].material.mainTexture = looks[i][0];
    }
}
