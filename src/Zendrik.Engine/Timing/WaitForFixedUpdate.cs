namespace Zendrik.Engine;

/// <summary>Resumes in the frame after the next fixed step.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction { }
