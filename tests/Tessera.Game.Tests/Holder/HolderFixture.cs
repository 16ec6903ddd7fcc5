/*
 * Gives holder tests a ready holder, a way to feed it tiles written as letters, and a way to read
 * its contents back as letters. Merges and overflows are collected from static events, so tests
 * can assert on them without touching the holder's internals. Capture only starts the flights; a
 * test has to run the host before tiles land.
 */
using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Match;
using Tessera.Game.Tests.Tiles;

namespace Tessera.Game.Tests.Holder;

/// <summary>A holder of the real templates (7 slots, 4 units apart) at (0, −20) with tiles flying at speed 75.</summary>
public abstract class HolderFixture : TileFixture
{
    protected static readonly BoardSettings Geometry = new() { gridLenght = 2f };
    protected readonly HorizontalStackController Holder;
    protected readonly List<TileController> Merged = new();
    protected int Overflows;

    protected HolderFixture()
    {
        Holder = HolderTemplates.BuildHolder(null, 4f);
        Holder.Transform.Position = new Vector3(0, -20, 0);
        Holder.SetTileType(0);
        Holder.SetBoardSettings(Geometry);
        Holder.InitializeStack(3, 7);
        Holder.SetSpeed(75f);
        TileController.AtileMerged += t => Merged.Add(t);
        HorizontalStackController.OnStackOverShoot += _ => Overflows++;
    }

    protected Vector3 Slot(int i) => Holder.stackType!.stackPositionCalculator.CalculatePos(i);

    /// <summary>Takes one tile per letter (A = icon 0; lower case = pulled by a hint) from <paramref name="from"/>.</summary>
    protected List<TileController> Capture(string letters, Vector3? from = null)
    {
        var list = new List<TileController>();
        foreach (var ch in letters)
        {
            // 'A' gives icon 0 and 'C' icon 2. Case does not change the icon, so "a" and "A"
            // belong to the same group.
            var tc = MakeTile(icon: char.ToUpperInvariant(ch) - 'A', position: from ?? new Vector3(0, 10, 0));
            if (char.IsLower(ch)) tc.OnUsedForHint();
            else tc.OnTileClickedUp();
            Holder.CaptureTile(tc);
            list.Add(tc);
        }
        return list;
    }

    /// <summary>
    /// Inverse of Capture: a hint tile with icon 6 reads back as 'g', a clicked one as 'G'.
    /// </summary>
    protected string Letters() =>
        new(Holder.stackTiles.Select(t => (char)((t.isUsedForHint ? 'a' : 'A') + t.TileType)).ToArray());
}
