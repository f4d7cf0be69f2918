using Zendrik.Engine;
using Zendrik.ScrapeGame;

namespace Zendrik;

/// <summary>The game's sounds, made by the project's own synthesiser (content/sounds).</summary>
public static class AudioContent
{
    public static AudioClip? PaintTick => Resources.Load<AudioClip>("sounds/paint_tick");
    public static AudioClip? Scrape => Resources.Load<AudioClip>("sounds/scrape");
    public static AudioClip? TaskComplete => Resources.Load<AudioClip>("sounds/task_complete");
    public static AudioClip? Music => Resources.Load<AudioClip>("sounds/music_loop");

    /// <summary>Gives every cube shape its paint and scrape sounds (once per template).</summary>
    public static void AddCubeSounds()
    {
        foreach (var path in CubeShapes.CubeShapePaths)
        {
            var shape = Resources.LoadRequired<GameObject>(path);
            var audio = shape.GetComponent<AudioObject>() ?? shape.AddComponent<AudioObject>();
            audio.paintTaskAudioClip = PaintTick;
            audio.scrapeTaskAudioClip = Scrape;
            audio.pitch = 1f;
        }
    }

    /// <summary>A design piece (art cube quarter, mould cell) sounds like a cube when it is knocked off.</summary>
    public static AudioObject AddPieceSounds(GameObject piece)
    {
        var audio = piece.GetComponent<AudioObject>() ?? piece.AddComponent<AudioObject>();
        audio.paintTaskAudioClip = PaintTick;
        audio.scrapeTaskAudioClip = Scrape;
        audio.pitch = 1f;
        return audio;
    }

    /// <summary>The audio handler with its three channels; a later scene's copy removes itself.</summary>
    public static void BuildAudioHandler()
    {
        if (ScrapeAudioHandler.instance != null) return;
        var go = new GameObject("ScrapeAudioHandler");
        go.SetActive(false);
        var music = go.AddComponent<AudioSource>();
        music.clip = Music;
        music.loop = true;
        music.playOnAwake = false;
        music.volume = 0.45f;
        var handler = go.AddComponent<ScrapeAudioHandler>();

        var cube = new GameObject("CubeChannel", go.transform).AddComponent<AudioSource>();
        cube.playOnAwake = false;
        cube.volume = 0.7f;
        var done = new GameObject("TaskCompleteChannel", go.transform).AddComponent<AudioSource>();
        done.playOnAwake = false;
        done.volume = 0.9f;
        handler.cachedTaskAudioSource = cube;
        handler.cachedTaskCompleteAudioSource = done;
        go.SetActive(true);
    }
}
