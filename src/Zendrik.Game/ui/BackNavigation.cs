using System.Collections.Generic;
using Zendrik.Engine;
using Zendrik.ScrapeGame;

namespace Zendrik;

/// <summary>
/// The back key (Esc, a gamepad's B, a phone's back button) steps back one place: it closes the newest
/// open popup (if it can be closed now), else leaves the atelier, else on the home screen asks whether to quit. During a level
/// it does nothing, so a stray press never throws away a half-painted bag.
/// </summary>
public static class BackNavigation
{
    private static List<HudPopup> _open => S._open;

    /// <summary>Popups in the order they opened; the last one is closed first.</summary>
    public static IReadOnlyList<HudPopup> OpenPopups => _open;

    internal static void Opened(HudPopup popup)
    {
        _open.Remove(popup);
        _open.Add(popup);
    }

    internal static void Closed(HudPopup popup) => _open.Remove(popup);

    /// <summary>What one press of the back key did.</summary>
    public enum Step { Nothing, ClosedPopup, LeftAtelier, AskedToQuit }

    public static Step Back()
    {
        for (int i = _open.Count - 1; i >= 0; i--)
        {
            var popup = _open[i];
            if (popup == null || !popup.gameObject.activeInHierarchy) { _open.RemoveAt(i); continue; }
            // a popup that cannot be left yet (the chest room while keys are left) keeps the back key too
            if (!popup.ClosableByBack) return Step.Nothing;
            popup.Close();
            _open.Remove(popup);
            return Step.ClosedPopup;
        }
        if (ScrapeDesignLevelTweekMachine.InAtelier)
        {
            AtelierContent.LeaveAtelier();
            return Step.LeftAtelier;
        }
        var home = Behaviour.FindObjectOfType<HomeScreen>();
        if (home != null && home.IsShowing)
        {
            QuitConfirm.Open();
            return Step.AskedToQuit;
        }
        return Step.Nothing;
    }

    internal static void ResetForTests() => _open.Clear();

    // per-world state (see WorldContext); the members above read it through S
    private static readonly ContextSlot<State> Slot = new(() => new State());
    private static State S => Slot.Value;

    private sealed class State
    {
        public readonly List<HudPopup> _open = new();
    }
}
