using System;
using Zendrik.Engine;

namespace Zendrik;

public delegate void ThemeChangeEvent();

/// <summary>Picks the backdrop theme of the next level: regular levels take turns, bonus levels draw one at random.</summary>
public class ThemeController : Behaviour
{
    public Theme[] mainGameplayThemes = Array.Empty<Theme>();
    public Theme[] bonusGameplayThemes = Array.Empty<Theme>();
    private Theme? currentTheme;

    /// <summary>Raised after every choice; starts with an empty handler so raising it never fails.</summary>
    public static event ThemeChangeEvent OnThemeChangeEvent = delegate { };

    private static ThemeController? instance;

    public Theme? CurrentTheme => currentTheme;

    public static ThemeController? GetInstance() => instance;

    protected override void Awake()
    {
        if (instance != null)
        {
            Destroy(gameObject);
            return;
        }
        DontDestroyOnLoad(gameObject);
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void ChooseMainGameplayTheme()
    {
        if (mainGameplayThemes.Length == 0)
            throw new InvalidOperationException($"'{gameObject.name}' has no main gameplay themes to choose from.");
        int level = unchecked((int)UserDataController.getController().userData!.level);
        int i = unchecked(level - 1) % mainGameplayThemes.Length;
        if (i < 0) throw new InvalidOperationException($"Player level {level} has no theme: levels start at 1.");
        currentTheme = mainGameplayThemes[i];
        OnThemeChangeEvent();
    }

    /// <summary>Shows a theme chosen before: coming back to a level keeps the look it had.</summary>
    public void Show(Theme theme)
    {
        ArgumentNullException.ThrowIfNull(theme);
        currentTheme = theme;
        OnThemeChangeEvent();
    }

    public void ChooseBonusGameplayTheme()
    {
        if (bonusGameplayThemes.Length == 0)
            throw new InvalidOperationException($"'{gameObject.name}' has no bonus gameplay themes to choose from.");
        currentTheme = bonusGameplayThemes[Rng.Range(0, bonusGameplayThemes.Length)];
        OnThemeChangeEvent();
    }
}
