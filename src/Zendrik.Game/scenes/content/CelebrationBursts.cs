using System.Numerics;
using Zendrik.Engine;
using Zendrik.ScrapeGame;

namespace Zendrik;

/// <summary>
/// The two celebration bursts of the game scenes, ready for <see cref="SceneParticles"/>: confetti in
/// soft colours thrown up and out from in front of the bag, falling back as they fade.
/// </summary>
public static class CelebrationBursts
{
    /// <summary>Adds both bursts under <paramref name="parent"/> and hands them to <paramref name="particles"/>.</summary>
    public static void AddTo(SceneParticles particles, Transform? parent)
    {
        particles.scrapCompleteParticle = Create("ScrapCompleteParticle", parent, new Vector3(0f, 0.2f, -0.4f), 90,
            Color.FromHex("#FF8FB1"), Color.FromHex("#FFE08A"));
        particles.ArtCompleteParticle = Create("ArtCompleteParticle", parent, new Vector3(0f, 0.4f, -0.4f), 140,
            Color.FromHex("#8FD3FF"), Color.FromHex("#C9A7FF"));
    }

    public static ParticleSystem Create(string name, Transform? parent, Vector3 localPosition, int count, Color a, Color b)
    {
        var go = new GameObject(name, parent);
        go.SetActive(false); // configure before it wakes, so it does not play on its own
        go.transform.localPosition = localPosition;
        var ps = go.AddComponent<ParticleSystem>();
        var main = ps.main;
        main.playOnAwake = false;
        main.loop = false;
        main.duration = 1.5f;
        main.startLifetime = new MinMaxCurve(0.8f, 1.4f);
        main.startSpeed = new MinMaxCurve(1.2f, 2.6f);
        main.startSize = new MinMaxCurve(0.03f, 0.07f);
        main.startRotation = new MinMaxCurve(0f, 360f);
        main.startColor = new MinMaxGradient(a, b);
        main.gravityModifier = 0.35f;
        main.drag = 0.8f;
        main.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.emission.rateOverTime = 0f;
        ps.emission.SetBursts(new[] { new Burst(0f, count) });
        ps.shape.shapeType = ParticleSystemShapeType.Hemisphere;
        ps.shape.radius = 0.3f;
        ps.colorOverLifetime.enabled = true;
        ps.colorOverLifetime.startColor = Color.white;
        ps.colorOverLifetime.endColor = new Color(1f, 1f, 1f, 0f);
        go.SetActive(true);
        return ps;
    }
}
