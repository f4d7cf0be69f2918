namespace Zendrik.Engine;

/// <summary>Resumes at the end of this frame, before destroys are carried out.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction { }
