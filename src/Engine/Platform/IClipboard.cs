namespace Engine.Platform;

public interface IClipboard
{
    string GetText();
    void SetText(string text);
}

/// <summary>Clipboard of a run without a desktop (headless runs and tests).</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string _text = "";
    public string GetText() => _text;
    public void SetText(string text) => _text = text ?? "";
}
