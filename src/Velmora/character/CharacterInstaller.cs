using Engine;
using Engine.Graphics3D;
using Engine.Scene;
using Velmora.framework.core;
using Velmora.framework.ui;
using Velmora.scene;

namespace Velmora.character;

/// <summary>
/// Builds the character subsystem into a run of the app: the model library, the 3D view in the
/// scene area, both character managers with their models, the animations, icons, environment
/// and orbit camera, the touch on the view, and the character, environment and animation panels.
/// The managers, the environment and the stage need the App, and the App needs them: this is the
/// one place that hands them to it.
/// </summary>
public static class CharacterInstaller
{
    public static CharacterScene Install(app.App app, Tamsel host, Game game, Node canvas, string? modelFolder = null)
    {
        var platform = game.Platform;
        var prefs = platform.Preferences;
        var library = new CharacterLibrary(modelFolder ?? CharacterLibrary.DefaultFolder(), game.Workers);
        var area = app.tr_scene_character ?? canvas;
        var view = area.AddComponent(new View3D());
        var scene = view.Scene;
        var pictures = new PictureCache(host, prefs, platform.Http);
        var lists = new FashionLists();
        var root = game.Root.AddChild("Characters");

        CharacterModelAsset Asset(string file, bool girl) => new()
        {
            file = file,
            icon = LoadIcon(Path.Combine(library.Folder, file + "_icon.png")),
            s_type_costumes = girl ? "costume_girl" : "costume_boy",
            s_type_head = girl ? "head_girl" : "head_boy",
        };
        var boy = root.AddChild("character_boy").AddComponent(new character_manager
        {
            app = app, prefs = prefs, name_sex = "Boy", name_default = "Leo", library = library, scene = scene, pictures = pictures, lists = lists, random = app.random,
            obj_character_phone = { Asset("boy_1", false), Asset("boy_2", false) },
        });
        var girl = root.AddChild("character_girl").AddComponent(new character_manager
        {
            app = app, prefs = prefs, name_sex = "Girl", name_default = "Mia", library = library, scene = scene, pictures = pictures, lists = lists, random = app.random,
            obj_character_phone = { Asset("girl_1", true), Asset("girl_2", true) },
        });
        boy.icon_sex = boy.obj_character_phone[0].icon;
        girl.icon_sex = girl.obj_character_phone[0].icon;
        library.Preload(["girl_1", "girl_2", "boy_1", "boy_2"]);
        app.character = new[] { boy, girl };
        app.action = new character_actions
        {
            app = app, prefs = prefs, data = platform.Data, http = platform.Http, pictures = pictures,
            url_asset_android = CharacterScene.PackageAddress, url_asset_WSAPlayers = CharacterScene.PackageAddress, url_asset_StandaloneWindows = CharacterScene.PackageAddress,
        };
        app.icon = new Icon { app = app, prefs = prefs, pictures = pictures, scene = scene, random = app.random, sp_icon_icons = TamselIconFiles.Get("sp_icon_icons") };

        // the orbit's wheel is the environment's zoom, and the environment resets the orbit: the
        // orbit is made first and reaches the environment through this closure once it exists
        Environment? env = null;
        var orbit = area.AddComponent(new MouseOrbitImproved
        {
            cam = scene.Camera, scene = scene, input = game.Input, area = area,
            target = () => app.get_character().get_npc()?.instance,
            zoom_by_wheel = amount => env?.zoom_by_wheel(amount),
        });
        env = new Environment
        {
            app = app, prefs = prefs, data = platform.Data, cam = scene.Camera, scene = scene, mouseOrbit_Improved = orbit, pictures = pictures,
            icon_list_background = TamselIconFiles.Get("icon_list_background"), icon_floor = TamselIconFiles.Get("icon_floor"),
        };
        app.stage = new CharacterStage { app = app, environment = env, orbit = orbit };
        app.scene_rotation_changed += portrait => { env.change_scene_rotation(portrait); orbit.Reset_pos(); };
        app.functions.background_images = env.show_list_background_image;

        var cs = new CharacterScene { Library = library, View = view, Scene = scene, Environment = env, Orbit = orbit, Pictures = pictures, Lists = lists };
        if (app.panel_fnc_box.Count > 4)
        {
            OutfitPanelBuilder.Build(app.panel_fnc_box[3], app, boy, girl, host);
            EnvironmentPanelBuilder.Build(app.panel_fnc_box[4], env, host);
            AnimationButtonsBuilder.Build(app.panel_fnc_box[3], app);
        }
        area.AddComponent(new CharacterView { app = app, view = view, input = game.Input, environment = env });
        return cs;
    }

    private static Picture? LoadIcon(string path)
    {
        try { return File.Exists(path) && PictureCodec.TryDecode(File.ReadAllBytes(path), out var p, out _) ? p : null; }
        catch (IOException) { return null; }
    }
}
