/*
 * Builds the main screen's node tree in one pass through Build and stores the nodes in fields of
 * App and Command, which the later steps read back. BuildHolders runs first, because the areas are
 * parented to the portrait holders it creates. The chat panel, the function panels and the input
 * bars then go under one node, area_lower, so moving that node carries them together. A function's
 * index ties its title, its panel and its menu button to each other. BuildHomePanel and the other
 * builders fill panels that already exist here.
 */
using Engine.Scene;
using Engine.UI;
using Velmora.app;
using Velmora.framework.ui;

namespace Velmora.scene;

/// <summary>
/// Builds the main screen's nodes and hands them to the controllers: the character's area, the
/// chat or functions with their input bar, and the holders each area moves between when the
/// screen turns (the character's area on top in portrait, on the left in landscape).
/// </summary>
public static class MainScreenBuilder
{
    /// <summary>
    /// The objects held by app, such as tamsel, functions, live and command_dev, must be set before
    /// this runs, because their members are read at once. A method passed as a click action, like
    /// app.functions.play_all_log, is bound to the object held at that moment; assigning another
    /// object to app.functions later would leave the button calling the earlier one.
    /// </summary>
    public static void Build(Node canvas, App app, Command command)
    {
        var main = canvas.AddChild("panel_main");
        var texts = PanelTexts.On(main, app.tamsel);
        // Ties a text key to the label GetComponentInChildren finds for the node, and does nothing
        // when there is none, so a wrong node goes unnoticed. BuildHomePanel receives this
        // function too, which registers its buttons with the same texts.
        void Bind(string key, Node node) { var l = node.GetComponentInChildren<Label>(); if (l != null) texts.bind(key, l); }
        main.AddComponent(new Panel { Color = Color4.Transparent, BlocksInput = false });
        // Assigned before OrientationLayout is created, since that component takes the same
        // watcher as an init value on the next line.
        app.orientation = main.AddComponent(new Tamsel_DeviceOrientationChange { engine = app.tamsel.engine });
        main.AddComponent(new OrientationLayout { app = app, watcher = app.orientation });
        // Must come before the areas below: each of them is added to one of the portrait holders,
        // and those fields are null until this call has filled them.
        BuildHolders(main, app);

        // the 3D view draws the character's area before the interface; the panels over it stay clear
        app.tr_scene_character = UiKit.Panel(app.area_scene_charactert_portait!, "area_scene_main", Color4.Transparent, 0, false);
        // Parent of both halves of the lower screen and of the three input bars. It starts in the
        // portrait holder, like the other areas.
        var lower = app.area_scene_main_portait!.AddChild("area_lower");
        app.tr_scene_main = lower;
        app.tr_scene_menu_right = app.area_scene_menu_right_portait!.AddChild("tr_scene_menu_right");
        app.panel_menu_right = app.tr_scene_menu_right.AddChild("panel_menu_right");
        app.panel_menu_right_act = app.panel_menu_right.AddChild("panel_menu_right_act");
        app.panel_menu_right_music = app.panel_menu_right.AddChild("panel_menu_right_music");
        // The right-hand menu has two pages in one parent, and the music page starts hidden so
        // that the two do not lie over each other.
        app.panel_menu_right_music.SetActive(false);
        app.tr_scene_music_mini = app.area_scene_music_mini_portait!.AddChild("tr_scene_music_mini");
        // what the environment shows over the scene keeps its own size: it is moved, never stretched
        app.tr_scene_environment = app.area_scene_environment_portait!.AddChild("tr_scene_environment");
        app.tr_scene_environment.Layout.Fixed(8, 8, 160, 48);
        // These four areas are fitted to their holder by set_rect_main_tr; tr_scene_environment is
        // left out of the list so that the fixed 160 by 48 set above stays.
        foreach (var area in new[] { app.tr_scene_character, lower, app.tr_scene_menu_right, app.tr_scene_music_mini }) App.set_rect_main_tr(area);

        // chat half: the reply sized to its text over the chat log, with the reply buttons
        app.panel_chat_msg = lower.AddChild("panel_chat_msg");
        // Stretch takes the insets in the order left, top, right, bottom. The 64 at the bottom is
        // the height of the input bar, so the chat ends where the bar begins.
        app.panel_chat_msg.Layout.Stretch(0, 0, 0, 64);
        var speech = UiKit.Panel(app.panel_chat_msg, "panel_show_msg_chat", Color4.White, UiKit.CardRadius, false);
        command.panel_show_msg_chat = speech;
        command.img_border_color_chat = speech.GetComponent<Panel>()!;
        command.img_border_color_chat.BorderWidth = 4;
        command.img_border_color_chat.BorderColor = Color4.White;
        command.txt_show_chat = UiKit.Label(speech, "txt_show_chat", "", 24, UiKit.Text);
        command.txt_show_chat.Node.Layout.Stretch(ChatPanelLayout.TextInsetX, ChatPanelLayout.TextInsetY, ChatPanelLayout.TextInsetX, ChatPanelLayout.TextInsetY);
        command.txt_show_chat.VerticalAlign = TextAlign.Start;
        speech.SetActive(false);

        var log = UiKit.Panel(app.panel_chat_msg, "panel_show_log_chat", UiKit.PanelBack, UiKit.CardRadius, false);
        command.panel_show_log_chat = log;
        command.scroll_log_chat = log.AddComponent(new ScrollView { Padding = 8, Spacing = 6 });
        command.area_log_chat = log.AddChild("area_log_chat");
        // Takes the row area and the scroll view, so both have to be assigned before it is
        // created.
        command.chat_rows = new ChatLogRowBuilder(command.area_log_chat, command.scroll_log_chat);

        // Buttons that appear while a reply is on screen (Replay, Clear) come last and keep their
        // room while hidden, so nothing the user is aiming at moves when they appear.
        var buttons = app.panel_chat_msg.AddChild("area_btn_chat");
        // The order of these nine calls is also the order of the children, and buttonKeys below is
        // matched to it by position. Adding, removing or moving a button means changing the same
        // place in that array, or labels get another button's text.
        command.obj_btn_log = SmallButton(buttons, "obj_btn_log", "Log", command.show_chat_log);
        command.obj_btn_info_chat = SmallButton(buttons, "obj_btn_info_chat", "Info", command.show_info_chat);
        command.obj_btn_translate = SmallButton(buttons, "obj_btn_translate", "Translate", command.btn_translate);
        command.obj_btn_new_chat = SmallButton(buttons, "obj_btn_new_chat", "Teach me", command.btn_new_chat);
        command.obj_btn_report_chat = SmallButton(buttons, "obj_btn_report_chat", "Report", app.show_report);
        command.obj_btn_add_chat_whith_father = SmallButton(buttons, "obj_btn_add_chat_whith_father", "Reply to this", command.btn_new_chat_with_fater);
        command.obj_btn_more = SmallButton(buttons, "obj_btn_more", "More", command.btn_show_sub_menu);
        command.obj_btn_play_all_log = SmallButton(buttons, "obj_btn_play_all_log", "Replay", app.functions.play_all_log);
        command.obj_btn_clear_all_log = SmallButton(buttons, "obj_btn_clear_all_log", "Clear", command.btn_ask_clear_all_chat_log);
        string[] buttonKeys = { "btn_log", "btn_info", "btn_translate", "btn_teach", "btn_report", "btn_add_father", "btn_more", "btn_replay", "btn_clear" };
        for (int i = 0; i < buttonKeys.Length; i++) Bind(buttonKeys[i], buttons.Children[i]);
        // Added after the loop, so it sits at index 9, past the nine keys, and is bound on its
        // own. It runs the same action as Replay.
        app.live.btn_live_replay = SmallButton(buttons, "btn_live_replay", "▶ Narration", app.functions.play_all_log);
        Bind("btn_live_replay", app.live.btn_live_replay);
        // Starts the row with no button showing; the loop covers the narration button as well
        // because that one has already been added.
        foreach (var b in buttons.Children) b.SetActive(false);
        var row = buttons.AddComponent(new FlowRow { ui = app.tamsel.engine.Ui });
        row.reserved.Add(command.obj_btn_play_all_log);
        row.reserved.Add(command.obj_btn_clear_all_log);
        row.reserved.Add(app.live.btn_live_replay);
        // The layout gets the nodes it arranges, so they must all exist by now. full_text is a
        // function rather than a string, so each call reads the current s_chat_temp and not the
        // text held while the screen was being built.
        app.panel_chat_msg.AddComponent(new ChatPanelLayout
        {
            ui = app.tamsel.engine.Ui, speech = speech, text = command.txt_show_chat, log = log, buttons = row, full_text = () => command.s_chat_temp,
        });

        // function half: a panel per menu function
        app.panel_chat_func = UiKit.Panel(lower, "panel_chat_func", UiKit.PanelBack, UiKit.CardRadius, false);
        // The bottom inset of 76 is the 64 of the input bar plus the same margin of 12 used on the
        // other three sides.
        app.panel_chat_func.Layout.Stretch(12, 12, 12, 76);
        // The position in this array is the function's number across the app: 0 is Home and 2 is
        // Music, the number the mini player passes to sel_menu_with_sound. nameKeys must keep the
        // same order, and a new entry belongs at the end unless the fixed indexes change with it.
        string[] names = { "Home", "Weather", "Music", "Outfits", "Scene" };
        string[] nameKeys = { "menu_home", "menu_weather", "menu_music", "menu_outfits", "menu_scene" };
        for (int i = 0; i < names.Length; i++)
        {
            var box = app.panel_chat_func.AddChild("panel_fnc_box_" + i);
            box.Layout.Stretch(12, 12, 12, 12);
            var text = UiKit.Label(box, "title", names[i], 24, UiKit.Text, TextAlign.Center);
            // Both anchors lie on the top edge, so the title's lower edge is 48 units down
            // whatever the panel's height. Content placed in the panel has to start below that;
            // the home grid starts at 56.
            text.Node.Layout.AnchorMin = new(0, 0); text.Node.Layout.AnchorMax = new(1, 0); text.Node.Layout.OffsetMax = new(0, 48);
            Bind(nameKeys[i], text.Node);
            app.panel_fnc_box.Add(box);
        }
        // Needs panel_fnc_box filled by the loop above, as the panels are picked by index. Outfits
        // and Scene, at 3 and 4, receive only their title here.
        BuildHomePanel(app.panel_fnc_box[0], app, Bind);
        WeatherPanelBuilder.Build(app.panel_fnc_box[1], app);
        MusicPanelBuilder.Build(app, app.panel_fnc_box[2], app.panel_menu_right_music, app.panel_menu_right_act, app.tr_scene_music_mini);

        // input bars
        app.panel_inp_msg = UiKit.Panel(lower, "panel_inp_msg", Color4.White, 0, true);
        // y runs from 0 at the top to 1 at the bottom, so anchors at 1 with offsets from -64 to 0
        // give a strip 64 high along the lower edge. The function bar and the command test bar are
        // given the same strip, so bars active together would overlap.
        app.panel_inp_msg.Layout.AnchorMin = new(0, 1); app.panel_inp_msg.Layout.AnchorMax = new(1, 1);
        app.panel_inp_msg.Layout.OffsetMin = new(0, -64); app.panel_inp_msg.Layout.OffsetMax = new(0, 0);
        var switchToFunc = UiKit.Button(app.panel_inp_msg, "btn_chat_switch_function", "☰", UiKit.Accent, Color4.White, 26);
        switchToFunc.Node.Layout.AnchorMin = new(0, 0); switchToFunc.Node.Layout.AnchorMax = new(0, 1);
        switchToFunc.Node.Layout.OffsetMin = new(8, 8); switchToFunc.Node.Layout.OffsetMax = new(56, -8);
        switchToFunc.Clicked += app.btn_chat_switch_function;
        var field = UiKit.Panel(app.panel_inp_msg, "inp_command", UiKit.FieldBack, UiKit.FieldRadius, true);
        // The left inset of 64 clears the switch button, which ends at 56, and adds a gap of 8. On
        // the right, Send takes the last 96 units, so 152 leaves another 56 free between the field
        // and Send.
        field.Layout.Stretch(64, 8, 152, 8);
        command.inp_command = field.AddComponent(new TextField { Placeholder = "Say something…", FontSize = 22 });
        texts.bind_placeholder("inp_chat_tip", command.inp_command);
        // The submitted text is ignored here: Enter and the Send button both go through the same
        // send_command without an argument.
        command.inp_command.Submitted += _ => command.send_command();
        // Added once inp_command is set, since the component reads that field on every update. It
        // sits on the canvas, outside the bar whose visibility it watches.
        canvas.AddComponent(new MessageFieldFocus { command = command });
        var send = UiKit.Button(app.panel_inp_msg, "btn_send", "Send", UiKit.Accent, Color4.White, 20);
        send.Node.Layout.AnchorMin = new(1, 0); send.Node.Layout.AnchorMax = new(1, 1);
        send.Node.Layout.OffsetMin = new(-96, 8); send.Node.Layout.OffsetMax = new(-8, -8);
        send.Clicked += command.send_command;
        Bind("btn_send", send.Node);
        VoiceButtonsBuilder.BuildMessageBar(app.panel_inp_msg, app.voice);

        app.panel_inp_func = UiKit.Panel(lower, "panel_inp_func", Color4.White, 0, true);
        app.panel_inp_func.Layout.AnchorMin = new(0, 1); app.panel_inp_func.Layout.AnchorMax = new(1, 1);
        app.panel_inp_func.Layout.OffsetMin = new(0, -64); app.panel_inp_func.Layout.OffsetMax = new(0, 0);
        app.img_menu_bottom_border = UiKit.Panel(app.panel_inp_func, "img_menu_bottom_border", UiKit.Border, 0, false);
        UiKit.TopBand(app.img_menu_bottom_border, 0, 1);
        var menu = app.panel_inp_func.AddChild("btn_fnc_menu");
        // The right inset of 60 keeps the menu row clear of the end of the bar, to which
        // BuildFunctionBar adds its own controls.
        menu.Layout.Stretch(8, 8, 60, 8);
        // Chat is the first child of the row but is not put in btn_fnc_menu, so that list's
        // indexes stay equal to those of panel_fnc_box.
        var back = UiKit.Button(menu, "btn_back_chat", "Chat", UiKit.Accent, Color4.White, 18);
        back.Clicked += app.show_chat_function;
        Bind("menu_chat", back.Node);
        for (int i = 0; i < names.Length; i++)
        {
            // The copy is needed because the click action captures the variable, not its value.
            // With i itself, every button would pass 5, the value left when the loop ends.
            int index = i;
            var b = UiKit.Button(menu, "btn_fnc_" + i, names[i], UiKit.MenuIdle, Color4.White, 18);
            b.Clicked += () => app.sel_menu_with_sound(index);
            // The same key is already bound to the panel's title, so the menu button and the title
            // take their text from one entry.
            Bind(nameKeys[i], b.Node);
            app.btn_fnc_menu.Add(b.Node);
        }
        UiKit.Row(menu, 6);
        VoiceButtonsBuilder.BuildFunctionBar(app.panel_inp_func, app.voice);

        app.panel_inp_command_test = UiKit.Panel(lower, "panel_inp_command_test", Color4.White, 0, true);
        app.panel_inp_command_test.Layout.AnchorMin = new(0, 1); app.panel_inp_command_test.Layout.AnchorMax = new(1, 1);
        app.panel_inp_command_test.Layout.OffsetMin = new(0, -64); app.panel_inp_command_test.Layout.OffsetMax = new(0, 0);
        CommandTestBarBuilder.Build(app.panel_inp_command_test, app);

        app.panel_main = main;
    }

    /// <summary>Portrait puts the character's area over the chat, landscape beside it; the small areas ride on the character's area.</summary>
    private static void BuildHolders(Node main, App app)
    {
        // Both are shares of the screen. On a portrait screen 1000 high the character gets 0 to
        // 480 and the chat 480 to 1000; on a landscape screen 1000 wide the character gets 0 to
        // 550 and the chat the rest.
        const float split = 0.48f, side = 0.55f;
        // The corners are fractions of the main panel, left and top first, then right and bottom.
        // Two equal values give a holder without size on that axis, and the offsets set afterwards
        // supply it.
        Node Holder(string name, float x0, float y0, float x1, float y1)
        {
            var h = main.AddChild(name);
            h.Layout.Anchors(x0, y0, x1, y1);
            return h;
        }
        app.area_scene_charactert_portait = Holder("area_scene_charactert_portait", 0, 0, 1, split);
        app.area_scene_character_landspace = Holder("area_scene_character_landspace", 0, 0, side, 1);
        app.area_scene_main_portait = Holder("area_scene_main_portait", 0, split, 1, 1);
        app.area_scene_main_landspace = Holder("area_scene_main_landspace", side, 0, 1, 1);
        app.area_scene_environment_portait = Holder("area_scene_environment_portait", 0, 0, 1, split);
        app.area_scene_environment_landspace = Holder("area_scene_environment_landspace", 0, 0, side, 1);
        // Top and bottom both lie on the split, so the offsets make the height: 64 to 8 units
        // above it, a strip of 56. With the split at 480 that is 416 to 472. The right edge stops
        // at 80, leaving 8 units before the menu column that starts at 72.
        app.area_scene_music_mini_portait = Holder("area_scene_music_mini_portait", 0, split, 1, split);
        app.area_scene_music_mini_portait.Layout.OffsetMin = new(8, -64); app.area_scene_music_mini_portait.Layout.OffsetMax = new(-80, -8);
        app.area_scene_music_mini_landspace = Holder("area_scene_music_mini_landspace", 0, 1, side, 1);
        app.area_scene_music_mini_landspace.Layout.OffsetMin = new(8, -64); app.area_scene_music_mini_landspace.Layout.OffsetMax = new(-80, -8);
        // A column 64 wide, from 72 to 8 units inside the right edge. The menu's buttons are 56
        // wide and placed at 4, which centres them in it; the landscape holder measures the same
        // column from the side line.
        app.area_scene_menu_right_portait = Holder("area_scene_menu_right_portait", 1, 0, 1, split);
        app.area_scene_menu_right_portait.Layout.OffsetMin = new(-72, 8); app.area_scene_menu_right_portait.Layout.OffsetMax = new(-8, -8);
        app.area_scene_menu_right_landspace = Holder("area_scene_menu_right_landspace", side, 0, side, 1);
        app.area_scene_menu_right_landspace.Layout.OffsetMin = new(-72, 8); app.area_scene_menu_right_landspace.Layout.OffsetMax = new(-8, -8);
    }

    /// <summary>The first function panel: the app's own doors (language, log, share, rate, more apps, the user's replies and music query keywords).</summary>
    private static void BuildHomePanel(Node panel, App app, Action<string, Node> bind)
    {
        var grid = panel.AddChild("home_buttons");
        // The top inset of 56 leaves room for the panel's title, which ends at 48.
        grid.Layout.Stretch(8, 56, 8, 8);
        // The names are looked up again with Find below, so renaming an entry means changing its
        // lookup too. Entries written as lambdas read app.functions and app.command_storage when
        // clicked, while the plain method entries need their object to exist now.
        var entries = new (string name, string key, string text, Action act)[]
        {
            ("btn_show_list_lang", "home_lang", "Language", app.btn_show_list_lang),
            ("btn_setting", "home_setting", "Settings", app.show_setting),
            ("btn_show_log", "home_log", "Activity log", app.tamsel.show_log),
            ("btn_share_app", "home_share", "Share", app.share_app),
            ("btn_rate_app", "home_rate", "Rate", app.rate_app),
            ("btn_list_app", "home_more_apps", "More apps", app.show_list_app_tamsel),
            ("btn_login", "home_login", "Account", app.btn_show_login),
            ("btn_chat_dev", "home_chat_dev", "Review replies", app.command_dev.show),
            ("btn_chat_pass_user", "home_chat_pass", "My published replies", app.command_dev.show_chat_pass_by_user),
            ("btn_my_replies", "home_my_replies", "My replies", () => app.functions.show_list_cm("0")),
            ("btn_query_keywords", "home_query_keys", "Query keywords", () => app.command_storage.show_setting_query_key()),
            ("btn_show_playlist_home", "home_playlist", "My playlist", app.music_playlist.show_playlist),
            ("btn_sound_voice_home", "home_voice", "Voice", app.setting.act_change_status_voice),
        };
        // Rounds up, so an odd count still gets a row for its last button: 13 entries give 14 / 2
        // = 7 rows, with the last right-hand cell empty.
        int rows = (entries.Length + 1) / 2;
        for (int i = 0; i < entries.Length; i++)
        {
            var e = entries[i];
            var b = UiKit.Button(grid, e.name, e.text, UiKit.Accent, Color4.White, 20);
            b.Clicked += e.act;
            int row = i / 2, col = i % 2;
            // Cells are fractions of the grid. Entry 5 falls in row 2, column 1, and spans 0.5 to
            // 1 across and 2/7 to 3/7 down. The cast matters: dividing two integers would give 0
            // for every row but the end of the last.
            b.Node.Layout.AnchorMin = new(col * 0.5f, row / (float)rows);
            b.Node.Layout.AnchorMax = new((col + 1) * 0.5f, (row + 1) / (float)rows);
            b.Node.Layout.OffsetMin = new(6, 6);
            b.Node.Layout.OffsetMax = new(-6, -6);
            bind(e.key, b.Node);
        }
        // shown by the console's check: the developer model, and a logged-in user
        app.command_dev.btn_chat_dev = grid.Find("btn_chat_dev");
        app.command_dev.btn_chat_pass_user = grid.Find("btn_chat_pass_user");
        // the account button shows the user's avatar, or whether anyone is logged in
        var picture = UiKit.Image(grid.Find("btn_login")!, "img_btn_login", null);
        // A square of 32 centred on the button's left side, from 12 to 44 across and 16 either way
        // from the middle.
        picture.Node.Layout.AnchorMin = new(0, 0.5f); picture.Node.Layout.AnchorMax = new(0, 0.5f);
        picture.Node.Layout.OffsetMin = new(12, -16); picture.Node.Layout.OffsetMax = new(44, 16);
        app.tamsel.img_btn_login = picture;
        app.music_playlist.btn_show_playlist_home = grid.Find("btn_show_playlist_home");
        // the voice button shows whether replies are spoken
        var voice = UiKit.Image(grid.Find("btn_sound_voice_home")!, "img_sound_voice_home", null);
        voice.Node.Layout.AnchorMin = new(0, 0.5f); voice.Node.Layout.AnchorMax = new(0, 0.5f);
        voice.Node.Layout.OffsetMin = new(12, -16); voice.Node.Layout.OffsetMax = new(44, 16);
        app.setting.img_sound_voice_home = voice;
    }

    /// <summary>
    /// Returns the node rather than the button, because callers show, hide and arrange these and
    /// the click is already attached. The Panel that carries the border has to be on the button's
    /// own node.
    /// </summary>
    private static Node SmallButton(Node parent, string name, string text, Action click)
    {
        var b = UiKit.Button(parent, name, text, UiKit.Surface, UiKit.Text, 16, 14);
        b.Node.GetComponent<Panel>()!.BorderColor = UiKit.Outline;
        b.Node.GetComponent<Panel>()!.BorderWidth = 1;
        b.Clicked += click;
        return b.Node;
    }
}
