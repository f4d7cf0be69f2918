namespace Zendrik.Engine;

/// <summary>Fades and gates a UI subtree: alpha multiplies down the hierarchy; raycasts and interaction can be switched off.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    /// <summary>Groups above this one are not taken into account.</summary>
    public bool ignoreParentGroups;

    /// <summary>The graphic's colour alpha times the alpha of every group above it (see <see cref="UISystem.EffectiveAlpha"/>).</summary>
    public static float EffectiveAlpha(Graphic graphic) => UISystem.EffectiveAlpha(graphic);
}
