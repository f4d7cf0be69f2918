using System.Collections;
using System.Collections.Generic;

namespace Zendrik.Engine;

/// <summary>A running routine; yield it from another routine to wait for it to finish.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal readonly Behaviour owner;
    internal readonly Stack<IEnumerator> stack = new();
    internal float resumeAt = float.NegativeInfinity;
    internal bool resumeRealtime;
    internal int resumeAfterFrame = -1;
    internal int resumeAfterFixed = -1;
    internal CustomYieldInstruction? custom;
    internal Coroutine? waitFor;

    internal Coroutine(Behaviour owner) => this.owner = owner;

    public bool isDone { get; internal set; }
}
