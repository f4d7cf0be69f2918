namespace Zendrik;

/// <summary>How well a task went; the level averages these into its final percentage, so the values matter.</summary>
public enum TaskResultTypes
{
    Fail = -1,
    Good = 0,
    Perfect = 1,
}
