using Zendrik.Engine;

namespace Zendrik.ScrapeGame;

/// <summary>Knows a cube's paint and scrape sounds and plays the right one on the cube channel.</summary>
public class AudioObject : Behaviour
{
    public AudioClip? paintTaskAudioClip;
    public AudioClip? scrapeTaskAudioClip;
    public float pitch = 1f;
    private bool isPaintTaskComplete;

    public bool IsPaintTaskComplete
    {
        get => isPaintTaskComplete;
        set => isPaintTaskComplete = value;
    }

    public void PlayClip(float p)
    {
        pitch = p;
        ScrapeAudioHandler.instance?.PlayTaskSound(isPaintTaskComplete ? scrapeTaskAudioClip : paintTaskAudioClip, p);
    }
}
