/*
 * Builds the rating panel in code and animates it as a chain of tweens, each stage started by the
 * completion callback of the one before. Build makes the whole tree once, under a content object
 * that starts inactive; Open brings it in, OnYes swaps the buttons for the review text and ends in
 * Close, and Close hides the content. All three first call KillTweens, so a new step cuts off a
 * chain still in progress. Button taps are handed to KBXReview, so a tap by itself changes nothing
 * in the panel.
 */
using System.Numerics;
using KBX.Core;
using Tessera.Engine;

namespace KBX.Review;

/// <summary>
/// The SDK's small rating panel: a dimmed screen with a card, a title, a yes and a no button, and a text that
/// appears after the yes answer. Its canvas object stays active; <see cref="Open"/> and <see cref="Close"/> show and
/// hide the panel's content. Keys R and T open and close it while the canvas object is active.
/// </summary>
public sealed class RateUsPanelMiddle : AutoSingletonMono<RateUsPanelMiddle>
{
    private UiImage _bg = null!;
    private UiText _titleText = null!;
    private UiText _reviewText = null!;
    private UiButton _yesButton = null!;
    private UiButton _noButton = null!;
    private SceneObject _content = null!;
    private LayoutRect _card = null!;

    public UiImage Background => _bg;
    public UiText TitleText => _titleText;
    public UiText ReviewText => _reviewText;
    public UiButton YesButton => _yesButton;
    public UiButton NoButton => _noButton;
    public bool IsOpen => _content.ActiveSelf;

    protected override void OnCreate()
    {
        base.OnCreate();
        // _content doubles as the mark that the tree exists: it is null until Build assigns it,
        // whatever its declared type says.
        if (_content is null) Build();
    }

    private void Build()
    {
        var canvas = SceneObject.GetComponent<Canvas>() ?? SceneObject.AddComponent<Canvas>();
        canvas.SortingOrder = 20000;
        _content = new SceneObject("Panel", Transform);
        _bg = Child(_content, "Background").AddComponent<UiImage>();
        _bg.Rect.Stretch();
        // Black and fully transparent; Open animates only the alpha.
        _bg.Color = new Color(0, 0, 0, 0);

        var card = Child(_content, "Card").AddComponent<UiImage>();
        card.Sprite = "kbx_rate_panel";
        card.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(900, 760));
        _card = card.Rect;

        _titleText = Text(card.SceneObject, "Title", 86, new Vector2(0, 120), new Vector2(760, 150), new Color(0.23f, 0.14f, 0.32f));
        _reviewText = Text(card.SceneObject, "ReviewText", 76, new Vector2(0, -40), new Vector2(760, 150), new Color(0.48f, 0.3f, 0.69f));
        _yesButton = Button(card.SceneObject, "YesButton", "kbx_button_yes", "Yes", new Vector2(-190, -190));
        _noButton = Button(card.SceneObject, "NoButton", "kbx_button_no", "No", new Vector2(190, -190));
        // Instance is looked up at the tap, not here, so the panel can be built before KBXReview
        // exists; a tap without an instance does nothing.
        _yesButton.OnClick.AddListener(() => KBXReview.Instance?.OnYesButtonClicked());
        _noButton.OnClick.AddListener(() => KBXReview.Instance?.OnNoButtonClicked());
        // Only the content is switched off. The canvas object stays active, so OnUpdate can still
        // read the opening key.
        _content.SetActive(false);
    }

    private static SceneObject Child(SceneObject parent, string name) => new(name, parent.Transform);

    private static UiText Text(SceneObject parent, string name, float size, Vector2 at, Vector2 box, Color color)
    {
        var t = Child(parent, name).AddComponent<UiText>();
        t.FontSize = size;
        t.Color = color;
        // The title and review texts come from configuration, so their length is not known when
        // the box is sized.
        t.ShrinkToFit = true;
        t.RaycastTarget = false;
        t.Rect.Place(new Vector2(0.5f, 0.5f), at, box);
        return t;
    }

    private static UiButton Button(SceneObject parent, string name, string sprite, string label, Vector2 at)
    {
        var o = Child(parent, name);
        var img = o.AddComponent<UiImage>();
        img.Sprite = sprite;
        img.Rect.Place(new Vector2(0.5f, 0.5f), at, new Vector2(340, 124));
        var b = o.AddComponent<UiButton>();
        var t = Text(o, "Label", 64, new Vector2(0, 8), new Vector2(300, 100), Color.White);
        t.Text = label;
        t.ShadowColor = new Color(0, 0, 0, 0.25f);
        return b;
    }

    private static void SetScale(SceneComponent c, float s) => c.Transform.LocalScale = new Vector3(s, s, 1);

    private static Tweener<Vector3> ScaleTo(SceneComponent c, float s, float duration) => c.Transform.ScaleTo(s, duration);

    /// <summary>
    /// Restarts the opening from its first frame, even when the panel is already open. onComplete
    /// runs after the 0.2 s fade and the 0.2 s scaling, about 0.4 s after the call.
    /// </summary>
    public void Open(Action? onComplete = null)
    {
        KillTweens();
        _content.SetActive(true);
        _titleText.Text = ReviewSettings.TitleText;
        _reviewText.Text = ReviewSettings.Text;
        _reviewText.Alpha = 1;
        SetScale(_titleText, 0);
        // The review text stays at scale zero for the whole opening; OnYes is what makes it
        // visible.
        SetScale(_reviewText, 0);
        SetScale(_yesButton, 0);
        SetScale(_noButton, 0);
        // Undoes the lock that OnYes leaves on both buttons.
        _yesButton.Interactable = _noButton.Interactable = true;
        _bg.Alpha = 0;
        _bg.FadeTo(0.4f, 0.2f).OnComplete(() =>
        {
            ScaleTo(_titleText, 1, 0.2f);
            ScaleTo(_yesButton, 1, 0.2f);
            // The three scalings start together and last equally long, so one callback on the last
            // stands for all of them.
            ScaleTo(_noButton, 1, 0.2f).OnComplete(() =>
            {
                // The buttons take taps from here on; window tests wait for this line before tapping.
                Log.Instance.Info("Rate us panel open", "RateUsPanelMiddle");
                onComplete?.Invoke();
            });
        });
    }

    /// <summary>
    /// Runs about 1.275 s before onComplete: 0.15 s shrinking, 0.2 s delay, 0.3 s move and 0.625 s
    /// to read the text.
    /// </summary>
    public void OnYes(Action? onComplete = null)
    {
        KillTweens();
        // Locked at once, since the buttons remain on screen while they shrink.
        _yesButton.Interactable = _noButton.Interactable = false;
        var rect = _reviewText.Rect;
        var p = rect.AnchoredPosition;
        // Starts the text 100 units below its resting place, to which the later move returns it:
        // from (0, -40) as built, it goes to (0, -140) and back.
        rect.AnchoredPosition = p - new Vector2(0, 100);
        ScaleTo(_yesButton, 0, 0.15f);
        ScaleTo(_noButton, 0, 0.15f).OnComplete(() =>
        {
            SetScale(_reviewText, 1);
            // Alpha drops to zero in the same step that restores the scale, so the text fades in
            // instead of popping up.
            _reviewText.Alpha = 0;
            _reviewText.FadeTo(1, 0.2f);
            rect.AnchoredMoveTo(p, 0.3f).SetDelay(0.2f).OnComplete(() =>
                Tween.DelayedCall(0.625f, () => Close(onComplete)).SetTarget(this));
        });
    }

    /// <summary>
    /// Hides the panel at once, without animation. The callback runs last, so it already sees
    /// IsOpen as false; it also runs when the panel was closed before.
    /// </summary>
    public void Close(Action? onComplete = null)
    {
        KillTweens();
        _content.SetActive(false);
        onComplete?.Invoke();
    }

    /// <summary>
    /// Tweens are found by their target, so this lists each object animated above; the panel itself
    /// is the target of the delayed close in OnYes. A tween on a new target needs its own line
    /// here, or it would run on into the next step.
    /// </summary>
    private void KillTweens()
    {
        Tween.Kill(this);
        Tween.Kill(_bg);
        Tween.Kill(_titleText.Transform);
        Tween.Kill(_reviewText);
        Tween.Kill(_reviewText.Rect);
        Tween.Kill(_reviewText.Transform);
        Tween.Kill(_yesButton.Transform);
        Tween.Kill(_noButton.Transform);
    }

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown("R")) Open();
        else if (Input.GetKeyDown("T")) Close();
    }
}
