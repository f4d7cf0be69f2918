/*
 * Lets the player assemble the finished designs in a frame. AddDesignPieces collects them before
 * Load, which gives each a random slot and subscribes to touches. The three touch handlers then
 * carry one piece at a time through selectedObject: touch start sets it, touch move drags it,
 * touch end places or returns it and clears it. Each piece FinalArt accepts raises solvedCount,
 * and the step completes when that equals the number of designs.
 */
using System.Collections.Generic;
using System.Numerics;
using Zendrik.Engine;
using Zendrik.Engine.Tweening;

namespace Zendrik.ScrapeGame;

/// <summary>The closing step: finished designs wait in slots, and the player drags each onto its own place in the frame.</summary>
public class ArtPiecesArrangeTask : Task
{
    public LayerMask layerMask;
    public FinalArt? FinalArt;
    public Transform[] pieceOuterPositions = System.Array.Empty<Transform>();
    public AudioClip? taskCompleteSound;
    public List<DesignObject> designObjects = new();
    public DesignObject? selectedObject;
    public int solvedCount;
    public float unloadDelay;

    public void AddDesignPieces(DesignObject design) => designObjects.Add(design);

    public override void Load()
    {
        if (FinalArt == null) throw new System.InvalidOperationException($"{name}: no FinalArt frame set.");
        // Spare slots are fine and stay empty; too few would run past the end of the shuffled
        // order below.
        if (pieceOuterPositions.Length < designObjects.Count)
            throw new System.InvalidOperationException($"{name}: {designObjects.Count} pieces but only {pieceOuterPositions.Length} slots.");
        // Shuffling the slot indices gives each piece a different slot. With four slots, two
        // pieces and the order 2, 0, 3, 1, the pieces go to slots 2 and 0.
        var order = new List<int>(pieceOuterPositions.Length);
        for (int i = 0; i < pieceOuterPositions.Length; i++) order.Add(i);
        GlobalUtils.Shuffle(order);
        for (int i = 0; i < designObjects.Count; i++)
        {
            var slot = pieceOuterPositions[order[i]];
            var piece = designObjects[i];
            piece.transform.position = slot.position;
            // The piece becomes the slot's child: touch start finds it that way, and local zero is
            // then its way home.
            piece.transform.SetParent(slot, true);
            piece.gameObject.SetActive(true);
        }
        TouchToolShared.Subscribe(HandleTouchStart, HandleTouchMove, HandleTouchEnd);
        base.Load();
    }

    public override float UnLoad()
    {
        TouchToolShared.Unsubscribe(HandleTouchStart, HandleTouchMove, HandleTouchEnd);
        // unloadDelay is raised only in OnComplete, so leaving the step unfinished adds no wait
        // for the pulse.
        return unloadDelay + base.UnLoad();
    }

    public override void OnComplete()
    {
        base.OnComplete();
        unloadDelay = 0.1f;
        FinalArt?.PulseAfter(0.1f);
    }

    private bool Ray(Vector3 pos, out RaycastHit hit)
    {
        hit = default;
        var cam = Camera.main;
        // Without a main camera this counts as a miss and hit stays at its default.
        return cam != null && Physics.Raycast(cam.ScreenPointToRay(pos), out hit, TouchToolShared.TouchRayLength, layerMask.value);
    }

    private void HandleTouchStart(Vector3 pos, bool isUI)
    {
        if (!Ray(pos, out var hit)) return;
        // The tagged collider belongs to the slot, not the piece, so the design is looked up as
        // its first child.
        if (!hit.collider.CompareTag("ArtPiece")) return;
        var slot = hit.collider.transform;
        if (slot.childCount == 0) return;
        var design = slot.GetChild(0).GetComponent<DesignObject>();
        if (design == null) return;
        selectedObject = design;
        FinalArt!.OnArtPieceSelect(design.artIndex);
    }

    private void HandleTouchMove(Vector3 pos)
    {
        if (selectedObject == null) return;
        // Held 0.5 in front of the surface hit; a miss leaves the piece where it was.
        if (Ray(pos, out var hit)) selectedObject.transform.position = hit.point + new Vector3(0f, 0f, -0.5f);
        base.HideTutorial();
    }

    private void HandleTouchEnd(Vector3 pos)
    {
        var piece = selectedObject;
        if (piece == null) return;
        // FinalArt is asked only when the finger is over an "ArtBase" collider, and its refusal
        // counts as a miss.
        bool placed = Ray(pos, out var hit) && hit.collider.CompareTag("ArtBase")
            && FinalArt!.AddArtPiece(piece, hit.collider.transform);
        if (placed)
        {
            Platform.Haptics.PlayEmphasis(0.67f, 0.48f);
            solvedCount += 1;
            CheckIsCompleted();
        }
        else
        {
            piece.transform.DOLocalMove(Vector3.Zero, 0.2f).SetEase(Ease.OutSine);
        }
        FinalArt!.ResetHint();
        selectedObject = null;
    }

    private void CheckIsCompleted()
    {
        if (solvedCount == designObjects.Count) TouchToolShared.CompleteWithSound(this, taskCompleteSound);
    }
}
