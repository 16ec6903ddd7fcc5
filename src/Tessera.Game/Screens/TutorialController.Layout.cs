/*
 * Builds the tutorial's world objects and wires them to their controllers: a root with
 * TutorialController, and below it the backdrop and the hand, both switched off until
 * TutorialController.Initialize activates them. The caption is made by TutorialCaption.Build on a
 * canvas of its own, so the background controller shows and hides it explicitly.
 */
using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Common;
using Tessera.Game.Match;

namespace Tessera.Game.Screens;

/// <summary>The tutorial's objects: the dimmed backdrop and the hand, both in the world.</summary>
public sealed partial class TutorialController
{
    internal static TutorialController Build()
    {
        var root = new SceneObject("Tutorial");
        var tutorial = root.AddComponent<TutorialController>();

        var dimObject = new SceneObject("TutorialBackground", root.Transform);
        var dim = dimObject.AddComponent<SpriteRenderer>();
        dim.Sprite = null;
        dim.Color = Color.FromHex("#0B0618").WithAlpha(0f);
        dim.Size = new Vector2(400f, 800f);
        dim.SortingOrder = GameUi.DimSortingOrder;
        var background = dimObject.AddComponent<tutorialBackGroundController>();
        background.dim = dim;
        background.caption = TutorialCaption.Build();
        dimObject.SetActive(false);

        var handObject = new SceneObject("TutorialHand", root.Transform);
        // Two objects split the motion: the controller places the outer one on the tile, while the
        // tap tween moves and scales the inner one about it.
        var visual = new SceneObject("HandVisual", handObject.Transform);
        var hand = visual.AddComponent<SpriteRenderer>();
        hand.Sprite = "ui_hand";
        hand.Size = new Vector2(6f, 7f);
        hand.SortingOrder = GameUi.HandSortingOrder;
        var handController = handObject.AddComponent<TutorialHandController>();
        handController.visual = visual.Transform;
        handObject.SetActive(false);

        tutorial.TutorialHandController = handController;
        tutorial.TutorialBackGroundController = background;
        return tutorial;
    }
}
