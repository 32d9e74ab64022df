namespace CoinToss.Engine.UI;

/// <summary>A clickable control. It tints its <see cref="TargetImage"/> (the image on its own object by default) by state.</summary>
public sealed class Button : Component
{
    public bool Interactable { get; set; } = true;

    public UiEvent OnClick { get; private set; } = new();

    public Image? TargetImage { get; set; }

    public Rendering.Color NormalColor { get; set; } = Rendering.Color.White;
    public Rendering.Color HighlightedColor { get; set; } = new(0.92f, 0.92f, 0.92f);
    public Rendering.Color PressedColor { get; set; } = new(0.75f, 0.75f, 0.75f);
    public Rendering.Color DisabledColor { get; set; } = new(0.6f, 0.6f, 0.6f, 0.5f);

    /// <summary>The pointer is over the button (for the highlight tint).</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>A touch that began on the button is still down.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>The tint for the current state, applied by the renderer on top of the image's own colour.</summary>
    public Rendering.Color CurrentTint =>
        !Interactable ? DisabledColor : IsPressed ? PressedColor : IsHovered ? HighlightedColor : NormalColor;

    /// <summary>Clicks the button from code, as a pointer release on it would.</summary>
    public void Click()
    {
        if (Interactable)
        {
            OnClick.Invoke();
        }
    }

    protected override void Awake() => TargetImage ??= GetComponent<Image>();

    protected override void OnCloned() => OnClick = OnClick.Copy();
}
