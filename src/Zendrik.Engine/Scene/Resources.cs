using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.IO;

namespace Zendrik.Engine;

/// <summary>Thrown when a resource path is unsafe or names nothing.</summary>
public sealed class ResourceException : Exception
{
    public ResourceException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// Packaged resources by path: templates and assets registered by code, and data files under the content folder.
/// Paths use '/' and never leave the content folder.
/// </summary>
public static class Resources
{
    private static Dictionary<string, object> Registered => S.Registered;
    private static Dictionary<string, Func<object>> Factories => S.Factories;
    // how a file type is read is the same in every world
    private static readonly ConcurrentDictionary<Type, (string[] extensions, Func<string, string, object> load)> Loaders = new();
    private static Dictionary<(Type, string), object> FileCache => S.FileCache;
    private static string? _contentRoot { get => S._contentRoot; set => S._contentRoot = value; }

    /// <summary>The content folder: next to the executable unless set (tests point it elsewhere).</summary>
    public static string ContentRoot
    {
        get => _contentRoot ??= Path.Combine(AppContext.BaseDirectory, "content");
        set
        {
            _contentRoot = Path.GetFullPath(value);
            FileCache.Clear();
        }
    }

    static Resources() => RegisterBuiltinLoaders();

    private static void RegisterBuiltinLoaders()
    {
        RegisterLoader<TextAsset>(new[] { ".xml", ".txt", ".json", ".csv", "" },
            (file, name) => new TextAsset(name, File.ReadAllText(file), file));
    }

    internal static void ResetRegistry()
    {
        foreach (var v in Registered.Values)
            if (v is GameObject g && !g.IsDestroyed) EngineObject.DestroyImmediate(g);
        Registered.Clear();
        Factories.Clear();
        FileCache.Clear();
    }

    /// <summary>Registers an object (a template, a mesh, a clip...) under a path.</summary>
    public static void Register(string path, object asset)
    {
        var key = Normalise(path);
        if (asset is GameObject g && !g.isTemplate)
            throw new ArgumentException($"'{path}': only templates can be registered as resources; build it with GameObject.CreateTemplate.");
        Registered[key] = asset;
    }

    /// <summary>Registers a builder that runs on first load; any scene objects it creates are templates.</summary>
    public static void RegisterFactory(string path, Func<object> factory) => Factories[Normalise(path)] = factory;

    public static bool IsRegistered(string path) => Registered.ContainsKey(Normalise(path)) || Factories.ContainsKey(Normalise(path));

    /// <summary>How files of type T are read: the extensions to try and a reader (full file path, resource name).</summary>
    public static void RegisterLoader<T>(string[] extensions, Func<string, string, T> load) where T : class =>
        Loaders[typeof(T)] = (extensions, (f, n) => load(f, n));

    /// <summary>The resource at <paramref name="path"/>, or null if there is none (a bad path is an error).</summary>
    public static T? Load<T>(string path) where T : class
    {
        var key = Normalise(path);
        if (Registered.TryGetValue(key, out var obj)) return obj as T;
        if (Factories.TryGetValue(key, out var factory))
        {
            object built;
            using (World.TemplateScope()) built = factory();
            Registered[key] = built;
            return built as T;
        }
        return LoadFile<T>(key);
    }

    /// <summary>Like <see cref="Load{T}"/>, but a missing resource is an error that names the path.</summary>
    public static T LoadRequired<T>(string path) where T : class =>
        Load<T>(path) ?? throw new ResourceException($"Resource '{path}' ({typeof(T).Name}) was not found under '{ContentRoot}' or among the registered resources.");

    /// <summary>Every resource of type T whose path starts with <paramref name="folder"/>, registered ones first, then files.</summary>
    public static T[] LoadAll<T>(string folder) where T : class
    {
        var prefix = Normalise(folder);
        var list = new List<T>();
        var keys = new List<string>(Registered.Keys);
        keys.AddRange(Factories.Keys);
        keys.Sort(StringComparer.Ordinal);
        foreach (var k in keys)
            if (k.StartsWith(prefix + "/", StringComparison.Ordinal) && Load<T>(k) is T t && !list.Contains(t)) list.Add(t);
        if (Loaders.TryGetValue(typeof(T), out var loader))
        {
            var dir = SafeFullPath(prefix);
            if (Directory.Exists(dir))
            {
                var files = Directory.GetFiles(dir);
                Array.Sort(files, StringComparer.Ordinal);
                foreach (var f in files)
                {
                    var ext = Path.GetExtension(f);
                    if (Array.IndexOf(loader.extensions, ext) < 0) continue;
                    var rel = prefix + "/" + Path.GetFileNameWithoutExtension(f);
                    if (LoadFile<T>(rel) is T t) list.Add(t);
                }
            }
        }
        return list.ToArray();
    }

    private static T? LoadFile<T>(string key) where T : class
    {
        if (FileCache.TryGetValue((typeof(T), key), out var cached)) return (T)cached;
        if (!Loaders.TryGetValue(typeof(T), out var loader)) return null;
        var basePath = SafeFullPath(key);
        foreach (var ext in loader.extensions)
        {
            var file = basePath + ext;
            if (!File.Exists(file)) continue;
            object result;
            try
            {
                result = loader.load(file, Path.GetFileNameWithoutExtension(file));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                throw new ResourceException($"Resource '{key}' could not be read from '{file}': {ex.Message}", ex);
            }
            FileCache[(typeof(T), key)] = result;
            return (T)result;
        }
        return null;
    }

    /// <summary>Checks a resource path: relative, '/'-separated, no '.' or '..' segments, and inside the content folder.</summary>
    public static string Normalise(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ResourceException("A resource path cannot be empty.");
        var p = path.Replace('\\', '/');
        if (p.StartsWith('/') || Path.IsPathRooted(path) || p.Contains(':'))
            throw new ResourceException($"Resource path '{path}' must be relative to the content folder.");
        foreach (var seg in p.Split('/'))
        {
            if (seg.Length == 0 || seg == "." || seg == "..")
                throw new ResourceException($"Resource path '{path}' may not contain empty, '.' or '..' segments.");
            if (seg.IndexOf('\0') >= 0)
                throw new ResourceException($"Resource path '{path}' contains a NUL character.");
        }
        return p;
    }

    private static string SafeFullPath(string key)
    {
        var root = Path.GetFullPath(ContentRoot);
        var full = Path.GetFullPath(Path.Combine(root, key));
        var rootWithSep = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal))
            throw new ResourceException($"Resource path '{key}' leaves the content folder.");
        return full;
    }

    /// <summary>The full file path of a content file (checked like every resource path), whether or not it exists.</summary>
    public static string ContentFile(string relativePath) => SafeFullPath(Normalise(relativePath));

    // per-world state (see WorldContext); the members above read it through S
    private static readonly ContextSlot<State> Slot = new(() => new State());
    private static State S => Slot.Value;

    private sealed class State
    {
        public readonly Dictionary<(Type, string), object> FileCache = new();
        public readonly Dictionary<string, object> Registered = new(StringComparer.Ordinal);
        public readonly Dictionary<string, Func<object>> Factories = new(StringComparer.Ordinal);
        public string? _contentRoot;
    }
}
