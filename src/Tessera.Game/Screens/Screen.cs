using Tessera.Engine;

namespace Tessera.Game.Screens;

/// <summary>What a screen is opened with; only the play screen reads <see cref="level"/>.</summary>
public readonly record struct ScreenArguments(int level = 0, int gainedStar = 0, int gainedCoin = 0);

/// <summary>How a screen closes: the wait before its close animation starts.</summary>
public readonly record struct CloseScreenArguments(float delay = 0f);

/// <summary>
/// Base of every full-screen panel. The screen's object carries its canvas (enabled while it is visible) and
/// its canvas group; opening fades the group in, closing fades it out and then switches the canvas off.
/// </summary>
public abstract class Screen : SceneComponent
{
    public CanvasGroup? canvasGroup;
    public Canvas? canvas;

    /// <summary>The sequence animating the screen now; every open and close replaces it.</summary>
    public Sequence? sequence;

    public float fadeAnimationOpenDuration = 0.2f;
    public float fadeAnimationCloseDuration = 0.2f;

    /// <summary>The fade-in used from the first start on (replaces a value set in the scene).</summary>
    protected virtual float OpenFadeOnStart => 0.2f;

    protected virtual float CloseFadeOnStart => 0.2f;

    /// <summary>Whether the screen is between its Activate and its Deactivate.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>Whether the screen's canvas is on (it stays on until the close fade has ended).</summary>
    public bool IsVisible => canvas.Alive() && canvas!.Enabled;

    protected override void OnCreate()
    {
        canvas ??= SceneObject.GetComponent<Canvas>();
        canvasGroup ??= SceneObject.GetComponent<CanvasGroup>();
    }

    protected override void OnStart()
    {
        fadeAnimationOpenDuration = OpenFadeOnStart;
        fadeAnimationCloseDuration = CloseFadeOnStart;
    }

    public virtual void Activate(ScreenArguments screenArguments)
    {
        IsOpen = true;
        if (canvas.Alive()) canvas!.Enabled = true;
        var group = canvasGroup;
        if (group.Alive()) group!.Interactable = true;
        sequence = Tween.Sequence().SetTarget(this);
        if (group.Alive()) sequence.Append(group!.FadeTo(1f, fadeAnimationOpenDuration));
    }

    public virtual void Deactivate(CloseScreenArguments closeScreenArguments)
    {
        IsOpen = false;
        var group = canvasGroup;
        if (group.Alive()) group!.Interactable = false;
        sequence = Tween.Sequence().SetTarget(this);
        if (group.Alive()) sequence.Append(group!.FadeTo(0f, fadeAnimationCloseDuration));
        sequence.AppendCallback(DisableCanvas);
        sequence.SetDelay(closeScreenArguments.delay);
    }

    public virtual void Return()
    {
    }

    protected void DisableCanvas()
    {
        if (canvas.Alive()) canvas!.Enabled = false;
    }

    /// <summary>Lets presses stop on this screen's elements (and never reach the board).</summary>
    protected void BlockInput(bool block)
    {
        if (canvasGroup.Alive()) canvasGroup!.BlocksRaycasts = block;
    }

    /// <summary>Ends the running sequence at once, callbacks included.</summary>
    protected void CompleteSequence()
    {
        if (sequence is { IsActive: true } s) s.Complete();
    }
}

/// <summary>A screen that blocks pointer input while open and releases it when closed.</summary>
public abstract class BlockingScreen : Screen
{
    public override void Activate(ScreenArguments screenArguments)
    {
        base.Activate(screenArguments);
        BlockInput(true);
    }

    public override void Deactivate(CloseScreenArguments closeScreenArguments)
    {
        base.Deactivate(closeScreenArguments);
        BlockInput(false);
    }
}
