using System;
using Zendrik.Engine;

namespace Zendrik.ScrapeGame;

/// <summary>A cube made of loose pieces that are released one at a time.</summary>
public class ScrapeCube : Behaviour
{
    public Rigidbody[] pieces = Array.Empty<Rigidbody>();
    public int currentL = -1;

    public int TotalPieces() => pieces.Length;

    /// <summary>Releases piece <paramref name="l"/>: it drops out of the cube and is gone 2 s later. False when it was the last one released.</summary>
    public bool RemovePieceFrom(int l)
    {
        if (l == currentL) return false;
        if ((uint)l >= (uint)pieces.Length)
            throw new ArgumentOutOfRangeException(nameof(l), $"{name} has {pieces.Length} pieces; there is no piece {l}.");
        var piece = pieces[l];
        if (piece == null) return false; // released before and already gone
        currentL = l;
        var grandparent = transform.parent?.parent;
        piece.transform.SetParent(grandparent, true);
        piece.isKinematic = false;
        Destroy(piece.gameObject, 2f);
        return true;
    }
}
