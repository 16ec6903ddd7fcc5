using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Match;

namespace Tessera.Game.Screens;

/// <summary>
/// Guides the first taps on the tutorial level: the hand marks three free tiles of one icon, one after the
/// other, over a dimmed background, and only the marked tile responds to a press.
/// </summary>
public sealed partial class TutorialController : SceneComponent, ITutorialGate
{
    public TutorialHandController? TutorialHandController;
    public tutorialBackGroundController? TutorialBackGroundController;
    public bool _isTutorialActive;
    public List<TileController> TilesToClick = new();

    public bool isTutorialActive => _isTutorialActive;

    /// <summary>Whether the current level is the tutorial level.</summary>
    public static bool isTutorialLevel =>
        LevelManager.Instance is { } lm && lm.CurrentBoardShapeId == LevelManager.TutorialBoardLayoutId;

    protected override void OnCreate()
    {
        Listen(() => LevelManager.LevelStarted += OnLevelStarted, () => LevelManager.LevelStarted -= OnLevelStarted);
    }

    // A restart or the next level begins without the old marks; Initialize follows a second later.
    private void OnLevelStarted(int level)
    {
        if (_isTutorialActive) FinnishTutorial();
    }

    public void Initialize(TileBoardController tbc)
    {
        if (!isTutorialLevel)
        {
            SceneObject.SetActive(false);
            return;
        }
        EngineLog.Info("Tut Activated");
        SceneObject.SetActive(true);
        _isTutorialActive = true;

        // Tiles taken in the second before the tutorial starts are no longer on the board.
        var top = tbc.GetTopTiles().Where(t => t.IsInBoard).ToList();
        var found = new List<TileController>();
        if (top.Count > 0)
        {
            var icon = top[0].tileType;
            foreach (var t in top)
            {
                if (t.tileType != icon || t.tileController is not TileController tc) continue;
                found.Add(tc);
                if (found.Count == 3) break;
            }
        }
        if (found.Count < 3)
        {
            TilesToClick = new List<TileController>();
            FinnishTutorial();
            return;
        }
        found.Reverse();
        TilesToClick = found;
        TutorialHandController?.Activate();
        TutorialBackGroundController?.Activate();
        TutorialHandController?.SetFocusTile(TilesToClick[0]);
    }

    public bool isTileNextTile(TileController tc) => TilesToClick.Count > 0 && ReferenceEquals(TilesToClick[0], tc);

    public void OnCorrectTileClicked()
    {
        if (TilesToClick.Count > 0) TilesToClick.RemoveAt(0);
        if (TilesToClick.Count > 0) TutorialHandController?.SetFocusTile(TilesToClick[0]);
        else FinnishTutorial();
    }

    public void FinnishTutorial()
    {
        _isTutorialActive = false;
        TutorialHandController?.Deactivate();
        TutorialBackGroundController?.Deactivate();
    }

    /// <summary>
    /// A marked tile can leave the board without a press (a hint pulls it): the hand moves on. A marked tile
    /// that is no longer free can never be pressed, so the tutorial ends rather than lock the level.
    /// </summary>
    protected override void OnUpdate()
    {
        if (!_isTutorialActive) return;
        var moved = false;
        while (TilesToClick.Count > 0 && !StillOnBoard(TilesToClick[0]))
        {
            TilesToClick.RemoveAt(0);
            moved = true;
        }
        if (TilesToClick.Count == 0 || !TilesToClick[0].IsActive)
        {
            FinnishTutorial();
            return;
        }
        if (moved) TutorialHandController?.SetFocusTile(TilesToClick[0]);
        else TutorialHandController?.Follow(TilesToClick[0]);
    }

    private static bool StillOnBoard(TileController tc) =>
        tc.Alive() && tc.SceneObject.ActiveInHierarchy && tc.tile is not null && tc.tile.IsInBoard;
}

/// <summary>The tutorial's hand: a world sprite over the tiles that taps on the marked tile.</summary>
public sealed class TutorialHandController : SceneComponent
{
    /// <summary>From the tile's centre to the hand's pivot, so that the fingertip rests on the tile.</summary>
    public Vector3 fingerOffset = new(2.09f, -2.85f, 0f);
    public Transform? visual;
    private Tween? _tap;
    private TileController? _focus;

    public TileController? FocusTile => _focus;

    public void Activate()
    {
        SceneObject.SetActive(true);
        _tap?.Kill();
        if (visual is not null)
        {
            visual.LocalPosition = Vector3.Zero;
            visual.LocalScale = Vector3.One;
            _tap = Tween.Sequence()
                .Append(visual.ScaleTo(0.86f, 0.35f).SetEase(Ease.InOutSine))
                .Join(visual.MoveLocalTo(new Vector3(-0.25f, 0.3f, 0f), 0.35f).SetEase(Ease.InOutSine))
                .Append(visual.ScaleTo(1f, 0.35f).SetEase(Ease.InOutSine))
                .Join(visual.MoveLocalTo(Vector3.Zero, 0.35f).SetEase(Ease.InOutSine))
                .AppendInterval(0.25f)
                .SetLoops(-1)
                .SetTarget(this);
        }
    }

    public void Deactivate()
    {
        _tap?.Kill();
        _tap = null;
        _focus = null;
        SceneObject.SetActive(false);
    }

    public void SetFocusTile(TileController tc)
    {
        _focus = tc;
        SetPosition(tc.Transform.Position);
    }

    /// <summary>Keeps the hand on a tile that is still sliding in with its layer.</summary>
    internal void Follow(TileController tc)
    {
        if (!ReferenceEquals(_focus, tc)) _focus = tc;
        SetPosition(tc.Transform.Position);
    }

    public void SetPosition(Vector3 pos) => Transform.Position = new Vector3(pos.X, pos.Y, 0f) + fingerOffset;
}

/// <summary>The tutorial's dimmed background, between the theme background and the tiles.</summary>
public sealed class tutorialBackGroundController : SceneComponent
{
    public SpriteRenderer? dim;
    public float dimAlpha = 0.55f;
    /// <summary>The line of words over the dim, shown and hidden with it.</summary>
    public TutorialCaption? caption;

    public void Activate()
    {
        SceneObject.SetActive(true);
        caption?.Show();
        if (dim is null) return;
        dim.Color = dim.Color with { A = 0f };
        dim.FadeTo(dimAlpha, 0.3f);
    }

    public void Deactivate()
    {
        caption?.Hide();
        SceneObject.SetActive(false);
    }
}
