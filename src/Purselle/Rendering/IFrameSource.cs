using Purselle.Host;

namespace Purselle.Rendering;

/// <summary>Where a frame's picture comes from: the engine's scene, or the host's demo.</summary>
internal interface IFrameSource
{
    void Collect(FrameScene scene, int viewWidth, int viewHeight, SceneRenderer renderer);
}

internal sealed class DemoFrameSource : IFrameSource
{
    private readonly HostMesh _cube = HostMesh.Cube();
    private readonly HostMaterial _a = new("DemoA", DemoScene.ColorA);
    private readonly HostMaterial _b = new("DemoB", DemoScene.ColorB);

    public void Collect(FrameScene scene, int viewWidth, int viewHeight, SceneRenderer renderer) =>
        DemoScene.Build(scene, viewWidth, viewHeight, _cube, _a, _b);
}

/// <summary>The engine's scene through its main camera (filled in as the engine's rendering model lands).</summary>
internal sealed class EngineFrameSource : IFrameSource
{
    public void Collect(FrameScene scene, int viewWidth, int viewHeight, SceneRenderer renderer)
    {
        scene.ClearAll();
        scene.Projection = HostCamera.Perspective(60, viewWidth / (float)viewHeight, 0.3f, 1000f);
    }
}
