/*
 * Controls what surrounds the character and how it is viewed, and stores the user's choices in the
 * preferences. On_start restores colour, floor, background picture and view mode, and On_load
 * later brings the screen's controls into line with them. Background files are read, written,
 * decoded and encoded on workers, and the scene is changed after the routine resumes. Zoom changes
 * pass through the slider when there is one, so camera, slider and stored value stay together. The
 * background and floor lists come from the server once and are then shown from their kept JSON.
 */
using Engine.Core;
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine.Graphics;
using Engine.Graphics3D;
using Engine.Platform;
using Engine.UI;
using Velmora.framework.cloud;
using Velmora.framework.core;
using Velmora.framework.ui;

namespace Velmora.character;

/// <summary>
/// Dresses the scene around the character: background colour, background picture with its
/// opacity, floor texture, zoom, the camera layout for portrait and landscape, and the view mode.
/// </summary>
public sealed class Environment
{
    public const string BackgroundFile = "background";

    public required app.App app { get; init; }
    public required IPreferences prefs { get; init; }
    public required DataFolder data { get; init; }
    public required Camera3D cam { get; init; }
    public required Scene3D scene { get; init; }
    public required MouseOrbitImproved mouseOrbit_Improved { get; init; }
    public required PictureCache pictures { get; init; }
    /// <summary>
    /// The value 1 selects the usual camera poses with a separate zoom for each orientation; other
    /// values use the OtherSize pose and the single key "bk_zoom_view".
    /// </summary>
    public int size_character = 1;
    public int rotate_character;
    public Button?[] btn_rotate_type = new Button?[3];
    public Panel? img_color_bk_list, img_color_bk_mix;
    public ImageView? img_icon_floor;
    public Slider? slider_zoom;
    public ImageSource? icon_list_background;
    public ImageView? img_background_app_thumb;
    public Slider? slider_color_bk;
    public Engine.Scene.Node? btn_delete_bk;
    public ImageSource? icon_floor;
    public Tamsel_Box? box_list;
    /// <summary>
    /// Stored without the leading '#', which ParseColor puts back before reading.
    /// </summary>
    public string s_color_bk = "#FFFFFF";
    public int index_type_rotate_character;
    public bool is_view_portrait = true;
    /// <summary>
    /// The floor document's id, also the key of its picture in the cache; empty means that no floor
    /// was chosen.
    /// </summary>
    public string s_id_floor = "";
    /// <summary>
    /// Once this is filled, the background list opens from it and the server is not asked again
    /// during this run.
    /// </summary>
    public string s_data_json_bk_offline = "";
    public string s_data_json_floor_offline = "";
    public Color4 color_bk_default = new(214, 222, 240, 255);
    public Picture? background_picture { get; private set; }

    private Tamsel tamsel => app.tamsel;
    private IPreferences Prefs => prefs;

    public void On_start()
    {
        tamsel.when_online_known(() =>
        {
            // The stored lists are taken up only when offline, so an online run asks the server at
            // the first opening and gets a current list.
            if (!tamsel.is_offline()) return;
            s_data_json_bk_offline = Prefs.GetString("s_data_json_bk_offline");
            s_data_json_floor_offline = Prefs.GetString("s_data_json_floor_offline");
        });
        s_color_bk = Prefs.GetString("s_color_bk", color_bk_default.ToHex().TrimStart('#'));
        index_type_rotate_character = Prefs.GetInt("type_rotate_character", 0);
        set_color_bk(ParseColor(s_color_bk));
        s_id_floor = Prefs.GetString("s_id_floor");
        if (s_id_floor.Length > 0) sel_bk_floor(s_id_floor);
        Load_file_background();
        // A stored mode outside 0 to 2 is ignored and rotate_character keeps its value, which also
        // indexes the three mode buttons.
        if (index_type_rotate_character is >= 0 and <= 2) rotate_character = index_type_rotate_character;
        mouseOrbit_Improved.Start();
        check_func_rotate_character();
    }

    /// <summary>
    /// Accepts the colour with or without '#'; text that cannot be read as a colour gives white
    /// instead of an error.
    /// </summary>
    private static Color4 ParseColor(string s) => ColorText.TryParse(s.StartsWith('#') ? s : "#" + s, out var c) ? c : Color4.White;

    public void set_color_bk(Color4 c)
    {
        if (img_color_bk_list != null) img_color_bk_list.Color = c;
        if (img_color_bk_mix != null) img_color_bk_mix.Color = c;
        scene.BackgroundColor = c;
    }

    public void check_func_rotate_character()
    {
        // Mode 0 starts from the fixed front view; the other modes leave the camera where it is
        // for set_mode to take over. The orientation is passed on before the mode, so set_mode
        // runs with the current one.
        if (rotate_character == 0) CameraPoses.Front.ApplyTo(cam);
        mouseOrbit_Improved.is_view_portrait = is_view_portrait;
        mouseOrbit_Improved.set_mode(rotate_character);
    }

    public void sel_type_rotate_character(int type)
    {
        Prefs.SetInt("type_rotate_character", type);
        if (type is >= 0 and <= 2) rotate_character = type;
        // The highlight follows rotate_character and not the argument, so a type out of range
        // leaves the mode in use highlighted.
        for (int i = 0; i < btn_rotate_type.Length; i++)
            if (btn_rotate_type[i]?.Node.GetComponent<Panel>() is { } p) p.Color = i == rotate_character ? tamsel.color_highlight : UiKit.Unchosen;
        check_func_rotate_character();
    }

    public void On_load()
    {
        if (slider_zoom != null) slider_zoom.Value = is_view_portrait ? Prefs.GetFloat("bk_zoom_view_portrait", 10) : Prefs.GetFloat("bk_zoom_view_landspace", 5);
        // Choosing the current mode again paints its button, which may not have existed when
        // On_start ran.
        sel_type_rotate_character(rotate_character);
        if (s_id_floor.Length > 0 && pictures.Get(s_id_floor) is { } f && img_icon_floor != null) img_icon_floor.Image = f;
    }

    /// <summary>
    /// Carries the slider's value to the camera and stores it under the key of the current
    /// orientation, so portrait and landscape each remember their own zoom.
    /// </summary>
    public void change_zoom_view()
    {
        if (slider_zoom is null) return;
        cam.FieldOfView = slider_zoom.Value;
        Prefs.SetFloat(is_view_portrait ? "bk_zoom_view_portrait" : "bk_zoom_view_landspace", slider_zoom.Value);
    }

    /// <summary>How far one notch of the wheel zooms, in degrees of the field of view.</summary>
    public const float ZoomPerWheelNotch = 2;
    /// <summary>The zoom slider's range, in degrees of the field of view.</summary>
    public const float ZoomMin = 3, ZoomMax = 60;

    /// <summary>
    /// The wheel over the scene zooms as the zoom slider does, and the slider follows, so the
    /// user has one zoom whatever the view mode. A wheel turned over an open window scrolls that
    /// window only.
    /// </summary>
    public void zoom_by_wheel(float wheel)
    {
        if (tamsel.list_Window.Count > 0) return;
        // A positive wheel value narrows the field of view and so zooms in: from 20, one notch
        // gives 20 - 1 * 2 = 18, and one notch the other way gives 22.
        set_zoom(cam.FieldOfView - wheel * ZoomPerWheelNotch);
    }

    /// <summary>The environment screen's Reset: the camera's place and the zoom go back to those of a first start.</summary>
    public void reset_view()
    {
        mouseOrbit_Improved.Reset_pos();
        // The usual size goes back to 20 whatever the user had stored; another size goes back to
        // its stored zoom, or to 5 if there is none.
        set_zoom(size_character == 1 ? CameraPoses.FieldOfView : Prefs.GetFloat("bk_zoom_view", CameraPoses.OtherSizeFieldOfView));
    }

    /// <summary>
    /// With a slider, the new value goes through it and change_zoom_view does the rest; without
    /// one, this method limits, applies and stores the value itself.
    /// </summary>
    private void set_zoom(float fov)
    {
        if (slider_zoom != null)
        {
            // Kept to notice an assignment that changes nothing. If the slider is at 20, the
            // camera at 10 and 20 is asked for, no change is reported, so change_zoom_view must be
            // called by hand to bring the camera to 20.
            float before = slider_zoom.Value;
            slider_zoom.Value = fov;
            // the slider fires only on a change; the camera may still differ from it
            if (slider_zoom.Value == before) change_zoom_view();
            return;
        }
        // Without a slider its range has to be kept here: 2 becomes 3 and 61 becomes 60.
        cam.FieldOfView = Math.Clamp(fov, ZoomMin, ZoomMax);
        Prefs.SetFloat(is_view_portrait ? "bk_zoom_view_portrait" : "bk_zoom_view_landspace", cam.FieldOfView);
    }

    /// <summary>
    /// The view draws in the character's own area, beside the chat in landscape rather than under it,
    /// so the camera stands straight in front of the character in both orientations.
    /// </summary>
    public void change_scene_rotation(bool is_portrait)
    {
        // Set before the slider moves below: change_zoom_view chooses the preference key by this
        // flag, and with the old value a landscape zoom would be stored as the portrait one.
        is_view_portrait = is_portrait;
        mouseOrbit_Improved.is_view_portrait = is_portrait;
        if (size_character == 1)
        {
            if (is_portrait) { CameraPoses.Front.ApplyTo(cam); cam.FieldOfView = Prefs.GetFloat("bk_zoom_view_portrait", CameraPoses.FieldOfView); }
            else { CameraPoses.Landscape.ApplyTo(cam); cam.FieldOfView = Prefs.GetFloat("bk_zoom_view_landspace", CameraPoses.FieldOfView); }
        }
        else
        {
            // Only the position changes; the camera's angles stay as they were.
            cam.Position = CameraPoses.OtherSizePosition(is_portrait);
            cam.FieldOfView = Prefs.GetFloat("bk_zoom_view", CameraPoses.OtherSizeFieldOfView);
        }
        if (slider_zoom != null) slider_zoom.Value = cam.FieldOfView;
    }

    // ---------------------------------------------------------------- colour

    /// <summary>The theme's colour list; the chosen colour becomes the background.</summary>
    public void btn_show_list_color_bk() => box_list = tamsel.theme.Show_box_list_item_color(act_sel_color_bk);

    /// <summary>The theme's colour mixer, starting from the background colour.</summary>
    public void btn_show_mix_color_bk() => box_list = tamsel.theme.Show_mix_color(act_sel_color_bk, s_color_bk);

    /// <summary>
    /// Stores the colour in the same form that On_start reads back, so the choice survives a
    /// restart.
    /// </summary>
    public void act_sel_color_bk(Color4 c)
    {
        s_color_bk = c.ToHex().TrimStart('#');
        Prefs.SetString("s_color_bk", s_color_bk);
        set_color_bk(c);
    }

    // ---------------------------------------------------------------- background picture

    public void Load_file_background()
    {
        string path;
        // A path that the data folder refuses is logged, and the background stays as it is.
        try { path = data.Resolve(BackgroundFile); }
        catch (Exception ex) when (ex is UnauthorizedAccessException or ArgumentException) { tamsel.log("Background file: " + ex.Message); return; }
        tamsel.StartRoutine(LoadBackground(path), "background file");
    }

    /// <summary>
    /// A missing file is not an error: it gives no picture, which clears the background, and
    /// deletion relies on this. A file that cannot be decoded is logged and clears it too, while a
    /// failed read ends early and leaves the present background.
    /// </summary>
    private IEnumerator LoadBackground(string path)
    {
        // This part runs on a worker, so it touches just the file and the decoder; the scene and
        // the controls wait until the routine resumes.
        var load = WorkerJob<(Picture?, string)>.Run(tamsel.engine.Workers, tamsel.engine.MainThread, () =>
        {
            if (!File.Exists(path)) return ((Picture?)null, "");
            var bytes = File.ReadAllBytes(path);
            return PictureCodec.TryDecode(bytes, out var p, out var e) ? (p, "") : (null, e);
        });
        yield return load;
        if (!load.Succeeded) { tamsel.log("Background file: " + load.Error); yield break; }
        var (pic, error) = load.Result;
        if (error.Length > 0) tamsel.log("Background file is not a picture: " + error);
        background_picture = pic;
        scene.BackgroundPicture = pic;
        btn_delete_bk?.SetActive(pic != null);
        if (img_background_app_thumb != null) img_background_app_thumb.Image = pic ?? icon_list_background;
        // Limited to 0 to 255 before the cast to byte, so a stored 300 gives 255 instead of
        // wrapping round to 44.
        float alpha = Math.Clamp(MathF.Round(Prefs.GetFloat("color_opacity_bk", 150)), 0, 255);
        scene.BackgroundTint = new Color4(225, 225, 225, (byte)alpha);
        if (slider_color_bk != null) slider_color_bk.Value = alpha;
    }

    public void change_color_im_bk()
    {
        if (slider_color_bk is null) return;
        // Rounded first, so 127.6 is both applied and stored as 128; only the tint's alpha follows
        // the slider.
        float v = Math.Clamp(MathF.Round(slider_color_bk.Value), 0, 255);
        scene.BackgroundTint = new Color4(225, 225, 225, (byte)v);
        Prefs.SetFloat("color_opacity_bk", v);
    }

    public void show_list_background_image()
    {
        tamsel.show_loading();
        if (s_data_json_bk_offline.Length > 0) { Act_load_list_bk(s_data_json_bk_offline); return; }
        tamsel.server.Get_doc(new StructuredQuery("background").ToJson(), s =>
        {
            s_data_json_bk_offline = s;
            Prefs.SetString("s_data_json_bk_offline", s);
            Act_load_list_bk(s);
        }, e =>
        {
            // The list was empty when the request went out, but On_start's offline callback or
            // another request may have filled it meanwhile.
            if (s_data_json_bk_offline.Length > 0) Act_load_list_bk(s_data_json_bk_offline);
            else { tamsel.hide_loading(); tamsel.Show_msg(e); }
        });
    }

    public void Act_load_list_bk(string s_data)
    {
        tamsel.hide_loading();
        var fc = new Fire_Collection(s_data);
        if (fc.is_null || fc.fire_document.Count == 0)
        {
            // an empty box would look like a list still loading; say that there is nothing to choose
            tamsel.Show_msg(tamsel.L("background_list", "List of background images"), tamsel.L("list_none", "List is empty, no items found!"));
            return;
        }
        // The old box is closed before its reference is replaced; afterwards nothing here could
        // close it.
        box_list?.close();
        box_list = tamsel.show_grid(icon_list_background);
        box_list.set_title(tamsel.L("background_list", "List of background images"));
        box_list.create_btn_menu_header(tamsel.icons.icon_tamsel_nomal, false).set_act(show_list_background_image);
        box_list.set_item_size(new Vector2(105, 130));
        foreach (var doc in fc.fire_document)
        {
            var id = doc.Get_id();
            var item = box_list.create_item(id);
            // Shared by the two callbacks below, one set for each document: a click does nothing
            // until the picture is there, and works once the download has filled it in.
            Picture? shown = pictures.Get(id);
            // The box may be closed before the download ends, so the item is checked before its
            // icon is set.
            if (shown != null) item.set_icon_white(shown);
            else pictures.DownloadAndSave(JsonText.Of(doc.Get_val("icon")), id, p => { shown = p; if (!item.Node.IsDestroyed) item.set_icon_white(p); });
            item.set_act(() => { if (shown != null) set_background(shown); });
        }
    }

    public void set_background(Picture tex2D) => download_background(tex2D);

    /// <summary>
    /// The picture is not put in the scene here; it appears when WriteBackground has saved it and
    /// loaded the file again.
    /// </summary>
    public void download_background(Picture tex2D)
    {
        string path;
        try { path = data.Resolve(BackgroundFile); }
        catch (Exception ex) when (ex is UnauthorizedAccessException or ArgumentException) { tamsel.log("Background file: " + ex.Message); return; }
        tamsel.StartRoutine(WriteBackground(path, tex2D), "background write");
    }

    public void done_camera(Picture pic)
    {
        // Shown at once, without waiting for the file to be written and read back.
        scene.BackgroundPicture = pic;
        download_background(pic);
    }

    private IEnumerator WriteBackground(string path, Picture pic)
    {
        // Written beside the target and then moved over it, so a write that fails half way leaves
        // the previous background file whole.
        var write = WorkerJob.Run(tamsel.engine.Workers, tamsel.engine.MainThread, () => { var png = PictureCodec.EncodePng(pic); File.WriteAllBytes(path + ".tmp", png); File.Move(path + ".tmp", path, true); });
        yield return write;
        if (!write.Succeeded) { tamsel.log("Background file could not be written: " + write.Error); yield break; }
        // Loading the saved file again also updates the thumbnail, the delete button and the
        // opacity, as at start. After a failed write this is not reached, and the open windows
        // stay.
        Load_file_background();
        tamsel.close();
        app.get_character().is_visible = true;
        box_list?.close();
        box_list = null;
    }

    public void delete_background_image()
    {
        tamsel.get_tool().delete_file(BackgroundFile);
        // With the file gone, the load finds no picture and so clears the scene, hides the delete
        // button and puts the default icon back.
        Load_file_background();
    }

    public void show_camera() { tamsel.play_sound_click(); tamsel.camera_pro.Show_camera(done_camera); }
    public void show_list_photo_camera() { tamsel.play_sound_click(); tamsel.camera_pro.Show_list_img(done_camera); }

    public void enable_model_rotate_character(bool is_active) { }

    // ---------------------------------------------------------------- floor

    public void show_list_floor()
    {
        // The kept list needs no loading sign; that is shown only when the server is asked.
        if (s_data_json_floor_offline.Length > 0) { Act_load_list_floor(s_data_json_floor_offline); return; }
        tamsel.show_loading();
        tamsel.server.Get_doc(new StructuredQuery("floor").ToJson(), s =>
        {
            s_data_json_floor_offline = s;
            Prefs.SetString("s_data_json_floor_offline", s);
            Act_load_list_floor(s);
        }, e =>
        {
            tamsel.hide_loading();
            if (s_data_json_floor_offline.Length > 0) Act_load_list_floor(s_data_json_floor_offline);
            else tamsel.Show_msg(e);
        });
    }

    public void Act_load_list_floor(string s_data)
    {
        tamsel.hide_loading();
        var fc = new Fire_Collection(s_data);
        // An unusable answer returns before the old box is closed, so what the user has open
        // stays.
        if (fc.is_null) return;
        box_list?.close();
        box_list = tamsel.show_grid(icon_floor);
        box_list.set_title(tamsel.L("bk_floor", "List Floor"));
        foreach (var doc in fc.fire_document)
        {
            var id = doc.Get_id();
            var item = box_list.create_item("Item_Box");
            if (pictures.Get(id) is { } pic) item.set_icon_white(pic);
            else pictures.DownloadAndSave(JsonText.Of(doc.Get_val("icon")), id, p => { if (!item.Node.IsDestroyed) item.set_icon_white(p); });
            // The click passes the id and not the picture, so sel_bk_floor looks in the cache at
            // that moment and finds a picture downloaded since the list opened.
            item.set_act(() => act_sel_floor(id));
        }
    }

    public void act_sel_floor(string id)
    {
        s_id_floor = id;
        Prefs.SetString("s_id_floor", id);
        sel_bk_floor(id);
        box_list?.close();
        box_list = null;
    }

    public void sel_bk_floor(string id)
    {
        // If the picture is not in the cache the present floor stays. act_sel_floor has stored the
        // id by then, so On_start tries it again at the next start.
        if (pictures.Get(id) is not { } pic) return;
        if (img_icon_floor != null) img_icon_floor.Image = pic;
        // Set before the scene receives the picture, so that it is tiled over the floor instead of
        // being laid once.
        pic.Repeat = true;
        scene.FloorPicture = pic;
    }
}
