using System.Text;

namespace Engine.Platform;

/// <summary>Cuts the bytes of an answer into lines as they arrive; a line is handed on once its end is there.</summary>
internal sealed class HttpLineFeed(Action<string> onLine)
{
    private readonly List<byte> _line = new();

    public void Feed(ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes)
        {
            if (b == (byte)'\n')
            {
                Emit();
                continue;
            }
            _line.Add(b);
        }
    }

    /// <summary>The answer is complete: a last line without its end is handed on too.</summary>
    public void End()
    {
        if (_line.Count > 0) Emit();
    }

    private void Emit()
    {
        var text = Encoding.UTF8.GetString(_line.ToArray()).TrimEnd('\r');
        _line.Clear();
        onLine(text);
    }
}
