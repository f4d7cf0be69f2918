using Zendrik.Engine;

namespace Zendrik.ScrapeGame;

/// <summary>Stands for the inverted mould of a design: builds nothing, only counts the mould's pieces.</summary>
public class DesignInvert : VoxelObject
{
    public GameObject? parent;

    /// <summary>Finds the mould clone ("&lt;model&gt;Invert(Clone)") and counts every active transform below its root.</summary>
    public override void SetStructure(VoxelModel s)
    {
        System.ArgumentNullException.ThrowIfNull(s);
        string mouldName = s.name + "Invert(Clone)";
        parent = GameObject.Find(mouldName)
            ?? throw new System.InvalidOperationException($"{name}: no active mould '{mouldName}' to count; the design object clones it first.");
        TotalCubes = CountActive(parent.transform) - 1;
    }

    private static int CountActive(Transform t)
    {
        if (!t.gameObject.activeInHierarchy) return 0;
        int n = 1;
        for (int i = 0; i < t.childCount; i++) n += CountActive(t.GetChild(i));
        return n;
    }
}
