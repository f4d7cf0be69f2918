namespace Zendrik.Engine;

/// <summary>A packaged text file (XML, JSON, plain text) loaded from content.</summary>
public sealed class TextAsset
{
    public TextAsset(string name, string text, string path)
    {
        this.name = name;
        this.text = text;
        this.path = path;
    }

    public string name { get; }
    public string text { get; }
    /// <summary>The file it came from, for error messages.</summary>
    public string path { get; }
    public override string ToString() => text;
}
