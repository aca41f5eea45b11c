/*
 * Builds the player's interface for three places and fills the fields of Player_music and
 * Music_playlist that refer to it. Build first runs BuildFull, BuildMenu and BuildMini, then
 * registers the coloured parts for repainting, adds the two shortcut buttons, and finally calls
 * the player's own refresh methods, which has to wait until the controls exist. The full screen is
 * a stack of bands at fixed heights, while the menu and the mini player use fixed steps between
 * buttons. Small helpers at the end make the buttons and return the part their callers keep.
 */
using Engine.Graphics;
using Engine.Scene;
using Engine.UI;
using Velmora.app;
using Velmora.framework.core;
using Velmora.framework.ui;
using Velmora.music;

namespace Velmora.scene;

/// <summary>
/// Builds the music screen (function panel 2: the full player with its details, timer, download
/// progress, controls, volume and the lists), the music page of the right-hand menu, the mini
/// player over the character's area and the radio button, and hands them to the player and the
/// playlist that drive them.
/// </summary>
public static class MusicPanelBuilder
{
    /// <summary>
    /// Expects app.player_music, app.music_playlist and app.tamsel to be set, with their icons
    /// available, since these are read while building. Click actions are bound to those same player
    /// and playlist objects, so replacing one later would leave the buttons on the earlier one.
    /// </summary>
    public static void Build(App app, Node panel, Node menu_right_music, Node menu_right_act, Node mini_area)
    {
        var player = app.player_music;
        var playlist = app.music_playlist;
        var host = app.tamsel;
        // The full and mini builders must both run before the colour registration below, which
        // reads the labels and buttons they assign to the player.
        BuildFull(panel, player, playlist, host);
        BuildMenu(menu_right_music, playlist, host);
        BuildMini(mini_area, app, player);
        // the song's name and the player's buttons carry the highlight colour: a newly chosen one repaints them
        app.txt_change_color.Add(player.txt_name_song_full!);
        app.txt_change_color.Add(player.txt_name_song_mini!);
        // Play, stop and the mini play button have no field for their node, so they are found by
        // name. A name that no longer matches yields null, and the test in the loop then skips it
        // without an error: the button would keep its old colour. Save offline is absent because
        // it has its own green.
        foreach (var n in new[] { player.button_prev, player.button_next, player.button_repeat_full, player.button_lyrics, player.button_download_mp3,
                     player.button_share_song, player.button_link_ytb, player.button_link_store, player.button_add_playlist_mini, player.button_repeat_mini, player.obj_btn_nex_mini_player,
                     panel.Find("btn_play_or_pause"), panel.Find("btn_stop"), mini_area.Find("btn_play_mini") })
            if (n?.GetComponent<Panel>() is { } back) app.img_change_color.Add(back);
        // the radio and the playlist beside the character on every other screen
        var radio = IconButton(menu_right_act, "button_randio", playlist.icon_radio, UiKit.Accent, playlist.show_list_radio);
        // Buttons of 56 in a column, each starting 64 below the one before, which leaves gaps of
        // 8: this one at 4, the playlist at 68.
        radio.Layout.Fixed(4, 4, 56, 56);
        app.button_randio = radio;
        var saved = IconButton(menu_right_act, "btn_show_playlist", playlist.icon, UiKit.Accent, playlist.show_playlist);
        saved.Layout.Fixed(4, 68, 56, 56);
        playlist.btn_show_playlist = saved;
        // Hands over the method that makes a card, not a finished card, so the template can
        // produce separate ones.
        player.lyrics_item_template = new NodeTemplate("item_lyrics", LyricsItem);
        // These five calls bring the new controls in line with the player's state. They come last
        // because the images, buttons and sliders are fields assigned by the builders above, and
        // the volume slider already has its Changed action by the time load_volume runs.
        player.Show_repeat();
        player.check_hide_btn_prev();
        player.check_icon_play_pause();
        player.load_volume();
        player.check_show_mini_player_where_music(-1);
    }

    /// <summary>
    /// TopBand takes the distance from the top and the height. The bands run 52 to 184, 194 to 224,
    /// 228 to 250, 258 to 318, 328 to 372 and 382 to 426, starting under the panel's title, which
    /// ends at 48. Making one taller means moving all those after it.
    /// </summary>
    private static void BuildFull(Node panel, Player_music player, Music_playlist playlist, Tamsel host)
    {
        var top = panel.AddChild("music_top");
        UiKit.TopBand(top, 52, 132);
        var avatar = UiKit.Panel(top, "avatar_music_frame", UiKit.Surface, UiKit.TileRadius, false);
        avatar.Layout.Fixed(0, 0, 132, 132);
        player.avatar_music = UiKit.Image(avatar, "avatar_music", player.icon_music_default, UiKit.Accent);
        player.avatar_music.Node.Layout.Stretch(6, 6, 6, 6);
        var info = top.AddChild("music_info");
        // The left inset of 148 is the cover's 132 plus a gap of 16.
        info.Layout.Stretch(148, 0, 0, 0);
        player.txt_name_song_full = UiKit.Label(info, "txt_name_song_full", host.L("no_song_play_title", "No song"), 26, host.color_highlight);
        player.txt_name_song_full.Wrap = false;
        UiKit.TopBand(player.txt_name_song_full.Node, 0, 34);
        player.panel_info_more = info.AddChild("panel_info_more");
        // Starts at 38, below the song's name, and so has 94 units of the band's 132. The four
        // detail rows need 3 * 23 + 22 = 91, so a fifth would not fit.
        player.panel_info_more.Layout.Stretch(0, 38, 0, 0);
        (player.panel_info_artrist, player.txt_info_artrist) = Detail(player.panel_info_more, "panel_info_artrist", host.L("artist", "Artist"), 0);
        (player.panel_info_album, player.txt_info_album) = Detail(player.panel_info_more, "panel_info_album", host.L("album", "Album"), 1);
        (player.panel_info_king_of_music, player.txt_info_king_of_music) = Detail(player.panel_info_more, "panel_info_king_of_music", host.L("genre", "Genre"), 2);
        (player.panel_info_year, player.txt_info_year) = Detail(player.panel_info_more, "panel_info_year", host.L("year", "Year"), 3);

        var timer = panel.AddChild("music_timer");
        UiKit.TopBand(timer, 194, 30);
        player.txt_time_music = UiKit.Label(timer, "txt_time_music", "", 18, UiKit.Muted);
        player.txt_time_music.Wrap = false;
        // The label takes 110 and the slider beside it starts at 118. The download band uses the
        // same two numbers, which lines its slider up with this one.
        player.txt_time_music.Node.Layout.Fixed(0, 0, 110, 30);
        var timerSlider = timer.AddChild("slider_timer_music");
        timerSlider.Layout.Stretch(118, 0, 0, 0);
        player.slider_timer_music = timerSlider.AddComponent(new Slider { Min = 0, Max = 1 });

        var download = panel.AddChild("music_download");
        UiKit.TopBand(download, 228, 22);
        var downloadSlider = download.AddChild("slider_download_music");
        downloadSlider.Layout.Stretch(118, 0, 0, 0);
        // Interactable is off because this slider only displays progress; the user cannot drag it.
        player.slider_download_music = downloadSlider.AddComponent(new Slider { Min = 0, Max = 1, Interactable = false, FillColor = UiKit.SuccessGreen });
        player.txt_download_music = UiKit.Label(download, "txt_download_music", "", 16, UiKit.Muted);
        player.txt_download_music.Node.Layout.Fixed(0, 0, 110, 22);
        // Only the slider is hidden at the start. The label beside it stays active but has no text
        // yet.
        downloadSlider.SetActive(false);

        var controls = panel.AddChild("music_controls");
        UiKit.TopBand(controls, 258, 60);
        player.button_prev = IconButton(controls, "button_prev", TamselIconFiles.Get("icon_prev"), host.color_highlight, player.btn_prev);
        // Buttons of 56 sit at 2 and the play button of 60 at 0, so their middles share the line
        // at 30. Across, each starts 8 after the previous one ends: 0, 64, 132, 196 and 260.
        player.button_prev.Layout.Fixed(0, 2, 56, 56);
        var play = IconButton(controls, "btn_play_or_pause", player.icon_play, host.color_highlight, player.btn_play_or_pause);
        play.Layout.Fixed(64, 0, 60, 60);
        // The picture is a child of the button, so it is fetched separately for the player to
        // keep. The mini player's play button is treated the same way.
        player.img_play = play.GetComponentInChildren<ImageView>();
        player.button_next = IconButton(controls, "button_next", TamselIconFiles.Get("icon_next"), host.color_highlight, player.btn_next);
        player.button_next.Layout.Fixed(132, 2, 56, 56);
        IconButton(controls, "btn_stop", TamselIconFiles.Get("icon_stop"), host.color_highlight, player.btn_stop).Layout.Fixed(196, 2, 56, 56);
        player.button_repeat_full = IconButton(controls, "btn_change_repeat_music", player.icon_repeat_one, host.color_highlight, player.btn_change_repeat_music);
        player.button_repeat_full.Layout.Fixed(260, 2, 56, 56);
        player.img_repeat_full = player.button_repeat_full.GetComponentInChildren<ImageView>();
        var volumeIcon = UiKit.Image(controls, "img_volume_music", host.icons.sp_icon_sound_on, UiKit.Muted);
        // the volume takes the room the buttons leave, so a narrow panel (landscape) never lays it over them
        volumeIcon.Node.Layout.Fixed(332, 14, 32, 32);
        var volume = controls.AddChild("slider_volume_music");
        volume.Layout.AnchorMin = new(0, 0); volume.Layout.AnchorMax = new(1, 0);
        // Starts 8 after the speaker picture, which ends at 364, and runs to the right edge. From
        // 16 to 44 it is centred on the same line as the buttons.
        volume.Layout.OffsetMin = new(372, 16); volume.Layout.OffsetMax = new(0, 44);
        player.slider_volume_music = volume.AddComponent(new Slider { Min = 0, Max = 1, Value = 1 });
        // Attached after the slider was created with Value = 1, so that starting value does not
        // reach set_volume.
        player.slider_volume_music.Changed += player.set_volume;

        var extra = panel.AddChild("music_extra");
        UiKit.TopBand(extra, 328, 44);
        player.button_lyrics = TextButton(extra, "button_lyrics", host.L("lyrics", "Lyrics"), host.color_highlight, player.show_lyrics);
        player.button_add_playlist = TextButton(extra, "button_add_playlist", host.L("add_playlist", "Save offline"), UiKit.SuccessGreen, player.add_song_to_playlist);
        player.button_download_mp3 = TextButton(extra, "button_download_mp3", host.L("mp3_file", "MP3 file"), host.color_highlight, player.act_download_mp3);
        player.button_share_song = TextButton(extra, "button_share_song", host.L("share", "Share"), host.color_highlight, player.btn_share_music);
        player.button_link_ytb = TextButton(extra, "button_link_ytb", host.L("video", "Video"), host.color_highlight, player.open_link_youtube);
        player.button_link_store = TextButton(extra, "button_link_store", host.L("song_page", "Song page"), host.color_highlight, player.btn_link_reverudezid_muisc);
        // Hidden before the row component is added, so the band starts empty and each button
        // appears only once something activates it.
        foreach (var b in extra.Children) b.SetActive(false);
        extra.AddComponent(new ShownInRow { gap = 8 });

        var lists = panel.AddChild("music_lists");
        UiKit.TopBand(lists, 382, 44);
        // The player keeps the Panel of these three buttons rather than the node, which gives it
        // direct access to their background. The search button's Panel is not kept.
        player.img_btn_list_online = ListButton(lists, "btn_list_online_music", host.L("music_online_btn", "Online songs"), playlist.show_list_music_online);
        player.img_btn_list_offline = ListButton(lists, "btn_list_offline_music", host.L("music_playlist_btn", "Playlist"), playlist.show_playlist);
        player.img_btn_list_radio = ListButton(lists, "btn_list_radio_music", host.L("radio", "Radio"), playlist.show_list_radio);
        ListButton(lists, "btn_search_music_full", host.L("search", "Search"), playlist.btn_show_seach_music);
        UiKit.Row(lists, 8);
        // Pairs node names with the text keys already used above for the first wording. Names are
        // matched as strings, so a renamed button or a changed key has to be updated in both
        // places.
        PanelTexts.Bind(panel, host, ("btn_list_online_music", "music_online_btn"), ("btn_list_offline_music", "music_playlist_btn"), ("btn_list_radio_music", "radio"),
            ("btn_search_music_full", "search"), ("button_lyrics", "lyrics"), ("button_add_playlist", "add_playlist"), ("button_download_mp3", "mp3_file"),
            ("button_share_song", "share"), ("button_link_ytb", "video"), ("button_link_store", "song_page"));
    }

    /// <summary>
    /// Makes one title and value line and returns both parts: the row for showing or hiding, the
    /// label for the text. Rows are 22 high with 1 between them, so index 2 covers 46 to 68. The
    /// place is fixed by the index, so a hidden row leaves its gap.
    /// </summary>
    private static (Node row, Label value) Detail(Node parent, string name, string title, int index)
    {
        var row = parent.AddChild(name);
        UiKit.TopBand(row, index * 23, 22);
        var t = UiKit.Label(row, "title", title, 16, UiKit.Muted);
        t.Wrap = false;
        t.Node.Layout.Fixed(0, 0, 80, 22);
        var v = UiKit.Label(row, "value", "", 16, UiKit.Text);
        v.Wrap = false;
        v.Node.Layout.Stretch(84, 0, 0, 0);
        // Hidden until there is a value to show, so an empty title never stands alone at the
        // start.
        row.SetActive(false);
        return (row, v);
    }

    /// <summary>
    /// Four buttons at steps of 64, from 4 to 196, in the same column layout as the shortcuts on
    /// the other page. Only the playlist button is kept in a field, because only its visibility
    /// depends on what is saved.
    /// </summary>
    private static void BuildMenu(Node menu, Music_playlist playlist, Tamsel host)
    {
        var online = IconButton(menu, "btn_menu_music_online", playlist.icon_music_online, UiKit.Accent, playlist.show_list_music_online);
        online.Layout.Fixed(4, 4, 56, 56);
        var radio = IconButton(menu, "btn_menu_music_radio", playlist.icon_radio, UiKit.Accent, playlist.show_list_radio);
        radio.Layout.Fixed(4, 68, 56, 56);
        var search = IconButton(menu, "btn_menu_music_search", host.icons.icon_tamsel_search, UiKit.Accent, playlist.btn_show_seach_music);
        search.Layout.Fixed(4, 132, 56, 56);
        // last, so that while nothing is saved its place is no gap
        var saved = IconButton(menu, "btn_menu_music_playlist", playlist.icon, UiKit.Accent, playlist.show_playlist);
        saved.Layout.Fixed(4, 196, 56, 56);
        playlist.btn_show_playlist_menu = saved;
    }

    private static void BuildMini(Node area, App app, Player_music player)
    {
        var mini = UiKit.Panel(area, "panel_player_mini", UiKit.Surface, UiKit.CardRadius, true);
        mini.Layout.Stretch(0, 0, 0, 0);
        mini.GetComponent<Panel>()!.BorderColor = UiKit.Outline;
        mini.GetComponent<Panel>()!.BorderWidth = 1;
        player.panel_player_mini = mini;
        player.avatar_music_mini = UiKit.Image(mini, "avatar_music_mini", player.icon_music_default, UiKit.Accent);
        player.avatar_music_mini.Node.Layout.AnchorMin = new(0, 0); player.avatar_music_mini.Node.Layout.AnchorMax = new(0, 1);
        // The cover is 44 wide, from 8 to 52, and follows the bar's height with 6 free above and
        // below.
        player.avatar_music_mini.Node.Layout.OffsetMin = new(8, 6); player.avatar_music_mini.Node.Layout.OffsetMax = new(52, -6);
        var open = mini.AddChild("btn_open_music");
        // The area that opens the player lies between the cover and the buttons. The right inset
        // of 196 comes from the leftmost button, whose far edge is 148 + 44 = 192, plus 4.
        open.Layout.Stretch(56, 0, 196, 0);
        // 2 is the index of the Music function in the main screen's arrays, so reordering those
        // would make this open another panel.
        open.AddComponent(new Button()).Clicked += () => app.sel_menu_with_sound(2);
        player.txt_name_song_mini = UiKit.Label(open, "txt_name_song_mini", "", 18, app.tamsel.color_highlight);
        player.txt_name_song_mini.Wrap = false;
        // Leaves the lowest 22 units to the time label, which is anchored to the bottom edge and
        // fills 22 to 2 above it.
        player.txt_name_song_mini.Node.Layout.Stretch(0, 4, 0, 22);
        player.txt_time_music_mini = UiKit.Label(open, "txt_time_music_mini", "", 14, UiKit.Muted);
        player.txt_time_music_mini.Wrap = false;
        player.txt_time_music_mini.Node.Layout.AnchorMin = new(0, 1); player.txt_time_music_mini.Node.Layout.AnchorMax = new(1, 1);
        player.txt_time_music_mini.Node.Layout.OffsetMin = new(0, -22); player.txt_time_music_mini.Node.Layout.OffsetMax = new(0, -2);
        // Places a 44 by 44 button by the distance of its right side from the bar's right edge,
        // centred on the height. With 52 it spans 96 to 52 from the edge. The callers use 148,
        // 100, 52 and 4, steps of 48 that leave gaps of 4.
        Node Right(string name, ImageSource? icon, Action act, float fromRight)
        {
            var b = IconButton(mini, name, icon, app.tamsel.color_highlight, act);
            b.Layout.AnchorMin = new(1, 0.5f); b.Layout.AnchorMax = new(1, 0.5f);
            b.Layout.OffsetMin = new(-fromRight - 44, -22); b.Layout.OffsetMax = new(-fromRight, 22);
            return b;
        }
        player.button_add_playlist_mini = Right("button_add_playlist_mini", TamselIconFiles.Get("icon_tamsel_add"), player.add_song_to_playlist, 148);
        player.button_add_playlist_mini.SetActive(false);
        player.button_repeat_mini = Right("button_repeat_mini", player.icon_repeat_one, player.btn_change_repeat_music, 100);
        player.img_repeat_mini = player.button_repeat_mini.GetComponentInChildren<ImageView>();
        var play = Right("btn_play_mini", player.icon_play, player.btn_play_or_pause, 52);
        player.img_play_mini = play.GetComponentInChildren<ImageView>();
        player.obj_btn_nex_mini_player = Right("btn_next_mini", TamselIconFiles.Get("icon_next"), player.btn_next, 4);
        // The mini player starts hidden; Build calls check_show_mini_player_where_music
        // afterwards, once the bar and its parts are assigned.
        mini.SetActive(false);
    }

    // a card whose text wraps and grows with the lyrics
    private static Node LyricsItem()
    {
        // Created without a parent, since it serves as the content of a template and is not part
        // of the screen yet.
        var n = new Node("item_lyrics");
        n.AddComponent(new Panel { Color = UiKit.Surface, CornerRadius = UiKit.ItemRadius, BlocksInput = false });
        n.AddComponent(new PreferredSize { Height = 60 });
        var text = UiKit.Label(n, "txt_lyrics", "", 20, UiKit.Text);
        text.AutoHeight = true;
        text.VerticalAlign = TextAlign.Start;
        text.Node.Layout.Stretch(16, 12, 16, 12);
        return n;
    }

    /// <summary>
    /// The picture goes on a child named icon and the node itself carries only the background and
    /// the button. Callers can therefore recolour the node's Panel and fetch the ImageView from
    /// below it. The icon may be null.
    /// </summary>
    private static Node IconButton(Node parent, string name, ImageSource? icon, Color4 back, Action act)
    {
        var n = parent.AddChild(name);
        n.AddComponent(new Panel { Color = back, CornerRadius = UiKit.ItemRadius });
        n.AddComponent(new Button()).Clicked += act;
        var img = UiKit.Image(n, "icon", icon, Color4.White);
        img.Node.Layout.Stretch(10, 10, 10, 10);
        return n;
    }

    private static Node TextButton(Node parent, string name, string text, Color4 back, Action act)
    {
        var b = UiKit.Button(parent, name, text, back, Color4.White, 16);
        b.Clicked += act;
        return b.Node;
    }

    /// <summary>
    /// Returns the background Panel instead of the node, unlike the two helpers above, because that
    /// is what the player stores for the list buttons.
    /// </summary>
    private static Panel ListButton(Node parent, string name, string text, Action act)
    {
        var b = UiKit.Button(parent, name, text, Color4.White, UiKit.Text, 16);
        var p = b.Node.GetComponent<Panel>()!;
        p.BorderColor = UiKit.Outline;
        p.BorderWidth = 1;
        b.Clicked += act;
        return p;
    }
}
