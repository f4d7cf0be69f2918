using System.Collections.Generic;
using Zendrik.Engine;

namespace Zendrik;

/// <summary>Maps a game state to the scene loaded for it; every state change reloads that scene behind the white flash.</summary>
public class GameStateMachine : Behaviour
{
    public GameStates GameState { get; private set; }
    public Stack<GameStates> previousSceneStack { get; private set; } = new();

    public void Init()
    {
        GameState = GameStates.k_Loading;
        previousSceneStack = new Stack<GameStates>();
        previousSceneStack.Push(GameState);
    }

    public void SetGameState(GameStates s)
    {
        previousSceneStack.Push(GameState);
        GameState = s;
        UpdateState();
    }

    public void UpdateState()
    {
        var transition = SceneTransition.GetInstance();
        if (transition == null)
        {
            // no overlay in this scene: change scene without the flash rather than not at all
            SceneManager.LoadScene((int)GameState);
            return;
        }
        transition.sceneName = (int)GameState;
        transition.SplashIn();
    }
}
