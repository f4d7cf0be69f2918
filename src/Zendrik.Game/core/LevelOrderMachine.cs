/*
 * Maps the player's level to a level template in two independent steps. GetLevelIDAtLevel picks an
 * ID from the repeating LevelOrder table, and GetLevelToPlay finds that ID in LevelsList and loads
 * its template's Level component. Init has to run before the second step, because it fills
 * LevelsList from the two ID lists; the first step needs only LevelOrder.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using Zendrik.Engine;

namespace Zendrik;

/// <summary>Which level template the player plays next: the fixed cycle of level IDs and the template folders.</summary>
public class LevelOrderMachine : Behaviour
{
    internal const string DesignGroup = "ScrapDesignLevels";
    internal const string BonusGroup = "ScrapBonusLevels";

    public List<int> ScrapDesignLevels = new() { 1 };
    public List<int> ScrapBonusLevels = new() { 1000 };
    public Dictionary<string, List<int>> groups = new();
    public int[] LevelOrder = { 1, 1, 1, 1000 };
    public List<LevelInResource> LevelsList = new();

    public void Init()
    {
        // A fresh dictionary lets Init run again; Add would throw on a group name already present.
        groups = new Dictionary<string, List<int>>();
        groups.Add(DesignGroup, ScrapDesignLevels);
        groups.Add(BonusGroup, ScrapBonusLevels);
        CreateLevelPlayOrder();
    }

    public void CreateLevelPlayOrder()
    {
        LevelsList = new List<LevelInResource>();
        // a Dictionary keeps insertion order as long as nothing is removed, which this one never is
        foreach (var (group, ids) in groups)
            foreach (var id in ids)
                LevelsList.Add(new LevelInResource(group, id));
    }

    public int GetLevelIDAtLevel(long level)
    {
        int l = unchecked((int)level);
        // below 1 the signed remainder leaves the table or lands on a wrong slot
        if (l < 1)
            throw new ArgumentOutOfRangeException(nameof(level), level, "Player levels start at 1.");
        // With the default table, level 4 reads slot 3 and gives 1000; level 5 wraps to slot 0 and
        // gives 1.
        return LevelOrder[(l - 1) % LevelOrder.Length];
    }

    /// <summary>
    /// The player record must already be loaded; a null userData throws here.
    /// </summary>
    public int GetNextUnlockLevelID() => GetLevelIDAtLevel(UserDataController.getController().userData!.level);

    public Level GetLevelToPlay(int levelID)
    {
        if (LevelsList.Count == 0)
            throw new InvalidOperationException("The level list is empty; Init builds it.");
        // An ID not in the list falls back to the first entry, design level 1 by default.
        var choice = LevelsList[0];
        foreach (var entry in LevelsList)
        {
            if (entry.index == levelID)
            {
                choice = entry;
                break;
            }
        }
        var path = TemplatePath(choice);
        var template = Resources.LoadRequired<GameObject>(path);
        return template.GetComponent<Level>()
            ?? throw new InvalidOperationException($"The level template at '{path}' carries no Level component.");
    }

    /// <summary>
    /// Bonus entry 1000 gives "Levels/ScrapBonusLevels/Level1000".
    /// </summary>
    internal static string TemplatePath(LevelInResource entry) =>
        "Levels/" + entry.path + "/Level" + entry.index.ToString(CultureInfo.InvariantCulture);
}
