using System.Collections;
using System.Numerics;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Timing;

namespace Laneweaver.Game.Menus;

/// <summary>Turns a spinner and, after 1 s, loads the scene chosen in the classic level selection.</summary>
public class LoadingSpin : Behaviour
{
    /// <summary>Spin rate in degrees per second about the x, y and z axes.</summary>
    public Vector3 rotationDirection;

    protected override void Start() => StartCoroutine(LoadAfterPause());

    IEnumerator LoadAfterPause()
    {
        yield return new WaitForSeconds(1f);
        gameObject.Engine.Scenes.LoadSceneAsync(levelSelection.levelName ?? "");
    }

    protected override void Update() => transform.Rotate(rotationDirection * gameObject.Engine.Time.deltaTime);
}
