using Zendrik.Engine;

/// <summary>
/// A backdrop: a picture or the sky. For a sky, <see cref="skyboxColor1"/> is its bottom (or, radial, its
/// centre) and <see cref="skyboxColor2"/> its top (or outer edge), blended over the level's sky hues;
/// <see cref="themeColor"/> tints the background particles, which take one of <see cref="particleShapes"/>.
/// </summary>
public class Theme
{
    public ThemeType type;
    public Sprite? bgSprite;
    public Color themeColor;
    public Color skyboxColor1;
    public Color skyboxColor2;
    /// <summary>The shapes the background particles may take (empty: the scene's own).</summary>
    public Texture[] particleShapes = System.Array.Empty<Texture>();
    /// <summary>For logs and tests.</summary>
    public string name = "";

    public override string ToString() => $"{name} ({type})";
}
