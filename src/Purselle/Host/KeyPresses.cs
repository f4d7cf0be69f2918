using Raylib_cs;

namespace Purselle.Host;

/// <summary>The keys pressed since the last frame, from raylib's queue (held state alone misses a press and release within one frame).</summary>
internal sealed class KeyPresses
{
    private readonly System.Collections.Generic.HashSet<int> _pressed = new();

    public void Poll()
    {
        _pressed.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) _pressed.Add(k);
    }

    public bool Pressed(KeyboardKey key) => _pressed.Contains((int)key) || Raylib.IsKeyPressed(key);

    /// <summary>Held now, or pressed since the last frame (a modifier let go within the frame still modifies).</summary>
    public bool Held(KeyboardKey key) => Raylib.IsKeyDown(key) || Pressed(key);
}
