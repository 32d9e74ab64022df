namespace CoinToss.Engine.UI;

/// <summary>Fades and gates a whole UI subtree. Values combine with those of enclosing groups.</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Controls below take clicks and focus only while this is true.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>When false the subtree is transparent to the pointer: touches pass to what lies beneath, or to the game.</summary>
    public bool BlocksRaycasts { get; set; } = true;
}
