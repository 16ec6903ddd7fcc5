using System.Net.Http.Json;
using System.Numerics;
using Tessera.Engine;

namespace Tessera.Platform;

/// <summary>What the store hands out before its review dialog may be launched (one launch per object).</summary>
public sealed class ReviewInfo(string token)
{
    public string Token { get; } = token;
}

/// <summary>The store's in-app review API. Callbacks run on the main thread.</summary>
public interface IStoreReview
{
    void RequestReviewInfo(Action<ReviewInfo> success, Action<string> failure);

    /// <summary>Shows the store's review dialog; <paramref name="finished"/> gets null or the error's name.</summary>
    void LaunchReview(ReviewInfo info, Action<string?> finished);
}

/// <summary>The store in use; without one every request fails with "ReviewUnavailable".</summary>
public static class StoreReview
{
    private static IStoreReview _current = new UnavailableStoreReview();

    static StoreReview() => StaticState.Register(() => _current = new UnavailableStoreReview());

    public static IStoreReview Current
    {
        get => _current;
        set => _current = value ?? new UnavailableStoreReview();
    }
}

public sealed class UnavailableStoreReview : IStoreReview
{
    public void RequestReviewInfo(Action<ReviewInfo> success, Action<string> failure) => failure("ReviewUnavailable");
    public void LaunchReview(ReviewInfo info, Action<string?> finished) => finished("ReviewUnavailable");
}

/// <summary>A rating the player gave in the review dialog.</summary>
public sealed record SubmittedReview(string BundleId, int Rating, string Comment);

/// <summary>
/// The desktop store's review dialog, drawn in the game's window: five stars, a comment field, submit and not
/// now. A submitted rating is posted to the store's review address (the local services); a review info object
/// is good for one launch, as the store's own is. Only one dialog shows at a time.
/// </summary>
public sealed class DesktopStoreReview : IStoreReview
{
    public const int MaxComment = 300;
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10) };
    private readonly HashSet<string> _used = new(StringComparer.Ordinal);

    /// <summary>POST address of submitted ratings (JSON); none keeps them only in <see cref="Submitted"/>.</summary>
    public string? ReviewsUrl { get; set; }

    /// <summary>Name of the game shown in the dialog's title.</summary>
    public string AppName { get; set; } = "Tessera";

    /// <summary>Ratings submitted in this run.</summary>
    public List<SubmittedReview> Submitted { get; } = new();

    /// <summary>The dialog on screen, if any.</summary>
    public StoreReviewDialog? Open { get; private set; }

    /// <summary>Raised on the main thread when a submitted rating was posted (true) or could not be (false).</summary>
    public event Action<SubmittedReview, bool>? Posted;

    public void RequestReviewInfo(Action<ReviewInfo> success, Action<string> failure)
    {
        var info = new ReviewInfo(Guid.NewGuid().ToString("N"));
        // The store answers later, never inside the call.
        MainThread.Post(() => success(info));
    }

    public void LaunchReview(ReviewInfo info, Action<string?> finished)
    {
        if (!_used.Add(info.Token))
        {
            MainThread.Post(() => finished("InvalidRequest"));
            return;
        }
        if (Open.Alive() || EngineHost.Current is null)
        {
            MainThread.Post(() => finished(EngineHost.Current is null ? "ReviewUnavailable" : "ReviewInProgress"));
            return;
        }
        Open = StoreReviewDialog.Create(AppName, (rating, comment) =>
        {
            Open = null;
            if (rating > 0)
            {
                var review = new SubmittedReview(Device.BundleId, rating, comment);
                Submitted.Add(review);
                Post(review);
            }
            finished(null);
        });
        EngineLog.Info("Store review dialog opened.");
    }

    private void Post(SubmittedReview review)
    {
        var url = ReviewsUrl;
        if (string.IsNullOrEmpty(url)) return;
        _ = Task.Run(async () =>
        {
            bool ok;
            try
            {
                using var response = await Http.PostAsJsonAsync(url,
                    new { bundle_id = review.BundleId, rating = review.Rating, comment = review.Comment }).ConfigureAwait(false);
                ok = response.IsSuccessStatusCode;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException)
            {
                ok = false;
            }
            MainThread.Post(() =>
            {
                if (!ok) EngineLog.Warning("Store review: the rating could not be sent");
                Posted?.Invoke(review, ok);
            });
        });
    }
}

/// <summary>The dialog itself: a modal card over a dimmed screen.</summary>
public sealed class StoreReviewDialog : SceneComponent
{
    private readonly UiImage[] _stars = new UiImage[5];
    private Action<int, string>? _done;
    private UiText _comment = null!;
    private UiButton _submit = null!;
    private string _text = "";
    private int _rating;
    private bool _closed;

    public int Rating => _rating;
    public string Comment => _text;
    public UiButton SubmitButton => _submit;
    public UiButton NotNowButton { get; private set; } = null!;
    public IReadOnlyList<UiButton> StarButtons { get; private set; } = [];

    public static StoreReviewDialog Create(string appName, Action<int, string> done)
    {
        var root = new SceneObject("StoreReviewDialog");
        SceneObject.DontDestroyOnLoad(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = 30000;
        var dialog = root.AddComponent<StoreReviewDialog>();
        dialog._done = done;

        var dim = Child(root, "Dim").AddComponent<UiImage>();
        dim.Rect.Stretch();
        dim.Color = new Color(0, 0, 0, 0.6f);

        var card = Child(root, "Card");
        var cardImage = card.AddComponent<UiImage>();
        cardImage.Sprite = "kbx_dialog";
        cardImage.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 1000));

        Label(card, "Title", "Rate " + appName, 58, new Vector2(0, 425), new Vector2(820, 110), Color.White);
        Label(card, "Subtitle", "Tell others what you think", 44, new Vector2(0, 290), new Vector2(820, 80),
            new Color(0.2f, 0.2f, 0.25f));

        var buttons = new UiButton[5];
        for (var i = 0; i < 5; i++)
        {
            var star = Child(card, "Star" + (i + 1));
            var img = star.AddComponent<UiImage>();
            img.Sprite = "kbx_star_off";
            img.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2((i - 2) * 150, 150), new Vector2(140, 140));
            dialog._stars[i] = img;
            var b = star.AddComponent<UiButton>();
            var value = i + 1;
            b.OnClick.AddListener(() => dialog.SetRating(value));
            buttons[i] = b;
        }
        dialog.StarButtons = buttons;

        var field = Child(card, "Comment").AddComponent<UiImage>();
        field.Sprite = "kbx_field";
        field.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -70), new Vector2(760, 240));
        dialog._comment = Label(field.SceneObject, "Text", "", 38, Vector2.Zero, new Vector2(700, 200),
            new Color(0.25f, 0.25f, 0.3f), TextAlignment.UpperLeft);

        dialog.NotNowButton = TextButton(card, "NotNow", "Not now", new Vector2(-200, -370), new Color(0.35f, 0.35f, 0.4f),
            () => dialog.Finish(0));
        dialog._submit = TextButton(card, "Submit", "Submit", new Vector2(200, -370), new Color(0.12f, 0.48f, 0.31f),
            () => dialog.Finish(dialog._rating));
        dialog._submit.Interactable = false;
        dialog.RefreshComment();
        return dialog;
    }

    private static SceneObject Child(SceneObject parent, string name) => new(name, parent.Transform);

    private static UiText Label(SceneObject parent, string name, string text, float size, Vector2 at, Vector2 box, Color color,
        TextAlignment align = TextAlignment.MiddleCenter)
    {
        var t = Child(parent, name).AddComponent<UiText>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = align;
        t.ShrinkToFit = true;
        t.RaycastTarget = false;
        t.Rect.Place(new Vector2(0.5f, 0.5f), at, box);
        return t;
    }

    private static UiButton TextButton(SceneObject parent, string name, string text, Vector2 at, Color color, Action click)
    {
        var o = Child(parent, name);
        var img = o.AddComponent<UiImage>();
        img.Color = color;
        img.Rect.Place(new Vector2(0.5f, 0.5f), at, new Vector2(340, 130));
        var b = o.AddComponent<UiButton>();
        b.OnClick.AddListener(click);
        Label(o, "Label", text, 46, Vector2.Zero, new Vector2(320, 110), Color.White);
        return b;
    }

    public void SetRating(int stars)
    {
        _rating = Math.Clamp(stars, 1, 5);
        for (var i = 0; i < 5; i++) _stars[i].Sprite = i < _rating ? "kbx_star_on" : "kbx_star_off";
        _submit.Interactable = true;
    }

    /// <summary>Types into the comment field ('\b' deletes the last character).</summary>
    public void Type(string typed)
    {
        foreach (var ch in typed)
        {
            if (ch == '\b')
            {
                if (_text.Length > 0) _text = _text[..^1];
            }
            else if (!char.IsControl(ch) && _text.Length < DesktopStoreReview.MaxComment)
            {
                _text += ch;
            }
        }
        RefreshComment();
    }

    private void RefreshComment()
    {
        _comment.Text = _text.Length == 0 ? "Describe your experience (optional)" : WrapTail(_text);
        _comment.Color = _text.Length == 0 ? new Color(0.6f, 0.6f, 0.65f) : new Color(0.15f, 0.15f, 0.2f);
    }

    // The field shows the last few lines; each holds about 30 characters at this size.
    private static string WrapTail(string s)
    {
        const int perLine = 30;
        var lines = new List<string>();
        for (var i = 0; i < s.Length; i += perLine) lines.Add(s.Substring(i, Math.Min(perLine, s.Length - i)));
        return string.Join("\n", lines.TakeLast(4));
    }

    protected override void OnUpdate()
    {
        var typed = Input.TypedText;
        if (typed.Length > 0) Type(typed);
        if (Input.GetKeyDown("Escape")) Finish(0);
    }

    private void Finish(int rating)
    {
        if (_closed) return;
        _closed = true;
        SceneObject.Destroy(SceneObject);
        _done?.Invoke(rating, _text);
    }
}
