using Velmora.framework.core;
using Velmora.framework.ui;

namespace Velmora.music;

public sealed partial class Player_music
{
    /// <summary>The maker's music app per store; a store without one opens nothing.</summary>
    public Dictionary<Store, string> music_app_pages = new();

    /// <summary>The text item the lyrics box holds; it grows with the lyrics.</summary>
    public Engine.Scene.NodeTemplate? lyrics_item_template;

    public void show_lyrics()
    {
        tamsel.play_sound_click();
        box_list?.close();
        box_list = tamsel.Create_Box(L("song_lyrics", "Song Lyrics"), icon_lyrics);
        box_list.Node.Name = "box_lyrics";
        if (lyrics_item_template is null) return;
        var item = box_list.add_item(lyrics_item_template);
        if (item.GetComponentInChildren<Engine.UI.Label>() is { } text) text.Text = data_lyrics;
    }

    public void add_song_to_playlist()
    {
        tamsel.play_sound_click();
        button_add_playlist?.SetActive(false);
        button_add_playlist_mini?.SetActive(false);
        playlist.Add_song(id_music, data_song, data_mp3, null);
    }

    public void act_download_mp3() => open_song_address(s_link_download_mp3);

    /// <summary>Opens an address of a song record in the browser, through the app's safe opener.</summary>
    public void open_song_address(string address)
    {
        if (!SongAddress.TryResolve(address, tamsel.server.resolve_address, out var url, out var why))
        {
            tamsel.log("Song address not opened: " + why);
            tamsel.Show_msg(L("link_refused", "This link cannot be opened"), why, Msg_Icon.Error);
            return;
        }
        app.open_link(url);
    }

    public void btn_share_music() => tamsel.show_share(link_store, L("share_song", "Share this song so everyone can hear it"));

    public void open_link_youtube() => app.open_link(link_youtube);

    public void btn_link_reverudezid_muisc()
    {
        if (link_store.Length > 0) { app.open_link(link_store); return; }
        if (Music_app_page() is { } page) app.open_link(page);
    }

    // the song page button is there only when it has something to open
    private bool Has_song_page() => link_store.Length > 0 || Music_app_page() != null;

    private string? Music_app_page() => music_app_pages.TryGetValue(tamsel.store_public, out var page) && page.Trim().Length > 0 ? page.Trim() : null;
}
