namespace Zendrik;

/// <summary>A level of the level list: its group (also its template folder) and its number in that group.</summary>
public struct LevelInResource
{
    public string path;
    public int index;

    public LevelInResource(string _path, int _index)
    {
        path = _path;
        index = _index;
    }

    public override readonly string ToString() => $"{path}/{index}";
}
