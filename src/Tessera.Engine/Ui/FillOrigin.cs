/*
 * Names the side from which a filled UiImage shows its FillAmount.
 */
using System.Numerics;

namespace Tessera.Engine;

public enum FillOrigin { Left, Right }
