/*
 * Searches the engine and game assemblies by reflection for static fields that can change, and
 * fails if one is not listed in Allowed. SharedState does the search: it takes the types from
 * TypesOf, drops those CompilerMade recognises, keeps the fields Changeable accepts, and compares
 * their NameOf with the list. One test runs it on the real assemblies, and the other on this one,
 * where Offender holds samples of what must and must not be reported.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Linq;
using System.Reflection;
using System.Runtime.CompilerServices;
using Xunit;
using Zendrik.Engine;

namespace Zendrik.Game.Tests;

/// <summary>
/// Keeps the engine's and the game's state in the world (see WorldContext): a static field that can change
/// is shared by every world in the process, so tests running side by side would see each other's values.
/// </summary>
public class WorldStateGuardTests
{
    // "Type.field" -> why it may stay static
    private static readonly Dictionary<string, string> Allowed = new(StringComparer.Ordinal)
    {
        ["WorldContext.t_current"] = "the context machinery itself",
        ["WorldContext._slotCount"] = "the context machinery itself",
        ["WorldContext._othersMade"] = "the context machinery itself",
        ["Resources.Loaders"] = "how a file type is read, the same in every world (a concurrent map)",
        ["Physics.HandledByType"] = "which contact messages a type handles, the same in every world (a concurrent map)",
        ["Physics.s_warmUp"] = "the process's one compilation warm-up, which shares nothing with any world",
        ["Physics.s_warmedHere"] = "whether the game's thread had its part of that warm-up, once per process",
        ["DeviceLanguage.ByCode"] = "a lookup table filled once and only read",
        ["Input._keys"] = "fixed table, never written",
        ["Tags.Builtin"] = "fixed table, never written",
        ["ApplicationHandler.Reminders"] = "fixed table, never written",
        ["BaseTemplates.ExtraColours"] = "fixed table, never written",
        ["BaseTemplates.Faces"] = "fixed table, never written",
        ["CubeShapes.CubeShapePaths"] = "fixed table, never written",
        ["CubeShapes.Faces"] = "fixed table, never written",
        ["GameSetup.GameTags"] = "fixed table, never written",
        ["GameSetup.GameLayers"] = "fixed table, never written",
        ["GlobalUtils.shortNotation"] = "fixed table, never written",
        ["Looks.CubeLooks"] = "fixed table, never written",
        ["Looks.Palettes"] = "fixed table, never written",
        ["Rewards.ChestPrizes"] = "fixed table, never written",
        ["ScrapeDesignLevelTweekMachine.RecipeNames"] = "fixed table, never written",
        ["ScrapeDesignLevelTweekMachine.ModelCountWeights"] = "fixed table, never written",
        ["SettingsPopup.OwnNames"] = "fixed table, never written",
        ["VoxReader.DefaultPalette"] = "fixed table, never written",
    };

    private static IEnumerable<Type> TypesOf(Assembly a)
    {
        // When some types fail to load, the exception still carries the others, with null in place
        // of the failed ones. OfType drops those nulls, so the search goes on with what did load.
        try { return a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.OfType<Type>(); }
    }

    private static bool CompilerMade(Type t)
    {
        // Walks outwards through the enclosing types, so a class nested in a generated one is
        // skipped too. The '<' test works because no name written in C# source can start with it.
        for (var x = t; x != null; x = x.DeclaringType)
            if (x.IsDefined(typeof(CompilerGeneratedAttribute)) || x.Name.StartsWith('<')) return true;
        return false;
    }

    private static string NameOf(FieldInfo f)
    {
        var name = f.Name;
        // an auto-property's field: <name>k__BackingField
        if (name.StartsWith('<') && name.EndsWith(">k__BackingField", StringComparison.Ordinal)) name = name[1..name.IndexOf('>')];
        // The key has neither namespace nor outer class, as in "Offender.Auto" for the field
        // <Auto>k__BackingField. Entries in Allowed must be written the same way to match.
        return f.DeclaringType!.Name + "." + name;
    }

    private static bool Changeable(FieldInfo f)
    {
        if (!f.IsInitOnly) return true;
        var t = f.FieldType;
        // A readonly array field still lets its elements be written.
        if (t.IsArray) return true;
        // Both tests are needed, since HashSet<T>, for one, implements only the generic interface.
        // A string implements neither, so a readonly string passes.
        return typeof(ICollection).IsAssignableFrom(t)
            || t.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(ICollection<>));
    }

    /// <summary>
    /// IsLiteral leaves out constants, which cannot change. The sorting by name gives a steady
    /// order, which the test on Offender compares directly.
    /// </summary>
    internal static IEnumerable<string> SharedState(params Assembly[] assemblies) =>
        from a in assemblies
        from t in TypesOf(a)
        where !CompilerMade(t)
        from f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
        where !f.IsLiteral && Changeable(f)
        let name = NameOf(f)
        where !Allowed.ContainsKey(name)
        orderby name
        select name + " : " + f.FieldType.Name;

    [Fact]
    public void No_static_field_outside_the_world_can_change()
    {
        // One type from each assembly is enough to reach the whole assembly. The list is built
        // once because both the count and the message use it.
        var shared = SharedState(typeof(World).Assembly, typeof(GameSetup).Assembly).ToList();
        Assert.True(shared.Count == 0,
            "Static state that every world would share; keep it in the class's per-world State (a ContextSlot, see "
            + "WorldContext), or list it in this test with the reason it may be shared:\n  " + string.Join("\n  ", shared));
    }

    /// <summary>
    /// One sample of each case for the guard, read only by reflection. Adding or renaming a
    /// changeable field here means changing the expected list below.
    /// </summary>
    private static class Offender
    {
        public static int counter = 1;
        public static readonly List<string> seen = new();
        public static readonly string[] table = { "a" };
        public static readonly string fine = "x";
        public const int AlsoFine = 1;
        public static int Auto { get; set; }
    }

    [Fact]
    public void The_guard_sees_plain_fields_collections_arrays_and_auto_properties()
    {
        // The fields fine and AlsoFine must be missing, being a readonly string and a constant.
        // List`1 is the name reflection gives a generic type with one parameter.
        Assert.Equal(
            new[] { "Offender.Auto : Int32", "Offender.counter : Int32", "Offender.seen : List`1", "Offender.table : String[]" },
            SharedState(typeof(WorldStateGuardTests).Assembly).Where(n => n.StartsWith("Offender.", StringComparison.Ordinal)));
    }
}
