/*
 * Selects whether a root canvas maps straight to screen pixels or through the main camera.
 */
using System.Numerics;

namespace Tessera.Engine;

public enum CanvasRenderMode { ScreenSpaceOverlay, WorldSpace }
