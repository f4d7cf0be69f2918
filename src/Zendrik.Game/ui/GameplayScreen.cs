using System;
using System.Numerics;
using Zendrik.Engine;

namespace Zendrik.ScrapeGame;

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

    private bool _demo;
    private Vector3 _demoCentre;
    private float _demoReach;
    private float _demoTime;

    /// <summary>True while the hand shows the swipe on its own, before the player's first touch.</summary>
    public bool HandDemoShowing => _demo;

    /// <summary>The hand sweeps to and fro across a world point, as a finger would, until the next touch or <see cref="HideHandDemo"/>.</summary>
    public void ShowHandDemo(Vector3 worldCentre, float worldReach)
    {
        if (hand == null) return;
        _demo = true;
        _demoCentre = worldCentre;
        _demoReach = worldReach;
        _demoTime = 0f;
        MoveDemoHand();
        hand.gameObject.SetActive(true);
    }

    public void HideHandDemo()
    {
        if (!_demo) return;
        _demo = false;
        hand?.gameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (!_demo) return;
        _demoTime += Time.deltaTime;
        MoveDemoHand();
    }

    private void MoveDemoHand()
    {
        var cam = Camera.main;
        if (cam == null) return;
        // a slow sweep with a little dip, like a thumb across the bag
        float phase = MathF.Sin(_demoTime * 2.2f);
        var world = _demoCentre + new Vector3(phase * _demoReach, -MathF.Abs(phase) * 0.15f, 0f);
        PlaceHand(cam.WorldToScreenPoint(world));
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
        _demo = false;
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
