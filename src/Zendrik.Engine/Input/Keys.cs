using System;

namespace Zendrik.Engine;

/// <summary>The keys game code reads. Escape is the back key: Esc on a keyboard, B on a gamepad, a phone's back button.</summary>
public enum KeyCode
{
    None = 0,
    Escape = 27,
}

public static partial class Input
{
    private static readonly KeyCode[] _keys = { KeyCode.Escape };
    private static bool[] _keyHeld => S._keyHeld;
    private static bool[] _keyFed => S._keyFed;
    private static bool[] _keyDown => S._keyDown;
    private static bool[] _keyUp => S._keyUp;

    /// <summary>The key went down since the previous frame.</summary>
    public static bool GetKeyDown(KeyCode key) => _keyDown[KeyIndex(key)];

    /// <summary>The key is held now.</summary>
    public static bool GetKey(KeyCode key) => _keyHeld[KeyIndex(key)];

    /// <summary>The key went up since the previous frame.</summary>
    public static bool GetKeyUp(KeyCode key) => _keyUp[KeyIndex(key)];

    private static int KeyIndex(KeyCode key)
    {
        int i = Array.IndexOf(_keys, key);
        if (i < 0) throw new ArgumentOutOfRangeException(nameof(key), $"Key {key} is not one the game reads.");
        return i;
    }

    internal static void SetKeyFed(KeyCode key, bool down) => _keyFed[KeyIndex(key)] = down;

    internal static bool IsKeyFed(KeyCode key) => _keyFed[KeyIndex(key)];

    // a press and release between two frames are lost, as with a real keyboard polled once a frame
    private static void BeginKeys()
    {
        for (int i = 0; i < _keys.Length; i++)
        {
            _keyDown[i] = _keyFed[i] && !_keyHeld[i];
            _keyUp[i] = !_keyFed[i] && _keyHeld[i];
            _keyHeld[i] = _keyFed[i];
        }
    }

    private static void ResetKeys()
    {
        Array.Clear(_keyHeld);
        Array.Clear(_keyFed);
        Array.Clear(_keyDown);
        Array.Clear(_keyUp);
    }

    private sealed partial class State
    {
        public readonly bool[] _keyHeld = new bool[_keys.Length];
        public readonly bool[] _keyFed = new bool[_keys.Length];
        public readonly bool[] _keyDown = new bool[_keys.Length];
        public readonly bool[] _keyUp = new bool[_keys.Length];
    }
}

