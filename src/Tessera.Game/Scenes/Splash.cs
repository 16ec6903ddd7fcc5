/*
 * Puts the backdrop, the logo and the loading bar on one canvas and returns it. The bar is a
 * component that reads the loader's progress each frame, so nothing here needs updating
 * afterwards.
 */
using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Common;
using Tessera.Game.Screens;

namespace Tessera.Game.Scenes;

/// <summary>What the start-up scene shows while the remote settings load.</summary>
public static class Splash
{
    public static Canvas Build()
    {
        var canvas = UiBuild.Canvas("Splash", SortingOrders.SplashCanvas);
        var root = canvas.SceneObject;
        UiBuild.FullImage("Background", root, "ui_splash_bg", Color.White);
        UiBuild.Image("Logo", root, "ui_logo", UiBuild.Center, new Vector2(0, 260), new Vector2(900, 540));
        LoadingBar.Build(root, new Vector2(0, -520));
        return canvas;
    }
}
