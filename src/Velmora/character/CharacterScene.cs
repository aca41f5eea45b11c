using System.Numerics;
using Engine;
using Engine.Graphics3D;
using Engine.Scene;
using Engine.UI;
using Velmora.framework.core;
using Velmora.framework.ui;

namespace Velmora.character;

/// <summary>
/// Builds the character subsystem into a run of the app: the model library, the 3D view in the
/// scene area, both character managers with their models, the animations, icons, environment
/// and orbit camera, and the character and environment function panels.
/// </summary>
public sealed class CharacterScene
{
    public const string PackageAddress = "files/animations/velmora_animations.pkg";

    public required CharacterLibrary Library { get; init; }
    public required View3D View { get; init; }
    public required Scene3D Scene { get; init; }
    public required Environment Environment { get; init; }
    public required MouseOrbitImproved Orbit { get; init; }
    public required PictureCache Pictures { get; init; }
    public required FashionLists Lists { get; init; }

    public static CharacterScene Install(app.App app, Tamsel host, Game game, Node canvas, string? modelFolder = null)
    {
        var library = new CharacterLibrary(modelFolder ?? CharacterLibrary.DefaultFolder());
        var area = canvas.Find("area_scene_main") ?? canvas;
        var view = area.AddComponent(new View3D());
        var scene = view.Scene;
        var pictures = new PictureCache(host);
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
            app = app, name_sex = "Boy", name_default = "Leo", library = library, scene = scene, pictures = pictures, lists = lists, random = app.random,
            obj_character_phone = { Asset("boy_1", false), Asset("boy_2", false) },
        });
        var girl = root.AddChild("character_girl").AddComponent(new character_manager
        {
            app = app, name_sex = "Girl", name_default = "Mia", library = library, scene = scene, pictures = pictures, lists = lists, random = app.random,
            obj_character_phone = { Asset("girl_1", true), Asset("girl_2", true) },
        });
        boy.icon_sex = boy.obj_character_phone[0].icon is { } bi ? PictureHandles.Resolve(bi) : null;
        girl.icon_sex = girl.obj_character_phone[0].icon is { } gi ? PictureHandles.Resolve(gi) : null;
        library.Preload(new[] { "girl_1", "girl_2", "boy_1", "boy_2" });
        app.character = new[] { boy, girl };
        app.action = new character_actions { app = app, url_asset_android = PackageAddress, url_asset_WSAPlayers = PackageAddress, url_asset_StandaloneWindows = PackageAddress };
        app.icon = new Icon { app = app, pictures = pictures, scene = scene, random = app.random, sp_icon_icons = TamselIconFiles.Get("sp_icon_icons") };

        var orbit = area.AddComponent(new MouseOrbitImproved { cam = scene.Camera, scene = scene, input = game.Input, area = area, target = () => app.get_character().get_npc()?.instance });
        var env = new Environment { app = app, cam = scene.Camera, scene = scene, mouseOrbit_Improved = orbit, pictures = pictures,
            icon_list_background = TamselIconFiles.Get("icon_list_background"), icon_floor = TamselIconFiles.Get("icon_floor") };
        app.environment_on_start = env.On_start;
        app.scene_rotation_changed += portrait => { env.change_scene_rotation(portrait); orbit.Reset_pos(); };
        orbit.zoom_by_wheel = env.zoom_by_wheel;
        // the App's touch handling and placeholders reach the character through these hooks
        app.hit_reactions = () => app.get_character().get_length_ani_hit();
        app.play_hit = i => app.get_character().play_ani_hit(i);
        app.reset_character_position = () =>
        {
            if (app.get_character().get_npc()?.instance is { } npc) npc.Position = Vector3.Zero;
            orbit.Reset_pos();
        };
        app.character_name = () => app.get_character().get_name_character();
        app.reload_ui_character = () => app.get_character().Reload_ui_character();
        app.environment_on_load = env.On_load;
        var cs = new CharacterScene { Library = library, View = view, Scene = scene, Environment = env, Orbit = orbit, Pictures = pictures, Lists = lists };
        if (app.panel_fnc_box.Count > 4)
        {
            BuildCharacterPanel(app.panel_fnc_box[3], app, boy, girl, host);
            BuildEnvironmentPanel(app.panel_fnc_box[4], env, host);
        }
        return cs;
    }

    private static Picture? LoadIcon(string path)
    {
        try { return File.Exists(path) && PictureCodec.TryDecode(File.ReadAllBytes(path), out var p, out _) ? p : null; }
        catch (IOException) { return null; }
    }

    // A list of tiles that wraps into rows and scrolls when they do not fit; the returned node
    // holds the tiles (the managers' containers), its parent is the scroll area.
    private static Node Grid(Node parent, string name, float top, float height, float cell)
    {
        var area = parent.AddChild("scroll_" + name);
        area.Layout.AnchorMin = new Vector2(0, 0); area.Layout.AnchorMax = new Vector2(1, 0);
        area.Layout.OffsetMin = new Vector2(0, top); area.Layout.OffsetMax = new Vector2(0, top + height);
        area.AddComponent(new ScrollView { Padding = 2, Spacing = 6, WheelStep = cell + 6 });
        var n = area.AddChild(name);
        n.AddComponent(new GridLayout { CellSize = new Vector2(cell, cell), Spacing = 6 });
        return n;
    }

    private static Node Section(Node panel, string name, float top, float height)
    {
        var n = panel.AddChild(name);
        n.Layout.AnchorMin = new Vector2(0, 0); n.Layout.AnchorMax = new Vector2(1, 0);
        n.Layout.OffsetMin = new Vector2(0, top); n.Layout.OffsetMax = new Vector2(0, top + height);
        return n;
    }

    private static void BuildCharacterPanel(Node panel, app.App app, character_manager boy, character_manager girl, Tamsel host)
    {
        panel.DestroyChildren();
        UiKit.Label(panel, "title_characters", host.L("character", "Character"), 18, UiKit.Muted).Node.Layout.Fixed(0, 0, 300, 24);
        var sex = panel.AddChild("character_sex_switch");
        sex.Layout.AnchorMin = new Vector2(1, 0); sex.Layout.AnchorMax = new Vector2(1, 0);
        sex.Layout.OffsetMin = new Vector2(-196, 0); sex.Layout.OffsetMax = new Vector2(0, 30);
        var sexSwitch = sex.AddComponent(new CharacterSexSwitch
        {
            app = app,
            btn_character_sex_girl = UiKit.Button(sex, "btn_character_sex_girl", host.L("girl", "Girl"), CharacterSexSwitch.Off, Color4.White, 16),
            btn_character_sex_boy = UiKit.Button(sex, "btn_character_sex_boy", host.L("boy", "Boy"), CharacterSexSwitch.Off, Color4.White, 16),
        });
        sexSwitch.btn_character_sex_girl.Clicked += () => sexSwitch.act_change_character_sex("1");
        sexSwitch.btn_character_sex_boy.Clicked += () => sexSwitch.act_change_character_sex("0");
        UiKit.Row(sex, 6);
        var prev = UiKit.Button(panel, "btn_prev_character", "‹", MainColor, Color4.White, 22);
        prev.Node.Layout.Fixed(0, 36, 40, 68);
        prev.Clicked += () => app.get_character().prev_character();
        var next = UiKit.Button(panel, "btn_next_character", "›", MainColor, Color4.White, 22);
        next.Node.Layout.Fixed(48, 36, 40, 68);
        next.Clicked += () => app.get_character().next_character();
        var chars = Grid(panel, "body_all_item_fashion_style", 36, 72, 68);
        chars.Parent!.Layout.OffsetMin = new Vector2(96, 36);
        var costumes = Section(panel, "panel_costumes", 116, 98);
        UiKit.Label(costumes, "title_costumes", host.L("costumes", "Outfits"), 18, UiKit.Muted).Node.Layout.Fixed(0, 0, 300, 22);
        var costumeItems = Grid(costumes, "body_all_item_costumes_style", 26, 70, 66);
        var heads = Section(panel, "panel_head", 222, 98);
        UiKit.Label(heads, "title_heads", host.L("heads", "Heads"), 18, UiKit.Muted).Node.Layout.Fixed(0, 0, 300, 22);
        var headItems = Grid(heads, "body_all_item_head_style", 26, 70, 66);
        foreach (var m in new[] { boy, girl })
        {
            m.body_all_item_fashion_style = chars; m.body_all_item_costumes_style = costumeItems; m.body_all_item_head_style = headItems;
            m.panel_costumes = costumes; m.panel_head = heads;
        }
        costumes.SetActive(false); heads.SetActive(false);
        BindTexts(panel, host, ("title_characters", "character"), ("title_costumes", "costumes"), ("title_heads", "heads"));
    }

    // The panels are built before the language is loaded; their labels follow it from then on.
    private static void BindTexts(Node panel, Tamsel host, params (string node, string key)[] texts)
    {
        var show = panel.AddComponent(new Tamsel_lang_show());
        foreach (var (node, key) in texts)
            if (panel.Find(node)?.GetComponentInChildren<Label>() is { } label) show.bind(key, label);
        host.lang.emp_show_lang.Add(show);
    }

    private static readonly Color4 MainColor = new(92, 107, 192);

    private static void BuildEnvironmentPanel(Node panel, Environment env, Tamsel host)
    {
        panel.DestroyChildren();
        var row1 = panel.AddChild("env_row_lists");
        row1.Layout.AnchorMin = new Vector2(0, 0); row1.Layout.AnchorMax = new Vector2(1, 0);
        row1.Layout.OffsetMin = new Vector2(0, 0); row1.Layout.OffsetMax = new Vector2(0, 44);
        UiKit.Button(row1, "btn_list_background", host.L("background", "Background"), MainColor, Color4.White, 16).Clicked += env.show_list_background_image;
        UiKit.Button(row1, "btn_list_floor", host.L("floor", "Floor"), MainColor, Color4.White, 16).Clicked += env.show_list_floor;
        var colour = UiKit.Button(row1, "btn_color_bk", host.L("color", "Colour"), MainColor, Color4.White, 16);
        colour.Clicked += env.btn_show_list_color_bk;
        env.img_color_bk_list = colour.Node.GetComponent<Panel>();
        var del = UiKit.Button(row1, "btn_delete_bk", host.L("delete", "Remove picture"), new Color4(200, 80, 90), Color4.White, 16);
        del.Clicked += env.delete_background_image;
        env.btn_delete_bk = del.Node;
        del.Node.SetActive(false);
        row1.AddComponent(new ShownInRow { gap = 6 });
        var row2 = panel.AddChild("env_row_modes");
        row2.Layout.AnchorMin = new Vector2(0, 0); row2.Layout.AnchorMax = new Vector2(1, 0);
        row2.Layout.OffsetMin = new Vector2(0, 52); row2.Layout.OffsetMax = new Vector2(0, 96);
        string[] modes = { host.L("view_fixed", "Fixed"), host.L("view_orbit", "Orbit"), host.L("view_tilt", "Tilt (← →)") };
        for (int i = 0; i < 3; i++)
        {
            int mode = i;
            var b = UiKit.Button(row2, "btn_rotate_type_" + i, modes[i], new Color4(40, 40, 40), Color4.White, 16);
            b.Clicked += () => env.sel_type_rotate_character(mode);
            env.btn_rotate_type[i] = b;
        }
        UiKit.Button(row2, "btn_reset_view", host.L("reset", "Reset"), MainColor, Color4.White, 16).Clicked += env.reset_view;
        UiKit.Row(row2, 6);
        UiKit.Label(panel, "txt_zoom", host.L("zoom", "Zoom"), 16, UiKit.Muted).Node.Layout.Fixed(0, 108, 120, 24);
        var zoomNode = panel.AddChild("slider_zoom");
        zoomNode.Layout.AnchorMin = new Vector2(0, 0); zoomNode.Layout.AnchorMax = new Vector2(1, 0);
        zoomNode.Layout.OffsetMin = new Vector2(130, 104); zoomNode.Layout.OffsetMax = new Vector2(-8, 132);
        env.slider_zoom = zoomNode.AddComponent(new Slider { Min = Environment.ZoomMin, Max = Environment.ZoomMax });
        env.slider_zoom.Changed += _ => env.change_zoom_view();
        UiKit.Label(panel, "txt_opacity", host.L("opacity", "Picture opacity"), 16, UiKit.Muted).Node.Layout.Fixed(0, 146, 130, 24);
        var opNode = panel.AddChild("slider_color_bk");
        opNode.Layout.AnchorMin = new Vector2(0, 0); opNode.Layout.AnchorMax = new Vector2(1, 0);
        opNode.Layout.OffsetMin = new Vector2(130, 142); opNode.Layout.OffsetMax = new Vector2(-8, 170);
        env.slider_color_bk = opNode.AddComponent(new Slider { Min = 0, Max = 255, WholeNumbers = true, Value = 150 });
        env.slider_color_bk.Changed += _ => env.change_color_im_bk();
        var floorPic = panel.AddChild("img_icon_floor");
        floorPic.Layout.Fixed(0, 180, 64, 64);
        env.img_icon_floor = floorPic.AddComponent(new ImageView());
        var thumb = panel.AddChild("img_background_app_thumb");
        thumb.Layout.Fixed(72, 180, 48, 64);
        env.img_background_app_thumb = thumb.AddComponent(new ImageView());
        BindTexts(panel, host, ("btn_list_background", "background"), ("btn_list_floor", "floor"), ("btn_color_bk", "color"), ("btn_delete_bk", "delete"),
            ("btn_rotate_type_0", "view_fixed"), ("btn_rotate_type_1", "view_orbit"), ("btn_rotate_type_2", "view_tilt"), ("btn_reset_view", "reset"),
            ("txt_zoom", "zoom"), ("txt_opacity", "opacity"));
    }

    /// <summary>
    /// Shares its node's width among the children shown, again whenever one is shown or hidden
    /// (the Remove picture button comes and goes with the background picture).
    /// </summary>
    private sealed class ShownInRow : Component
    {
        public float gap = 6;
        private int _shown = -1;
        protected override void Update(float deltaTime)
        {
            int shown = 0;
            foreach (var c in Node.Children) if (c.ActiveSelf) shown = shown * 2 + 1; else shown *= 2;
            if (shown == _shown) return;
            _shown = shown;
            UiKit.Row(Node, gap);
        }
    }
}
