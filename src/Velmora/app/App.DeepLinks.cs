namespace Velmora.app;

public sealed partial class App
{
    /// <summary>A link reached the running app (launch argument or a second launch).</summary>
    public void onDeepLinkActivated(string url)
    {
        tamsel.log("Deep link: " + url);
        link_deep_app = url ?? "";
        if (is_loaded) check_link_deep_app();
    }

    /// <summary>Presents what a pending link points to; a link that names nothing known stays pending.</summary>
    public void check_link_deep_app()
    {
        if (link_deep_app.Length == 0) return;
        if (!Uri.TryCreate(link_deep_app, UriKind.Absolute, out var uri)) return;
        var parts = uri.AbsolutePath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (uri.Scheme == "velmora" && uri.Host == "show" && parts.Length == 2 && tamsel.is_online())
        {
            link_deep_app = "";
            command.Play_chat_by_ID(Uri.UnescapeDataString(parts[0]), Uri.UnescapeDataString(parts[1]));
        }
    }
}
