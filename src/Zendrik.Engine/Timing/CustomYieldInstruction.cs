/*
 * Lets a routine wait on a condition instead of a time: the scheduler reads keepWaiting at the
 * yield and again on later passes until it is false.
 */
using System;

namespace Zendrik.Engine;

/// <summary>A wait whose end the instruction decides.</summary>
public abstract class CustomYieldInstruction : YieldInstruction
{
    /// <summary>
    /// False at the yield itself means no wait, and the routine runs straight on.
    /// </summary>
    public abstract bool keepWaiting { get; }
}

public sealed class WaitUntil : CustomYieldInstruction
{
    private readonly Func<bool> _predicate;
    public WaitUntil(Func<bool> predicate) => _predicate = predicate;
    public override bool keepWaiting => !_predicate();
}

public sealed class WaitWhile : CustomYieldInstruction
{
    private readonly Func<bool> _predicate;
    public WaitWhile(Func<bool> predicate) => _predicate = predicate;
    public override bool keepWaiting => _predicate();
}
