namespace Zendrik.Engine;

/// <summary>Where the UI reads pointers from. The default reads the engine's Input; tests may swap in their own.</summary>
public interface IUIPointerSource
{
    int Count { get; }
    UIPointer Get(int index);
}
