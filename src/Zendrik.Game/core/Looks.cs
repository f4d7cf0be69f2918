using System;
using System.Collections.Generic;
using System.Globalization;
using Zendrik.Engine;

namespace Zendrik;

public enum LookKind { CubeShape = 0, Palette = 1 }

/// <summary>One thing the store sells: a cube shape (index into the scene's cube shapes) or a paint palette.</summary>
public sealed record Look(LookKind Kind, int Index, string Name, int Price, Color[] Swatch);

/// <summary>
/// The looks the store sells, what the player owns and which one of each kind is chosen. Kept in the
/// preferences; the choice is read when a level is built, so it shows from the next level on.
/// </summary>
public static class Looks
{
    public const string OwnedKey = "StoreOwned";
    public const string CubeKey = "StoreCubeShape";
    public const string PaletteKey = "StorePalette";

    /// <summary>Cube shapes, in the order of <see cref="CubeShapes.CubeShapePaths"/>.</summary>
    public static readonly Look[] CubeLooks =
    {
        new(LookKind.CubeShape, 0, "Classic", 0, new[] { CubeShapes.UnpaintedCube }),
        new(LookKind.CubeShape, 1, "Bevelled", 150, new[] { CubeShapes.UnpaintedCube }),
        new(LookKind.CubeShape, 2, "Pebble", 400, new[] { CubeShapes.UnpaintedCube }),
        new(LookKind.CubeShape, 3, "Gem", 800, new[] { CubeShapes.UnpaintedCube }),
    };

    /// <summary>Paint palettes; the first follows the sky, the others paint the bag's regions in turn.</summary>
    public static readonly Look[] Palettes =
    {
        new(LookKind.Palette, 0, "Sky", 0, new[] { Color.HSVToRGB(0.92f, 0.7f, 1f), Color.HSVToRGB(0.55f, 0.7f, 1f), Color.HSVToRGB(0.15f, 0.7f, 1f) }),
        new(LookKind.Palette, 1, "Pastel", 200, new[] { Color.FromHex("#F7B2C4"), Color.FromHex("#B6DCF2"), Color.FromHex("#FFE3A3"), Color.FromHex("#C7E9C0") }),
        new(LookKind.Palette, 2, "Neon", 350, new[] { Color.FromHex("#FF2E88"), Color.FromHex("#2EF2FF"), Color.FromHex("#C6FF2E"), Color.FromHex("#FF9F1C") }),
        new(LookKind.Palette, 3, "Autumn", 600, new[] { Color.FromHex("#C8553D"), Color.FromHex("#F28F3B"), Color.FromHex("#FFD5A5"), Color.FromHex("#588B8B") }),
    };

    public static Look[] Of(LookKind kind) => kind == LookKind.CubeShape ? CubeLooks : Palettes;

    private static string Id(Look l) => (l.Kind == LookKind.CubeShape ? "cube" : "palette") + l.Index.ToString(CultureInfo.InvariantCulture);

    public static bool Owns(Look l)
    {
        if (l.Price == 0) return true;
        foreach (var part in PlayerPrefs.GetString(OwnedKey, "").Split(','))
            if (part == Id(l)) return true;
        return false;
    }

    /// <summary>The chosen look of a kind; a stored choice that is not owned or out of range counts as the free one.</summary>
    public static Look Selected(LookKind kind)
    {
        var all = Of(kind);
        int i = PlayerPrefs.GetInt(kind == LookKind.CubeShape ? CubeKey : PaletteKey, 0);
        if (i < 0 || i >= all.Length || !Owns(all[i])) return all[0];
        return all[i];
    }

    /// <summary>Makes <paramref name="l"/> the chosen look of its kind (it must be owned).</summary>
    public static bool Select(Look l)
    {
        if (!Owns(l)) return false;
        PlayerPrefs.SetInt(l.Kind == LookKind.CubeShape ? CubeKey : PaletteKey, l.Index);
        PlayerPrefs.TrySave();
        return true;
    }

    /// <summary>Buys and chooses <paramref name="l"/>: false (nothing changes) when the coins do not reach its price.</summary>
    public static bool Buy(Look l)
    {
        if (Owns(l)) return Select(l);
        var controller = UserDataController.getController();
        if (controller.userData == null) controller.initialize();
        if (!Rewards.CanAfford(controller.userData!, l.Price)) return false;
        // the look is written first: a kill between the two writes leaves it owned and the coins unspent, never the reverse
        var owned = PlayerPrefs.GetString(OwnedKey, "");
        PlayerPrefs.SetString(OwnedKey, owned.Length == 0 ? Id(l) : owned + "," + Id(l));
        PlayerPrefs.SetInt(l.Kind == LookKind.CubeShape ? CubeKey : PaletteKey, l.Index);
        PlayerPrefs.TrySave();
        Rewards.Spend(controller, l.Price);
        return true;
    }

    /// <summary>Back to the free looks, nothing owned (a progress reset).</summary>
    public static void Forget()
    {
        PlayerPrefs.DeleteKey(OwnedKey);
        PlayerPrefs.DeleteKey(CubeKey);
        PlayerPrefs.DeleteKey(PaletteKey);
        PlayerPrefs.TrySave();
    }

    /// <summary>The paint colours of a regular level: the chosen palette, or the sky's colour for the free one.</summary>
    public static List<Color> PaintColours(int bgColorRadial)
    {
        var palette = Selected(LookKind.Palette);
        if (palette.Index == 0) return new List<Color> { ScrapeGame.LevelRecipes.PaintColourFor(bgColorRadial) };
        return new List<Color>(palette.Swatch);
    }
}
