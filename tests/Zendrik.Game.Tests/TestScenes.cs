using System.Numerics;
using Zendrik.Engine;

namespace Zendrik.Game.Tests;

/// <summary>Small pieces of game scenes for tests that do not need a whole scene.</summary>
public static class TestScenes
{
    /// <summary>The game manager with its companions, as the loading scene holds it.</summary>
    public static GameManager GameManagerObject()
    {
        var go = new GameObject("GameManager");
        go.SetActive(false);
        go.AddComponent<GameStateMachine>();
        go.AddComponent<LevelOrderMachine>();
        var gm = go.AddComponent<GameManager>();
        go.SetActive(true);
        return gm;
    }

    /// <summary>
    /// The main camera with its brain, and a camera controller with one virtual camera per slot, each
    /// standing at x = its slot number.
    /// </summary>
    public static CameraController CameraRig()
    {
        MainCamera();
        var go = new GameObject("Cameras");
        var controller = go.AddComponent<CameraController>();
        foreach (CameraTypes slot in System.Enum.GetValues<CameraTypes>())
            VirtualCamera(go.transform, slot, new Vector3((int)slot, 1, -10));
        return controller;
    }

    public static Camera MainCamera()
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        go.AddComponent<CameraBrain>();
        go.transform.position = new Vector3(0, 0, -20);
        return cam;
    }

    public static CameraData VirtualCamera(Transform parent, CameraTypes slot, Vector3 position)
    {
        var go = new GameObject(slot.ToString(), parent);
        go.transform.position = position;
        go.AddComponent<VirtualCamera>();
        var data = go.AddComponent<CameraData>();
        data.Type = slot;
        return data;
    }
}
