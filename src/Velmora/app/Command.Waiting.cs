using System.Globalization;
using Engine.UI;

namespace Velmora.app;

public sealed partial class Command
{
    private string _loading_text = "";
    private float _loading_seconds;
    private int _loading_shown_seconds;

    /// <summary>What the loading row says it waits for; the seconds waited are added while it stays.</summary>
    public void set_loading_text(string text)
    {
        _loading_text = text;
        _loading_shown_seconds = -1;
        show_loading_text();
    }

    /// <summary>The first words of a streamed reply, in place of the waiting text.</summary>
    public void show_partial_reply(string text)
    {
        _loading_text = text;
        _loading_shown_seconds = int.MaxValue; // no seconds count beside words that arrive
        if (item_command_loading?.GetComponentInChildren<Label>() is { } label) label.Text = text;
    }

    /// <summary>A message's request was closed for a newer one: it ends without a reply.</summary>
    public void reply_abandoned() => Answered();

    private void start_loading_row()
    {
        _loading_seconds = 0;
        set_loading_text(app.tamsel.L("reply_waiting", "Waiting for the reply…"));
    }

    // once a frame: a slow store or service shows that the wait goes on
    private void tick_loading(float dt)
    {
        if (item_command_loading is null || item_command_loading.IsDestroyed) return;
        _loading_seconds += dt;
        if (_loading_shown_seconds != int.MaxValue && (int)_loading_seconds != _loading_shown_seconds) show_loading_text();
    }

    private void show_loading_text()
    {
        if (item_command_loading?.GetComponentInChildren<Label>() is not { } label) return;
        _loading_shown_seconds = (int)_loading_seconds;
        label.Text = _loading_shown_seconds < 1 ? _loading_text : _loading_text + " " + _loading_shown_seconds.ToString(CultureInfo.InvariantCulture) + " s";
    }
}
