using Engine.Scene;
using Engine.UI;

namespace Velmora.scene;

/// <summary>
/// Stacks the chat half: the reply panel as tall as its whole text (not the part typed so far, so
/// it does not grow line by line), the chat log in the room below it, and the reply buttons at the
/// bottom in as many lines as they need. A long reply leaves the log a few rows; its whole text is
/// in the log's last row.
/// </summary>
public sealed class ChatPanelLayout : Component
{
    public const float TextInsetX = 18, TextInsetY = 14;
    private const float Margin = 12, Gap = 8, ButtonsBottom = 6, MinReply = 64, MinLog = 96;

    public required UiSystem ui { get; init; }
    public required Node speech { get; init; }
    public required Label text { get; init; }
    public required Node log { get; init; }
    public required FlowRow buttons { get; init; }
    public required Func<string> full_text { get; init; }

    private string? _measuredText;
    private float _measuredWidth = -1, _measuredSize, _textHeight;

    protected override void Update(float deltaTime)
    {
        var r = Node.Rect;
        float rowHeight = buttons.NeededHeight;
        var row = buttons.Node.Layout;
        row.AnchorMin = new(0, 1); row.AnchorMax = new(1, 1);
        row.OffsetMin = new(Margin, -ButtonsBottom - rowHeight); row.OffsetMax = new(-Margin, -ButtonsBottom);

        float top = Margin, bottom = ButtonsBottom + rowHeight + Gap;
        if (speech.ActiveSelf)
        {
            float room = r.Height - top - bottom;
            float wanted = TextHeight(r.Width - 2 * Margin - 2 * TextInsetX) + 2 * TextInsetY;
            float h = Math.Clamp(wanted, MinReply, Math.Max(MinReply, room - MinLog - Gap));
            speech.Layout.AnchorMin = new(0, 0); speech.Layout.AnchorMax = new(1, 0);
            speech.Layout.OffsetMin = new(Margin, top); speech.Layout.OffsetMax = new(-Margin, top + h);
            top += h + Gap;
        }
        log.Layout.Stretch(Margin, top, Margin, bottom);
    }

    private float TextHeight(float width)
    {
        var s = full_text();
        if (s.Trim().Length == 0) s = text.Text;
        if (s != _measuredText || width != _measuredWidth || text.FontSize != _measuredSize)
        {
            int lines = s.Length == 0 ? 1 : TextWrap.Lines(s, text.FontSize, Math.Max(1, width), (t, z) => ui.Measure(t, z).X).Count;
            // a little more than the lines, so the last one is never taken for an overflow
            _textHeight = Math.Max(1, lines) * text.FontSize * 1.25f + text.FontSize * 0.3f;
            _measuredText = s; _measuredWidth = width; _measuredSize = text.FontSize;
        }
        return _textHeight;
    }
}
