using Zendrik.Engine;
using Zendrik.Engine.Tweening;

namespace Zendrik;

/// <summary>
/// The white flash behind every scene change: fade to white, load the scene, fade back. Lives from the
/// first scene to the end of the run.
/// </summary>
public class SceneTransition : Behaviour
{
    internal const float FadeTime = 0.5f;

    public Image White = null!;

    private static SceneTransition? instance { get => S.instance; set => S.instance = value; }

    /// <summary>Build index of the scene to load at the next full white; -1 for none.</summary>
    public int sceneName = -1;

    public static SceneTransition? GetInstance() => instance;

    protected override void Awake()
    {
        if (instance != null)
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void Start()
    {
        White.color = new Color(1f, 1f, 1f, 1f);
        SplashOut();
    }

    public void SplashIn()
    {
        White.gameObject.SetActive(true);
        Fade(1f).OnComplete(() =>
        {
            if (sceneName != -1) SceneManager.LoadScene(sceneName);
            SplashOut();
            sceneName = -1;
        });
    }

    public void SplashOut() =>
        Fade(0f).OnComplete(() => White.gameObject.SetActive(false));

    private Tweener Fade(float alpha)
    {
        // a new fade replaces one still running, so an old completion cannot hide the white mid-flash
        Tweens.Kill(White);
        return Tweens.ToAlpha(() => White.color, c => White.color = c, alpha, FadeTime)
            .SetEase(Ease.InOutSine)
            .SetTarget(White);
    }

    // per-world state (see WorldContext); the members above read it through S
    private static readonly ContextSlot<State> Slot = new(() => new State());
    private static State S => Slot.Value;

    private sealed class State
    {
        public SceneTransition? instance;
    }
}
