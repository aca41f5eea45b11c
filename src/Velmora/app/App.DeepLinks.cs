namespace Velmora.app;

public sealed partial class App
{
    private bool _had_focus;
    private int _online_returns;
    private string _told_offline_link = "";

    /// <summary>Whether the app's window has the focus; the desktop asks the window, other runs are always focused.</summary>
    public required Func<bool> focus_source { get; init; }

    /// <summary>A link reached the running app (a second launch handed it over).</summary>
    public void onDeepLinkActivated(string url)
    {
        tamsel.log("Deep link: " + url);
        link_deep_app = url ?? "";
        if (tamsel.is_ready) tamsel.delay_function(1, check_link_deep_app);
    }

    // Regaining the focus looks at a pending link again; the first focus also handles the launch link.
    protected override void Update(float deltaTime)
    {
        bool focused = focus_source();
        if (focused && !_had_focus && tamsel.is_ready) tamsel.delay_function(3, check_link_deep_app);
        _had_focus = focused;
        // a link that waited for the network is followed once the app is back online
        if (tamsel.count_online_return != _online_returns)
        {
            _online_returns = tamsel.count_online_return;
            if (link_deep_app.Trim().Length > 0 && tamsel.is_ready) tamsel.delay_function(1, check_link_deep_app);
        }
    }

    /// <summary>Acts on a pending link; one that is malformed or of no known scheme stays pending.</summary>
    public void check_link_deep_app()
    {
        var link = link_deep_app.Trim();
        if (link.Length == 0) return;
        if (!tamsel.is_online())
        {
            // a song link cannot be read without the store: say so once, and follow it when the app is back online
            if (link.Contains("music:") && _told_offline_link != link)
            {
                _told_offline_link = link;
                tamsel.Show_msg(tamsel.L("music", "Music"), tamsel.L("link_music_offline", "The song opens once the app is online again."));
            }
            return;
        }
        if (link.Contains("velmora:"))
        {
            if (!TryParts(link, "velmora://show/", 2, out var p)) return;
            link_deep_app = "";
            command.Play_chat_by_ID(p[0], p[1]);
        }
        else if (link.Contains("music:"))
        {
            if (!TryParts(link, "music://show/", 1, out var p)) return;
            link_deep_app = "";
            player_music.Play_song_by_id(p[0]);
        }
        else if (link.Contains("kontiq:"))
        {
            if (!TryParts(link, "kontiq://show/", 2, out var p)) return;
            link_deep_app = "";
            tamsel.user.show_user_by_id(p[0], p[1]);
        }
    }

    private static bool TryParts(string link, string prefix, int count, out string[] parts)
    {
        parts = Array.Empty<string>();
        int at = link.IndexOf(prefix, StringComparison.Ordinal);
        if (at < 0) return false;
        var rest = link[(at + prefix.Length)..].Split('/');
        if (rest.Length != count || rest.Any(p => p.Length == 0)) return false;
        parts = rest.Select(Uri.UnescapeDataString).ToArray();
        return true;
    }

    public void test_link() => onDeepLinkActivated("velmora://show/chat1694508606259/en");
}
