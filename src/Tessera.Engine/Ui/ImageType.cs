/*
 * Selects how a UiImage covers its rectangle: plainly stretched, with unstretched borders, or cut
 * to FillAmount.
 */
using System.Numerics;

namespace Tessera.Engine;

public enum ImageType { Simple, Sliced, Filled }
