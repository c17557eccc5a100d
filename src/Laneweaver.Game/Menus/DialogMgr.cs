using Laneweaver.Game.Host;
using Laneweaver.Platform.Core;

namespace Laneweaver.Game.Menus;

/// <summary>A pause-style dialog: it freezes the game while shown; close, restart and menu buttons.</summary>
public class DialogMgr : Behaviour
{
    protected override void OnEnable()
    {
        gameObject.Engine.Time.timeScale = 0f;
        Constant.instance!.changeState(4);
    }

    public void close()
    {
        gameObject.Engine.Time.timeScale = 1f;
        gameObject.SetActive(false);
    }

    public void restart()
    {
        var engine = gameObject.Engine;
        engine.Time.timeScale = 1f;
        engine.Scenes.LoadScene(engine.Scenes.GetActiveScene().name);
    }

    /// <summary>Reloads the active scene, exactly like <see cref="restart"/>.</summary>
    public void menu()
    {
        var engine = gameObject.Engine;
        engine.Time.timeScale = 1f;
        engine.Scenes.LoadScene(engine.Scenes.GetActiveScene().name);
    }
}
