/// <summary>What the backdrop of a level is.</summary>
public enum ThemeType
{
    t_SpriteBG = 0,
    t_SkyboxRadial = 1,
    t_SkyboxLinear = 2,
}
