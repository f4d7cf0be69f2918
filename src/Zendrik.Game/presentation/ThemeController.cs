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
    public static event ThemeChangeEvent OnThemeChangeEvent { add => S.OnThemeChangeEvent += value; remove => S.OnThemeChangeEvent = (S.OnThemeChangeEvent - value) ?? delegate { }; }

    private static ThemeController? instance { get => S.instance; set => S.instance = value; }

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
        S.OnThemeChangeEvent();
    }

    /// <summary>Shows a theme chosen before: coming back to a level keeps the look it had.</summary>
    public void Show(Theme theme)
    {
        ArgumentNullException.ThrowIfNull(theme);
        currentTheme = theme;
        S.OnThemeChangeEvent();
    }

    public void ChooseBonusGameplayTheme()
    {
        if (bonusGameplayThemes.Length == 0)
            throw new InvalidOperationException($"'{gameObject.name}' has no bonus gameplay themes to choose from.");
        currentTheme = bonusGameplayThemes[Rng.Range(0, bonusGameplayThemes.Length)];
        S.OnThemeChangeEvent();
    }

    // per-world state (see WorldContext); the members above read it through S
    private static readonly ContextSlot<State> Slot = new(() => new State());
    private static State S => Slot.Value;

    private sealed class State
    {
        public ThemeChangeEvent OnThemeChangeEvent = delegate { };
        public ThemeController? instance;
    }
}
