namespace Velmora.app;

/// <summary>
/// What the App asks of the character side: how it reacts to a touch, the name it answers to, and
/// what the outfit and environment panels reload. The character installer hands in the one stage.
/// </summary>
public interface ICharacterStage
{
    /// <summary>How many hit reactions the shown character has; every n-th touch gets a "hit" reply.</summary>
    int hit_reactions();

    void play_hit(int index);

    /// <summary>Puts the character back at the centre and the camera at its starting pose.</summary>
    void reset_character_position();

    string character_name();

    void reload_ui_character();

    /// <summary>Dresses the scene from the stored choices at start-up.</summary>
    void environment_on_start();

    void environment_on_load();

    /// <summary>Removes the stored background picture (after the user wiped the data).</summary>
    void delete_background_image();
}
