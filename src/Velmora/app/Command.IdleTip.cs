/*
 * Runs the timed work of every frame: the loading row, the typing and hiding of the reply text,
 * then either the live-mode step or the idle tip.
 */
namespace Velmora.app;

public sealed partial class Command
{
    protected override void Update(float deltaTime)
    {
        tick_loading(deltaTime);
        if (is_show_text) Typing(deltaTime);
        if (is_hide_text) Hiding(deltaTime);
        if (is_live)
        {
            count_timer_live_chat += deltaTime;
            if (count_timer_live_chat > 5)
            {
                count_timer_live_chat = 0;
                app.live.next();
            }
            // Live mode leaves here, so the tip timer stands still meanwhile.
            return;
        }
        timer_msg_tip += deltaTime;
        if (timer_msg_tip > 30)
        {
            // Reset before the conditions are tested, so a blocked tip waits another thirty
            // seconds.
            timer_msg_tip = 0;
            // no tip in narration: the character says only the user's sentences then
            if (!app.player_music.is_playing && app.is_chat_panel_shown && !app.command_storage.is_testing && !is_show_text && !is_tts && is_ready_msg_tip && !app.live.is_active)
                look_up("tip");
        }
    }
}
