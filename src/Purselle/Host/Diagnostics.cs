using System;
using System.IO;
using System.Text;
using Zendrik.Engine;
using Zendrik.Engine.Tweening;

namespace Purselle.Host;

/// <summary>
/// Hidden run diagnostics, switched on by the environment variable PURSELLE_DIAG (comma-separated words):
/// "census" prints one line per finished level (managed heap after a full collection, scene objects, enabled
/// behaviours, pending invokes, routines, active tweens, physics bodies, touch handlers) for the soak script;
/// "save-stress" writes the player record and the preferences every frame for the kill script.
/// Off unless asked for; costs nothing then.
/// </summary>
public static class Diagnostics
{
    public const string Variable = "PURSELLE_DIAG";

    private static bool _census, _saveStress;
    private static int _levelsSeen, _saves;
    private static TextWriter _out = TextWriter.Null;

    public static void Configure(TextWriter output)
    {
        var words = (Environment.GetEnvironmentVariable(Variable) ?? "").Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        _census = Array.IndexOf(words, "census") >= 0;
        _saveStress = Array.IndexOf(words, "save-stress") >= 0;
        _levelsSeen = 0;
        _saves = 0;
        _out = output;
    }

    public static void AfterFrame()
    {
        if (_census)
        {
            int levels = GameEntry.LevelsCompleted();
            if (levels != _levelsSeen)
            {
                _levelsSeen = levels;
                _out.WriteLine(CensusLine(levels));
            }
        }
        if (_saveStress) SaveEverything();
    }

    public static string CensusLine(int level)
    {
        long heap = GC.GetTotalMemory(forceFullCollection: true);
        var (objects, behaviours, invokes, routines) = World.Census();
        int handlers = Zendrik.InputManager.Instance?.HandlerCount ?? 0;
        return $"diag level={level} heap={heap} objects={objects} behaviours={behaviours} invokes={invokes} routines={routines} " +
               $"tweens={Tweens.TotalActive} bodies={Physics.bodyCount} handlers={handlers}";
    }

    /// <summary>
    /// Both files change every frame, and the preference value's length follows the counter, so a reader can
    /// tell a complete file (counter and padding agree) from a mixture.
    /// </summary>
    private static void SaveEverything()
    {
        _saves++;
        PlayerPrefs.SetInt("diag.saves", _saves);
        PlayerPrefs.SetString("diag.pad", new string('x', _saves % 4000));
        PlayerPrefs.Save();
        var record = Zendrik.UserDataController.getController();
        if (record.userData == null) return;
        record.userData.primaryCurrency = _saves;
        record.SaveToLocal();
    }
}
