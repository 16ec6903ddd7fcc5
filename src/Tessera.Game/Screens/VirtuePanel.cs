/*
 * Runs the virtue counter's entrance as a chain of tweens: VirtueProgressContainer waits, shows
 * and scales up the panel, and when that completes starts the lotus and, after another delay, the
 * number count. VirtueTextUIContainer writes the number, and LotusAnimationController turns the
 * leaves, scaling one shared angle by the coefficient of each RotationAdjustableObject. Later
 * links are created in the callback of the one before and kept in fields, so that FastForward can
 * finish them and Deactivate can kill them.
 */
using System.Globalization;
using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Settings;

namespace Tessera.Game.Screens;

/// <summary>The virtue counter panel: pops up after a delay, then counts its number up while the lotus sways.</summary>
public sealed class VirtueProgressContainer : SceneComponent
{
    public VirtueTextUIContainer? VirtueTextUiContainer;
    public LotusAnimationController? LotusAnimationController;
    public Tween? AnimTween;
    public Tween? PopUpTweener;
    private Tween? _countDelay;

    public void Activate(int from, int to, float time, float popUpTime, float animationDelay, float textAnimationDelay)
    {
        AnimTween?.Kill();
        PopUpTweener?.Kill();
        Transform.LocalScale = new Vector3(0f, 0f, 1f);
        AnimTween = Tween.DelayedCall(animationDelay, () =>
        {
            SceneObject.SetActive(true);
            // Shows the current total while the panel pops up; the count replaces it once its own
            // delay has passed.
            VirtueTextUiContainer?.UpdateVirtuePoint();
            PopUpTweener = Transform.ScaleTo(new Vector3(1f, 1f, 1f), popUpTime).SetEase(Ease.OutBack).OnComplete(() =>
            {
                LotusAnimationController?.LoopLotusAnimation();
                _countDelay = Tween.DelayedCall(textAnimationDelay, () => VirtueTextUiContainer?.AnimateNumberFromToInSec(from, to, time))
                    .SetTarget(this);
            });
        });
        // The panel may be hidden until the start, and a tween bound to a hidden object dies: bind to the parent.
        if (Transform.Parent is { } parent) AnimTween.SetTarget(parent.SceneObject);
    }

    /// <summary>Pop-up, lotus and count jump to their ends (the counter shows its final number).</summary>
    public bool FastForward()
    {
        // The order follows the chain: finishing one tween can run the callback that assigns the
        // next field, which the following line then reads. The non-short-circuit | finishes both
        // lotus tweens, and LoopTweener is left out because an endless loop has no end to jump to.
        var any = Finish(AnimTween);
        any |= Finish(PopUpTweener);
        any |= Finish(_countDelay);
        any |= VirtueTextUiContainer is { } text && Finish(text.NumberTweener);
        any |= LotusAnimationController is { } lotus && (Finish(lotus.AnimTweener) | Finish(lotus.LoopTween));
        return any;
    }

    private static bool Finish(Tween? t) => FastForwardPress.Finish(t);

    public void Deactivate()
    {
        Transform.LocalScale = Vector3.One;
        _countDelay?.Kill();
        AnimTween?.Kill();
        PopUpTweener?.Kill();
        SceneObject.SetActive(false);
        LotusAnimationController?.Reset();
        VirtueTextUiContainer?.Deactivate();
    }
}

public sealed class VirtueTextUIContainer : SceneComponent
{
    public UiText? VirtuePointText;
    /// <summary>
    /// No real count starts at int.MinValue, so the first number is written; after that
    /// SetVirtuePointText touches the text only when the rounded value differs.
    /// </summary>
    public int prevNum = int.MinValue;
    public Tween? NumberTweener;

    public void UpdateVirtuePoint() => Write(VirtueProgress.VirtuePoint);

    public void SetVirtuePointText(int newNum)
    {
        if (newNum != prevNum) Write(newNum);
        prevNum = newNum;
    }

    /// <summary>
    /// The tween runs v from 0 to 1 and the number is derived from it, so the last step gives
    /// exactly the target. From 100 to 150, v = 0.25 gives 112.5, which rounds to the even 112.
    /// </summary>
    public void AnimateNumberFromToInSec(int from, int to, float Secs)
    {
        NumberTweener?.Kill();
        var v = 0f;
        NumberTweener = Tween.To(() => v, x =>
        {
            v = x;
            SetVirtuePointText((int)Math.Round(from + (to - from) * (double)x, MidpointRounding.ToEven));
        }, 1f, Secs).SetEase(Ease.OutExpo).SetTarget(this);
    }

    public void Deactivate() => NumberTweener?.Kill();

    private void Write(int n)
    {
        if (VirtuePointText.Alive()) VirtuePointText!.Text = n.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>The lotus: its leaves open by their share of an angle, then sway endlessly.</summary>
public sealed class LotusAnimationController : SceneComponent
{
    public Func<float, float> _animationCurve = t => t;
    public float AnimationTime = 6f;
    public float RotationAngle = 30f;
    public Func<float, float> _animationLoopCurve = t => t;
    public float LoopTime = 1f;
    public float LoopRotationAngle = 20f;
    public List<RotationAdjustableObject> Leafs = new();
    public Tween? LoopTweener;
    public Tween? AnimTweener;
    public Tween? LoopTween;

    /// <summary>
    /// Must run before Drive, which turns the leaves listed in Leafs: the list is rebuilt from the
    /// leaves active now, their angles return to 0 and the ambient mark is cleared. LoopTween is
    /// the pending call that would start LoopTweener, so both are killed.
    /// </summary>
    public void Reset()
    {
        Leafs = SceneObject.GetComponentsInChildren<RotationAdjustableObject>()
            .Where(l => l.SceneObject.ActiveInHierarchy).ToList();
        foreach (var leaf in Leafs)
        {
            leaf.ResetAngle();
            leaf.SceneObject.AmbientDecoration = false;
        }
        LoopTweener?.Kill();
        AnimTweener?.Kill();
        LoopTween?.Kill();
    }

    public void PlayLotusAnimation()
    {
        Reset();
        AnimTweener = Drive(AnimationTime, 1, t => _animationCurve(t) * RotationAngle);
    }

    public void LoopLotusAnimation()
    {
        // The sway starts at the angle where the opening ends, so the leaves don't jump between
        // the two: with the defaults the opening runs from 0 to 30 and the sway from 30 to 50.
        var offset = RotationAngle * _animationCurve(1f);
        Reset();
        AnimTweener = Drive(AnimationTime, 1, t => _animationCurve(t) * RotationAngle);
        LoopTween = Tween.DelayedCall(AnimationTime, () =>
            LoopTweener = Drive(LoopTime, -1, t => _animationLoopCurve(t) * LoopRotationAngle + offset)).SetTarget(this);
    }

    public void OnlyLoopLotusAnimation()
    {
        var offset = RotationAngle * _animationCurve(1f);
        Reset();
        LoopTweener = Drive(LoopTime, -1, t => _animationLoopCurve(t) * LoopRotationAngle + offset);
    }

    private Tween Drive(float seconds, int loops, Func<float, float> angle)
    {
        var t = 0f;
        var tween = Tween.To(() => t, x =>
        {
            t = x;
            var a = angle(x);
            foreach (var leaf in Leafs) if (leaf.Alive()) leaf.SetAngleWithAngleCoeff(a);
        }, 1f, seconds).SetEase(Ease.Linear).SetLoops(loops).SetTarget(this);
        // The endless sway is decoration (ambient clock: it settles when nobody plays); the opening is not.
        if (loops >= 0) return tween;
        foreach (var leaf in Leafs) leaf.SceneObject.AmbientDecoration = true;
        return tween.SetAmbient();
    }
}

public sealed class RotationAdjustableObject : SceneComponent
{
    /// <summary>
    /// A leaf's share of the common angle: 0.5 turns it by 15 when the lotus is at 30, and a
    /// negative value turns it the other way.
    /// </summary>
    public float AngleCoeff = 1f;

    public void SetAngle(float angle) => Transform.LocalRotationZ = angle;
    public void SetAngleWithAngleCoeff(float angle) => Transform.LocalRotationZ = angle * AngleCoeff;
    public void ResetAngle() => Transform.LocalRotationZ = 0f;
}
