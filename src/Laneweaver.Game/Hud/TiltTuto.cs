using System.Numerics;
using Laneweaver.Game.Ride;
using Laneweaver.Game.State;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Storage;
using Laneweaver.Platform.Tweens;

namespace Laneweaver.Game.Hud;

/// <summary>
/// The tilt tutorial under the panel's tutorial overlay. It counts the rides on which it was shown and
/// retires after three; whenever it goes away (hidden, or removed while shown) it starts the ride's
/// spawners. A built game hides it at once, so the spawners start as the scene loads.
/// </summary>
public partial class TiltTuto : Behaviour
{
    /// <summary>The tutorial's description element.</summary>
    public GameObject? description;
    /// <summary>The description's scale, remembered when the tutorial becomes active.</summary>
    public Vector3 originalScale;
    /// <summary>Told to start the ride when the tutorial goes away.</summary>
    public GamePlayController? controller;

    protected override void OnEnable()
    {
        if (!gameObject.Engine.Application.isEditor) gameObject.SetActive(false);

        int n = PlayerPrefs.GetInt(Keys.TiltPlayTimes, 0);
        if (n <= 2)
        {
            transform.localScale = Vector3.One;
            PlayerPrefs.SetInt(Keys.TiltPlayTimes, n + 1);
        }
        else GameObject.Destroy(gameObject);

        if (description != null)
        {
            originalScale = description.transform.localScale;
            description.transform.localScale = Vector3.Zero;
        }
    }

    /// <summary>The pop-in; runs only while the tutorial is still shown (never in a built game).</summary>
    protected override void Start()
    {
        GameObject.Destroy(gameObject, 3f);
        if (description != null)
            Tween.ScaleTo(description, originalScale, new TweenArgs { Time = 0.5f, Ease = Ease.OutQuad, Delay = 1f });
    }

    protected override void OnDisable()
    {
        var run = controller ?? GameObject.Find("GameController")?.GetComponent<GamePlayController>();
        run?.OnGameStart();
    }
}
