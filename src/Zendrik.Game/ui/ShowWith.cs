using Zendrik.Engine;

namespace Zendrik.ScrapeGame;

/// <summary>Shows one object exactly while another is shown (a backdrop behind a label that is switched on and off).</summary>
public class ShowWith : Behaviour
{
    public GameObject? source;
    public GameObject? follower;

    // before the UI is laid out in the same frame, so the two never differ on screen
    protected override void LateUpdate()
    {
        if (source == null || follower == null) return;
        bool on = source.activeSelf;
        if (follower.activeSelf != on) follower.SetActive(on);
    }
}
