using System.Collections;
using Zendrik.Engine;

namespace Zendrik.ScrapeGame;

/// <summary>The celebration bursts of the scene, each with the warning haptic.</summary>
public class SceneParticles : Behaviour
{
    public ParticleSystem? scrapCompleteParticle;
    public ParticleSystem? ArtCompleteParticle;

    /// <summary>Waits <paramref name="t"/> s of game time, then the finished-object burst. Runs on whichever object starts it.</summary>
    public IEnumerator PlayScrapCompleteAfter(float t)
    {
        yield return new WaitForSeconds(t);
        if (scrapCompleteParticle != null) scrapCompleteParticle.Play();
        Platform.Haptics.PlayPreset(HapticPreset.Warning);
    }

    public void PlayArtCompleteAfter()
    {
        if (ArtCompleteParticle != null) ArtCompleteParticle.Play();
        Platform.Haptics.PlayPreset(HapticPreset.Warning);
    }
}
