using Zendrik.Engine;

namespace Zendrik;

/// <summary>Reads the back key once a frame; lives with the HUD for the whole run.</summary>
public class BackButton : Behaviour
{
    public static BackButton Build()
    {
        var go = new GameObject("BackButton");
        DontDestroyOnLoad(go);
        return go.AddComponent<BackButton>();
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) BackNavigation.Back();
    }
}
