using System;
using System.Collections.Generic;
using System.Numerics;

namespace Zendrik.Engine;

/// <summary>
/// Named shader properties (colours, floats, vectors, textures) and a shader name the host maps to its own shaders.
/// "_Color" and "_BaseColor" are one property (the main colour); "_MainTex" and "_BaseMap" are one texture.
/// </summary>
public sealed class Material : EngineObject, IChangeNoted
{
    /// <summary>Render queue from which a material counts as transparent (drawn after opaque geometry, back to front).</summary>
    public const int TransparentQueue = 3000;

    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private string _shaderName = "Standard";
    private int _renderQueue = 2000;

    public Material(string shaderName = "Standard")
    {
        _shaderName = shaderName ?? "Standard";
        name = "Material";
        _colors["_Color"] = Color.white;
    }

    /// <summary>A copy with every property; the copy is named like the source.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        name = source.name;
        _shaderName = source._shaderName;
        _renderQueue = source._renderQueue;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._vectors) _vectors[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
        enableInstancing = source.enableInstancing;
    }

    /// <summary>Bumped on every property change; the host can skip re-reading unchanged materials.</summary>
    public int version { get; private set; }

    /// <summary>Free slot for the host's per-material data; the engine never touches it.</summary>
    [NonSerialized] public object? hostData;

    [NonSerialized] private object? _notedIn;
    object? IChangeNoted.NotedIn { get => _notedIn; set => _notedIn = value; }

    private void Changed()
    {
        version++;
        RenderChanges.Note(this);
    }

    public bool enableInstancing = true;

    public string shaderName
    {
        get => _shaderName;
        set { _shaderName = value ?? "Standard"; Changed(); }
    }

    public int renderQueue
    {
        get => _renderQueue;
        set { _renderQueue = value; Changed(); }
    }

    /// <summary>Drawn blended after opaque geometry (render queue at or above <see cref="TransparentQueue"/>).</summary>
    public bool transparent
    {
        get => _renderQueue >= TransparentQueue;
        set => renderQueue = value ? TransparentQueue : 2000;
    }

    /// <summary>The main colour ("_Color", also reachable as "_BaseColor").</summary>
    public Color color
    {
        get => GetColor("_Color");
        set => SetColor("_Color", value);
    }

    /// <summary>The main texture ("_MainTex", also reachable as "_BaseMap").</summary>
    public Texture? mainTexture
    {
        get => GetTexture("_MainTex");
        set => SetTexture("_MainTex", value);
    }

    private static string ColorKey(string n) => n == "_BaseColor" ? "_Color" : n;
    private static string TextureKey(string n) => n == "_BaseMap" ? "_MainTex" : n;

    public void SetColor(string property, Color value)
    {
        ArgumentNullException.ThrowIfNull(property);
        _colors[ColorKey(property)] = value;
        Changed();
    }

    /// <summary>The colour property, or clear black (0, 0, 0, 0) when the material has no such property.</summary>
    public Color GetColor(string property) =>
        _colors.TryGetValue(ColorKey(property), out var c) ? c : Color.clear;

    public bool TryGetColor(string property, out Color value) => _colors.TryGetValue(ColorKey(property), out value);

    public void SetFloat(string property, float value)
    {
        ArgumentNullException.ThrowIfNull(property);
        _floats[property] = value;
        Changed();
    }

    public float GetFloat(string property) => _floats.TryGetValue(property, out var f) ? f : 0f;

    public void SetInt(string property, int value) => SetFloat(property, value);
    public int GetInt(string property) => (int)GetFloat(property);

    public void SetVector(string property, Vector4 value)
    {
        ArgumentNullException.ThrowIfNull(property);
        _vectors[property] = value;
        Changed();
    }

    public Vector4 GetVector(string property) => _vectors.TryGetValue(property, out var v) ? v : Vector4.Zero;

    public void SetTexture(string property, Texture? value)
    {
        ArgumentNullException.ThrowIfNull(property);
        _textures[TextureKey(property)] = value;
        Changed();
    }

    public Texture? GetTexture(string property) => _textures.TryGetValue(TextureKey(property), out var t) ? t : null;

    /// <summary>True when any property (colour, float, vector or texture) of that name was set on this material.</summary>
    public bool HasProperty(string property) =>
        _colors.ContainsKey(ColorKey(property)) || _floats.ContainsKey(property) ||
        _vectors.ContainsKey(property) || _textures.ContainsKey(TextureKey(property));

    public bool HasColor(string property) => _colors.ContainsKey(ColorKey(property));

    /// <summary>Copies every property of <paramref name="other"/> over this material's (keeps the name).</summary>
    public void CopyPropertiesFromMaterial(Material other)
    {
        ArgumentNullException.ThrowIfNull(other);
        foreach (var kv in other._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in other._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in other._vectors) _vectors[kv.Key] = kv.Value;
        foreach (var kv in other._textures) _textures[kv.Key] = kv.Value;
        _shaderName = other._shaderName;
        _renderQueue = other._renderQueue;
        Changed();
    }

    /// <summary>Colour properties for the host (allocation-free enumeration of the dictionary).</summary>
    public Dictionary<string, Color>.Enumerator GetColorProperties() => _colors.GetEnumerator();
    public Dictionary<string, float>.Enumerator GetFloatProperties() => _floats.GetEnumerator();
    public Dictionary<string, Texture?>.Enumerator GetTextureProperties() => _textures.GetEnumerator();
}
