namespace CoinToss.Engine.UI;

/// <summary>An on/off control; its <see cref="Checkmark"/> shows while on.</summary>
public sealed class Toggle : Component
{
    private bool _isOn;

    public bool Interactable { get; set; } = true;

    public Image? Checkmark { get; set; }

    public UiEvent<bool> OnValueChanged { get; private set; } = new();

    /// <summary>Setting a new value raises <see cref="OnValueChanged"/>; <see cref="SetIsOnWithoutNotify"/> does not.</summary>
    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value)
            {
                return;
            }

            SetIsOnWithoutNotify(value);
            OnValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        if (Checkmark is not null)
        {
            Checkmark.Enabled = value;
        }
    }

    protected override void Awake() => SetIsOnWithoutNotify(_isOn);

    protected override void OnCloned() => OnValueChanged = OnValueChanged.Copy();
}
