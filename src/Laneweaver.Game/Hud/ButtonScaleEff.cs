using System.Collections;
using System.Numerics;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Timing;

namespace Laneweaver.Game.Hud;

/// <summary>Makes a button pulse: its scale grows and shrinks endlessly between 1 and <see cref="scaleValue"/>.</summary>
public class ButtonScaleEff : Behaviour
{
    static readonly Vector3 Step = new(0.01f, 0.01f, 0.01f);

    /// <summary>Peak scale along x at which the pulse turns.</summary>
    public float scaleValue = 1.4f;

    bool isAdd = true;
    readonly WaitForSeconds wait = new(0.015f);

    protected override void OnEnable() => StartCoroutine(Pulse());

    IEnumerator Pulse()
    {
        while (true)
        {
            transform.localScale = isAdd ? transform.localScale + Step : transform.localScale - Step;
            yield return wait;
        }
    }

    protected override void Update()
    {
        float x = transform.localScale.X;
        if (x >= scaleValue && isAdd) isAdd = false;
        else if (x <= 1.0f && !isAdd) isAdd = true;
    }
}
