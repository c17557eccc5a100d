using System.Numerics;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Tweens;

namespace Laneweaver.Game.Hud;

/// <summary>
/// Slides or drops an interface element into place each time it becomes active, and can hide it
/// again shortly after it has arrived.
/// </summary>
public class tweens : Behaviour
{
    public enum Tweenbuttons
    {
        inGameEndScroller = 0,
        slideToLeftSide = 1,
        slideToRightSide = 2,
        bringToTop = 3,
        bringToDown = 4,
    }

    /// <summary>Which entry movement to play.</summary>
    public Tweenbuttons buttonTween;
    /// <summary>Hide the element 0.35 s after its movement ends.</summary>
    public bool canDisableOnComplete;

    Vector3 startPos;

    protected override void OnEnable()
    {
        startPos = transform.localPosition;
        switch (buttonTween)
        {
            case Tweenbuttons.inGameEndScroller: MoveTo(Vector3.Zero, 1f); break;
            case Tweenbuttons.slideToLeftSide: transform.Translate(new Vector3(-20f, 0f, 0f)); MoveTo(startPos, 1f); break;
            case Tweenbuttons.slideToRightSide: transform.Translate(new Vector3(20f, 0f, 0f)); MoveTo(startPos, 0.25f); break;
            case Tweenbuttons.bringToTop: transform.Translate(new Vector3(0f, 40f, 0f)); MoveTo(startPos, 1f); break;
            case Tweenbuttons.bringToDown: transform.Translate(new Vector3(0f, -40f, 0f)); MoveTo(startPos, 1f); break;
        }
    }

    void MoveTo(Vector3 target, float time) =>
        Tween.MoveTo(gameObject, target, new TweenArgs { Time = time, Ease = Ease.InOutBack, Local = true, OnComplete = nameof(tweenComplete) });

    public void tweenComplete()
    {
        if (canDisableOnComplete) Invoke(nameof(lateDisable), 0.35f);
    }

    public void lateDisable()
    {
        transform.localPosition = startPos;
        gameObject.SetActive(false);
    }

    protected override void OnDisable()
    {
        // Platform tweens keep running on hidden objects; a movement cut short by hiding must not
        // carry on and move the element away from the place it was given back.
        Tween.Stop(gameObject, TweenKind.Move);
        transform.localPosition = startPos;
    }
}
