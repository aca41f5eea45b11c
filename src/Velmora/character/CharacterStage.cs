/*
 * Passes the App's requests on to the character, the environment and the orbit camera, so the App
 * can work through an interface. The character is asked for anew at each call, so a switch between
 * boy and girl takes effect at once.
 */
using System.Numerics;

namespace Velmora.character;

/// <summary>The character side as the App sees it: the shown character, its environment and the orbit camera.</summary>
public sealed class CharacterStage : app.ICharacterStage
{
    public required app.App app { get; init; }
    public required Environment environment { get; init; }
    public required MouseOrbitImproved orbit { get; init; }

    public int hit_reactions() => app.get_character().get_length_ani_hit();

    public void play_hit(int index) => app.get_character().play_ani_hit(index);

    public void reset_character_position()
    {
        // With no model instance the move is skipped, but the camera is still reset.
        if (app.get_character().get_npc()?.instance is { } npc) npc.Position = Vector3.Zero;
        orbit.Reset_pos();
    }

    public string character_name() => app.get_character().get_name_character();

    public void reload_ui_character() => app.get_character().Reload_ui_character();

    public void environment_on_start() => environment.On_start();

    public void environment_on_load() => environment.On_load();

    public void delete_background_image() => environment.delete_background_image();
}
