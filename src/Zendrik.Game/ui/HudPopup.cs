using Zendrik.Engine;

namespace Zendrik
{
    /// <summary>A popup opened by the HUD: a panel with a title and a close control; closing removes it.</summary>
    public class HudPopup : Behaviour
    {
        public Text? title;
        public Button? closeButton;

        public void Close() => Destroy(gameObject);
    }
}
