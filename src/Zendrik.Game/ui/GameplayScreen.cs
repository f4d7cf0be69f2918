using System.Numerics;
using Zendrik.Engine;

namespace Zendrik.ScrapeGame
{
    /// <summary>The in-play overlay: a hand cursor under the finger and a one-line task hint.</summary>
    public class GameplayScreen : Behaviour
    {
        public Canvas? canvas;
        public RectTransform? hand;
        public Text? TutorialText;

        // the input manager lives and dies with this scene, so the handlers are never removed
        protected override void Start()
        {
            var input = InputManager.Instance;
            if (input == null) return;
            input.OnTouchStart += HandleTouchStart;
            input.OnTouchMoved += HandleTouchMoved;
            input.OnTouchEnd += HandleTouchEnd;
        }

        public void SetTaskTutorialText(string msg)
        {
            if (TutorialText == null) return;
            TutorialText.text = msg;
            TutorialText.gameObject.SetActive(true);
        }

        private void HandleTouchStart(Vector3 pos, bool isUI)
        {
            if (this == null) return;
            if (hand != null)
            {
                // put it under the finger at once, so it never flashes where the last touch ended
                PlaceHand(pos);
                hand.gameObject.SetActive(true);
            }
            TutorialText?.gameObject.SetActive(false);
        }

        private void HandleTouchMoved(Vector3 pos)
        {
            if (this == null) return;
            PlaceHand(pos);
        }

        private void HandleTouchEnd(Vector3 pos)
        {
            if (this == null) return;
            hand?.gameObject.SetActive(false);
        }

        private void PlaceHand(Vector3 pos)
        {
            if (hand == null) return;
            var rect = canvas?.transform as RectTransform;
            if (rect != null && RectTransformUtility.ScreenPointToLocalPointInRectangle(
                    rect, new Vector2(pos.X, pos.Y), canvas!.worldCamera, out Vector2 local))
                hand.anchoredPosition = local;
            else
                hand.anchoredPosition = Vector2.Zero;
        }
    }
}
