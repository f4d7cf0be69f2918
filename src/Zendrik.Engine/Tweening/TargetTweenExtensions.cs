namespace Zendrik.Engine.Tweening;

/// <summary>Control of every tween on an object (a transform, a material, a UI element…).</summary>
public static class TargetTweenExtensions
{
    /// <summary>Kills every tween on this object, nested ones included; returns how many.</summary>
    public static int DOKill(this EngineObject target, bool complete = false) => Tweens.Kill(target, complete);

    /// <summary>Completes every tween on this object; returns how many.</summary>
    public static int DOComplete(this EngineObject target) => Tweens.Complete(target);
}
