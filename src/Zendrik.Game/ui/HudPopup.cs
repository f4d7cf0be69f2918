using Zendrik.Engine;

namespace Zendrik;

/// <summary>A popup opened by the HUD: a panel with a title and a close control; closing removes it.</summary>
public class HudPopup : Behaviour
{
    public Text? title;
    public Button? closeButton;

    /// <summary>Whether a popup is showing: touches then belong to it, not to the bag behind it.</summary>
    public static bool AnyOpen => BackNavigation.OpenPopups.Count > 0;

    public void Close() => Destroy(gameObject);

    /// <summary>The back key closes a popup only where the popup itself offers a way out (its close control showing and usable).</summary>
    public bool ClosableByBack => closeButton == null || (closeButton.gameObject.activeInHierarchy && closeButton.interactable);

    // the back key closes the newest open popup, whichever it is; the list is also how others find the open
    // ones without walking the scene (a big bag has tens of thousands of objects)
    protected override void OnEnable() => BackNavigation.Opened(this);

    protected override void OnDisable() => BackNavigation.Closed(this);
}
