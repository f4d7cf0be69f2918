using Zendrik.Engine;

namespace Zendrik;

/// <summary>The theme assets of the game.</summary>
public static class Themes
{
    /// <summary>A sky theme: its two sky colours (bottom or centre, then top or edge), the particles' tint and shapes.</summary>
    public static Theme Sky(string name, ThemeType type, Color sky1, Color sky2, Color tint, params Texture[] shapes) => new()
    {
        name = name,
        type = type,
        themeColor = tint,
        skyboxColor1 = sky1,
        skyboxColor2 = sky2,
        particleShapes = shapes,
    };
}
