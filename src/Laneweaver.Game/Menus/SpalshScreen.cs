using Laneweaver.Platform.Core;
using Laneweaver.Platform.Input;
using Laneweaver.Platform.Rendering;
using Laneweaver.Platform.Tweens;

namespace Laneweaver.Game.Menus;

/// <summary>Fades in the logo and opens the main menu after 2 s, or at the first touch.</summary>
public class SpalshScreen : Behaviour
{
    /// <summary>The logo that fades in.</summary>
    public GameObject logo = null!;

    protected override void Start()
    {
        Invoke(nameof(loadMenuLevel), 2f);
        var colored = logo.GetComponent<IColored>();
        var target = colored != null ? colored.color.WithAlpha(1f) : Color.white;
        Tween.ColorTo(logo, target, new TweenArgs { Time = 1f, Ease = Ease.Linear });
        gameObject.Engine.Screen.sleepTimeout = -1; // never dim
    }

    protected override void Update()
    {
        var input = gameObject.Engine.Input;
        if (input.GetMouseButton(0)) loadMenuLevel();
        if (input.GetKey(KeyCode.Escape)) gameObject.Engine.Application.Quit();
    }

    public void loadMenuLevel() => gameObject.Engine.Scenes.LoadScene("MainMenu");
}
