using System;
using System.Collections.Generic;

namespace Zendrik.Engine;

/// <summary>The build list (build index to scene builder) and scene loading.</summary>
public static class SceneManager
{
    private static SortedDictionary<int, (string name, Action build)> BuildList => S.BuildList;

    /// <summary>Registers the builder of the scene with this build index; it creates the scene's objects in code.</summary>
    public static void Register(int buildIndex, string name, Action build)
    {
        if (buildIndex < 0) throw new ArgumentOutOfRangeException(nameof(buildIndex), "Build indices start at 0.");
        BuildList[buildIndex] = (name, build ?? throw new ArgumentNullException(nameof(build)));
    }

    public static int sceneCountInBuildSettings => BuildList.Count;

    internal static void ResetBuildList() => BuildList.Clear();

    internal static Action BuilderFor(int buildIndex, out string name)
    {
        if (!BuildList.TryGetValue(buildIndex, out var entry))
            throw new ArgumentException($"No scene with build index {buildIndex} is in the build list.");
        name = entry.name;
        return entry.build;
    }

    /// <summary>Replaces the current scene at the end of this frame (objects kept across loads stay).</summary>
    public static void LoadScene(int buildIndex)
    {
        BuilderFor(buildIndex, out _); // fail now, where the caller is, not at the end of the frame
        World.RequestSceneLoad(buildIndex);
    }

    /// <summary>Loads at once; for start-up and tests.</summary>
    public static void LoadSceneImmediate(int buildIndex) => World.LoadSceneNow(buildIndex);

    public static Scene GetActiveScene() => World.ActiveScene;

    public static bool loadPending => World.SceneLoadPending;

    // per-world state (see WorldContext); the members above read it through S
    private static readonly ContextSlot<State> Slot = new(() => new State());
    private static State S => Slot.Value;

    private sealed class State
    {
        public readonly SortedDictionary<int, (string name, Action build)> BuildList = new();
    }
}
