/*
 * Walks a real window through the music features in one scripted pass and takes five pictures on
 * the way. The test hands the coroutine Script to the run; each stage starts an action, waits for
 * the state it should lead to, lets some more steps pass and then takes its shot. The stages build
 * on each other: the song started first is the one whose lyrics, mini player and playlist entry
 * come later. After the run the test checks that the pictures exist on disk.
 */
using Velmora.framework.ui;
using Velmora.Tests.Character;
using Velmora.Tests.Support;

namespace Velmora.Tests.Music;

/// <summary>
/// The real window under a display on the built-in store: the music screen with a seeded song,
/// its lyrics, the mini player over the chat, the saved playlist and a station. The pictures go
/// to the screenshots folder.
/// </summary>
[Collection("raylib in process")]
public class MusicScreenshotTests
{
    [WithDisplayFact]
    public void The_music_screen_lyrics_mini_player_playlist_and_a_station_are_drawn_in_the_real_window()
    {
        using var run = new WindowPictureRun("music");
        var app = run.App;
        var p = app.App.player_music;
        var playlist = app.App.music_playlist;
        var shots = new[] { "music-screen.png", "music-lyrics.png", "music-mini-player.png", "music-playlist.png", "music-station.png" };
        // Gives null while no window is open or when the last one in the list has no Tamsel_Box,
        // so the waits below can poll it before their window has appeared.
        Tamsel_Box? Top() => app.Tamsel.list_Window.Count == 0 ? null : app.Tamsel.list_Window[^1].GetComponent<Tamsel_Box>();
        // Steps the inner enumerator by hand and yields once for each of its steps, so a nested
        // wait spreads over as many turns as it needs.
        System.Collections.IEnumerator Do(System.Collections.IEnumerator e) { while (e.MoveNext()) yield return null; }
        System.Collections.IEnumerator Script()
        {
            yield return Do(run.Until(() => app.App.is_loaded && app.Tamsel.is_online() && app.Command.data_chat_cur != null && !app.Command.is_show_text, "the app did not start online"));
            app.Tamsel.close_all_window();
            app.App.sel_menu_func_app(2);
            p.Play_song_by_id("song_en_01");
            // Having the clip is not enough: a window still open would cover the music screen in
            // the first picture.
            yield return Do(run.Until(() => p.has_clip && app.Tamsel.list_Window.Count == 0, "the seeded song did not play"));
            run.Check(p.txt_name_song_full!.Text == "Moonlight Drive", "the name is " + p.txt_name_song_full.Text);
            yield return Do(WindowPictureRun.Wait(90));
            yield return Do(run.Shot(shots[0]));

            p.show_lyrics();
            yield return Do(run.Until(() => Top()?.txt_title.Text == "Song Lyrics", "the lyrics did not open"));
            yield return Do(WindowPictureRun.Wait(20));
            yield return Do(run.Shot(shots[1]));
            app.Tamsel.close_all_window();

            app.App.show_chat_function();
            yield return Do(WindowPictureRun.Wait(20));
            run.Check(p.panel_player_mini!.ActiveInHierarchy, "no mini player over the chat");
            yield return Do(run.Shot(shots[2]));

            p.add_song_to_playlist();
            // Slot 0 is expected, so the playlist must be empty when the run starts.
            yield return Do(run.Until(() => app.Platform.Preferences.HasKey("music_0"), "the song was not saved"));
            app.Tamsel.close_all_window();
            playlist.show_playlist();
            yield return Do(run.Until(() => Top()?.txt_title.Text == "Music Playlist", "the playlist did not open"));
            yield return Do(WindowPictureRun.Wait(20));
            yield return Do(run.Shot(shots[3]));
            app.Tamsel.close_all_window();

            playlist.show_list_radio();
            yield return Do(run.Until(() => Top()?.txt_title.Text == "Radio", "the stations did not open"));
            Top()!.items().First(i => i.Node.Name == "song_velmora_chill").click();
            app.App.sel_menu_func_app(2);
            yield return Do(run.Until(() => p.State().state == "playing", "the station was never heard"));
            yield return Do(WindowPictureRun.Wait(40));
            yield return Do(run.Shot(shots[4]));
            p.btn_stop();
            // Set last, because the shots above need the runner to go on.
            run.Runner.QuitRequested = true;
        }
        run.Run(Script, shots);
        foreach (var s in shots) Assert.True(File.Exists(Screenshots.PathOf(s)));
    }
}
