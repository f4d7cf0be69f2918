using Zendrik.Engine;

/// <summary>A backdrop: a picture or the sky.</summary>
public class Theme
{
    public ThemeType type;
    public Sprite? bgSprite;
    public Color themeColor;
    public Color skyboxColor1;
    public Color skyboxColor2;
    /// <summary>For logs and tests.</summary>
    public string name = "";

    public override string ToString() => $"{name} ({type})";
}
