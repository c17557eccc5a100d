using System.Numerics;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Input;
using Laneweaver.Platform.Tweens;

namespace Laneweaver.Game.Ride;

/// <summary>Tilts an object back and forth when the up-arrow key is pressed.</summary>
public partial class test : Behaviour
{
    /// <summary>The object that is tilted.</summary>
    public GameObject? gb;

    protected override void Update()
    {
        if (gameObject.Engine.Input.GetKeyDown(KeyCode.UpArrow)) Brake_rotation();
    }

    /// <summary>Tilts <see cref="gb"/> back, then returns it through <see cref="normalPosition"/>.</summary>
    public void Brake_rotation()
    {
        if (gb == null) return;
        Tween.RotateTo(gb, new Vector3(-30f, 0f, 0f), new TweenArgs
        {
            Time = 0.5f,
            OnComplete = nameof(normalPosition),
            OnCompleteTarget = gameObject,
        });
    }

    public void normalPosition()
    {
        if (gb == null) return;
        Tween.RotateTo(gb, Vector3.Zero, new TweenArgs { Time = 0.5f });
    }
}
