namespace Purselle.Rendering;

/// <summary>Where a frame's picture comes from: the engine's scene (the game, the demo and the tests all build engine scenes).</summary>
internal interface IFrameSource
{
    /// <summary>Draws what cameras render into textures; called before the frame's own drawing begins.</summary>
    void RenderOffscreen(SceneRenderer renderer);

    void Collect(FrameScene scene, int viewWidth, int viewHeight, SceneRenderer renderer);
}
