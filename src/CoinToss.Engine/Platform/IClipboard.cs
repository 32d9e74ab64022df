namespace CoinToss.Engine.Platform;

/// <summary>The system clipboard: text the player can paste elsewhere.</summary>
public interface IClipboard
{
    void SetText(string text);
}

/// <summary>A clipboard of the process alone, for runs without a window: it keeps the last text for whoever asks.</summary>
public sealed class MemoryClipboard : IClipboard
{
    public string Text { get; private set; } = "";

    public void SetText(string text) => Text = text;
}
