/*
 * Edits one photo with a slider and keeps, drops or hands over the result. Build makes the nodes,
 * load sets the texts and callbacks, show puts the photo in; btn_sel_tool_photo then opens the
 * slider panel, and slider moves go through change_val_tool_edit to Run_tool and back to the
 * screen in Shown_when_done. Each run starts from tex_original_photo, Cancel returns to
 * tex_original_view, and Save makes the shown picture the new starting point. _job is the run
 * whose result may still be shown, and _dirty asks for one more run with the latest slider value.
 */
using System.Collections;
using System.Globalization;
using Engine.Core;
using Engine.Graphics3D;
using Engine.Scene;
using Engine.UI;
using Velmora.framework.core;

namespace Velmora.framework.ui.camera;

/// <summary>
/// The photo editor: five tools (brightness, saturation and tints towards red, green and blue),
/// each with a slider whose picture is worked out on a worker from the photo as it was when the
/// tool was chosen; Save keeps the result in the photo's own slot and file, Cancel goes back.
/// </summary>
public sealed class Tamsel_Window_Photoshop : Component
{
    public Tamsel tamsel = null!;
    public Tamsel_camera service = null!;
    public Tamsel_UI UI = null!;
    public Node panel_edit_photo_tool_menu = null!, panel_edit_photo_tool_val = null!, area_photo = null!;
    public ImageView rawImage_Photo = null!;
    public Slider slider_edit_photo = null!;
    public Label img_icon_tool_photo = null!, txt_slider_val = null!;
    /// <summary>
    /// Runs start from tex_original_photo and not from the last result, so moves do not add up:
    /// brightness 35 and then 55 gives the offset of 55 alone, which is 25.
    /// </summary>
    public Picture tex_original_photo = null!, tex_original_view = null!;
    public List<Tamsel_Button_Item> btn_tools = new();
    public Tamsel_Button_Item btn_use = null!, btn_close = null!, btn_save = null!, btn_cancel = null!;

    /// <summary>The library slot the photo came from, -1 for a photo of no slot.</summary>
    public int index_photo_edit = -1;

    /// <summary>
    /// -1 while the tool menu is open, 0 for brightness, 1 for saturation, 2 to 4 for the tints.
    /// </summary>
    public int sel_tool_edit_photo = -1;

    /// <summary>
    /// Indexed by tool number less 2, so tool 3 takes the second entry, green. The order must match
    /// the button names in load.
    /// </summary>
    public static readonly (float r, float g, float b)[] TintColours = { (1, 0, 0), (0, 1, 0), (0, 0, 1) };

    private Action<Picture>? _act_use;
    private Action? _after_save;
    /// <summary>
    /// Compared by reference when a run ends; Cancel sets it to null so that the result of a run
    /// still going is dropped.
    /// </summary>
    private WorkerJob<Picture>? _job;
    /// <summary>
    /// _dirty marks slider moves made during a run, _saving blocks a second save, and
    /// _setting_slider keeps set-up of the slider from starting a run.
    /// </summary>
    private bool _dirty, _closed, _saving, _setting_slider;
    /// <summary>
    /// Divides the fitted size of the photo; zero or less leaves it out.
    /// </summary>
    private float _scale;

    public bool is_closed => _closed;

    /// <summary>True while a tool's picture is being worked out.</summary>
    public bool is_working => _job is { IsDone: false } || _dirty;

    public Picture shown => (Picture)rawImage_Photo.Image!;

    public void load(Tamsel host, Tamsel_camera camera, int slot, Action<Picture>? act_use, Action? after_save)
    {
        tamsel = host;
        service = camera;
        index_photo_edit = slot;
        _act_use = act_use;
        _after_save = after_save;
        // The position in this array is the tool number, so its order must match Apply and the
        // five buttons made in Build.
        string[] names = { host.L("photo_brightness", "Brightness"), host.L("photo_saturation", "Saturation"), host.L("photo_red", "Red"), host.L("photo_green", "Green"), host.L("photo_blue", "Blue") };
        for (int i = 0; i < btn_tools.Count; i++) btn_tools[i].set_label(names[i]);
        btn_use.set_label(host.L("photo_use", "Use this photo"));
        // Done before the Row call, which counts active children only: without a caller the close
        // button gets the whole width.
        btn_use.Node.SetActive(act_use != null);
        UiKit.Row(btn_use.Node.Parent!, 10);
        btn_close.set_label(host.L("close", "Close"));
        btn_save.set_label(host.L("save", "Save"));
        btn_cancel.set_label(host.L("cancel", "Cancel"));
        slider_edit_photo.FillColor = host.color_highlight;
        if (host.type_control != TypeControl.None) host.game.set_list_btn_console(UI.get_list_btn(), 100);
    }

    /// <summary>
    /// Call after load. Both fields and the screen can share one picture because the tools write to
    /// a clone and leave their source as it was.
    /// </summary>
    public void show(Picture photo_Texture, float scale)
    {
        _scale = scale;
        tex_original_photo = photo_Texture;
        tex_original_view = photo_Texture;
        rawImage_Photo.Image = photo_Texture;
        panel_edit_photo_tool_menu.SetActive(true);
        panel_edit_photo_tool_val.SetActive(false);
    }

    public void btn_sel_tool_photo(int index_tool)
    {
        if (index_tool < 0 || index_tool > 4) return;
        tamsel.play_sound_click();
        sel_tool_edit_photo = index_tool;
        // Remembered for Cancel. No tool is open at this point, so it is the photo with the edits
        // saved so far.
        tex_original_view = shown;
        panel_edit_photo_tool_menu.SetActive(false);
        panel_edit_photo_tool_val.SetActive(true);
        img_icon_tool_photo.Text = btn_tools[index_tool].txt_val.Text;
        // the slider is set up here; only a move by the user works the photo
        _setting_slider = true;
        if (index_tool == 0)
        {
            slider_edit_photo.WholeNumbers = true;
            slider_edit_photo.Min = PhotoTools.BrightnessMin;
            slider_edit_photo.Max = PhotoTools.BrightnessMax;
            // The middle value 50 gives an offset of 255 - 255 = 0, so the slider starts where the
            // photo is unchanged. The ends 30 and 60 give -102 and 51.
            slider_edit_photo.Value = PhotoTools.BrightnessStart;
        }
        else
        {
            slider_edit_photo.WholeNumbers = false;
            slider_edit_photo.Min = 0;
            slider_edit_photo.Max = 1;
            // A tint starts at 0, which keeps the photo. Saturation starts at 0.5 but is applied
            // only on the first move: 0.3 then lifts a saturation of 0.4 to 0.7.
            slider_edit_photo.Value = index_tool == 1 ? 0.5f : 0;
        }
        _setting_slider = false;
        Show_value();
    }

    /// <summary>
    /// Whole numbers for brightness, two decimals for the others; the invariant culture keeps the
    /// decimal point the same on all systems.
    /// </summary>
    private void Show_value() => txt_slider_val.Text = slider_edit_photo.WholeNumbers
        ? slider_edit_photo.Value.ToString("0", CultureInfo.InvariantCulture)
        : slider_edit_photo.Value.ToString("0.00", CultureInfo.InvariantCulture);

    /// <summary>The slider moved: the tool's picture is worked out on a worker; moves made meanwhile are folded into one more run.</summary>
    public void change_val_tool_edit()
    {
        Show_value();
        // The number beside the slider is refreshed first in any case; a picture is worked only
        // for a chosen tool and a move that is not set-up.
        if (sel_tool_edit_photo < 0 || _setting_slider) return;
        // Moves to 52, 54 and 57 during a run leave just this flag, and the one run that follows
        // reads 57.
        if (_job is { IsDone: false }) { _dirty = true; return; }
        Run_tool();
    }

    private void Run_tool()
    {
        _dirty = false;
        // The worker gets the picture, tool and value as they are now, so later moves or Cancel
        // cannot change a run halfway.
        var source = tex_original_photo;
        int tool = sel_tool_edit_photo;
        float v = slider_edit_photo.Value;
        // Kept in a local as well, so that the routine can tell whether its own job is still the
        // current one.
        var job = _job = WorkerJob<Picture>.Run(tamsel.engine.Workers, tamsel.engine.MainThread, () => Apply(source, tool, v));
        tamsel.StartRoutine(Shown_when_done(job), "photo tool");
    }

    /// <summary>
    /// Runs on a worker and touches no window state. The tool must be 0 to 4, since every number
    /// other than 0 and 1 is looked up in TintColours.
    /// </summary>
    public static Picture Apply(Picture source, int tool, float v) => tool switch
    {
        0 => PhotoTools.Brightness(source, v),
        1 => PhotoTools.Saturation(source, v),
        _ => PhotoTools.Tint(source, TintColours[tool - 2], v),
    };

    private IEnumerator Shown_when_done(WorkerJob<Picture> job)
    {
        yield return job;
        // A result that comes after close, or after Cancel has cleared _job, is not shown and
        // starts no further run.
        if (_closed || job != _job) yield break;
        if (job.Succeeded) rawImage_Photo.Image = job.Result;
        else tamsel.log("The photo tool failed: " + job.Error);
        // Also reached after a failed run, so the latest slider value still gets its try.
        if (_dirty) Run_tool();
    }

    /// <summary>Keeps the shown picture: it becomes the photo, goes back into its library slot and into the file "img_photo_" + the slot.</summary>
    public void btn_save_tool_photo()
    {
        if (_saving) return;
        tamsel.play_sound_click();
        _saving = true;
        tamsel.StartRoutine(Save(), "photo save");
    }

    private IEnumerator Save()
    {
        while (is_working) yield return null;
        // Read only after the wait, so it holds the outcome of the last slider move and not an
        // earlier one.
        var picture = shown;
        // The window takes the edit over before the file is written; if writing fails, the edited
        // photo stays here and the user is told.
        tex_original_photo = picture;
        panel_edit_photo_tool_menu.SetActive(true);
        panel_edit_photo_tool_val.SetActive(false);
        sel_tool_edit_photo = -1;
        string name = "img_photo_" + Math.Max(0, index_photo_edit).ToString(CultureInfo.InvariantCulture);
        // Without a usable path the save ends here; _saving is cleared so that the button works
        // again.
        if (!tamsel.tool.TryResolve(name, out var path)) { _saving = false; yield break; }
        var write = WorkerJob.Run(tamsel.engine.Workers, tamsel.engine.MainThread, () =>
        {
            var png = PictureCodec.EncodePng(picture);
            // Written beside the real file first and then moved over it, so a write that breaks
            // off leaves the earlier photo file whole.
            File.WriteAllBytes(path + ".tmp", png);
            File.Move(path + ".tmp", path, true);
        });
        yield return write;
        if (!write.Succeeded)
        {
            _saving = false;
            tamsel.log("The photo could not be saved: " + write.Error);
            tamsel.Show_msg(tamsel.L("save", "Save"), tamsel.L("photo_save_fail", "The photo could not be saved") + ": " + write.Error, Msg_Icon.Error);
            yield break;
        }
        if (index_photo_edit >= 0)
        {
            // Only a photo with a library slot goes this way, and only after its file is written.
            // The routine is stepped by hand so that _saving stays true until the store is done;
            // _after_save is passed along with it.
            var store = service.Store(index_photo_edit, picture, _after_save);
            while (store.MoveNext()) yield return store.Current;
        }
        _saving = false;
        tamsel.log("Photo saved as " + name);
    }

    public bool is_saving => _saving;

    public void btn_cancel_tool_photo()
    {
        tamsel.play_sound_click();
        // The worker is not stopped. Clearing _job makes its result unwanted, and clearing _dirty
        // calls off the run that would have followed.
        _job = null;
        _dirty = false;
        rawImage_Photo.Image = tex_original_view;
        tex_original_photo = tex_original_view;
        sel_tool_edit_photo = -1;
        panel_edit_photo_tool_menu.SetActive(true);
        panel_edit_photo_tool_val.SetActive(false);
    }

    /// <summary>Hands the photo as it is now to the caller (a new background).</summary>
    public void btn_use_photo()
    {
        tamsel.play_sound_click();
        var act = _act_use;
        // The last kept photo, not a slider's trial picture. It is read before close, and the
        // caller is called after it.
        var picture = tex_original_photo;
        close();
        act?.Invoke(picture);
    }

    public void close()
    {
        if (_closed) return;
        _closed = true;
        UI.close();
    }

    protected override void Update(float deltaTime)
    {
        if (tamsel is null || rawImage_Photo.Image is not Picture p) return;
        var area = area_photo.Rect;
        if (area.Width <= 0 || area.Height <= 0) return;
        // the photo keeps its proportions in the photo area; a scale shrinks it further
        float k = MathF.Min(area.Width / p.Width, area.Height / p.Height);
        // Example: 800 by 600 in a 400 by 400 area fits at 0.5; a scale of 2 makes that 0.25, so
        // 200 by 150.
        if (_scale > 0) k /= _scale;
        float w = p.Width * k, h = p.Height * k;
        var n = rawImage_Photo.Node;
        n.Layout.AnchorMin = new(0.5f, 0.5f); n.Layout.AnchorMax = new(0.5f, 0.5f);
        n.Layout.OffsetMin = new(-w / 2, -h / 2); n.Layout.OffsetMax = new(w / 2, h / 2);
    }

    public static Node Build()
    {
        var root = new Node("window_photoshop");
        root.AddComponent(new Panel { Color = new Color4(24, 24, 30, 250) });
        root.AddComponent(new ModalRoot());
        var ui = root.AddComponent(new Tamsel_UI());
        var w = root.AddComponent(new Tamsel_Window_Photoshop { UI = ui });
        w.area_photo = root.AddChild("area_photo");
        // The 150 at the foot clears both lower panels, whose top edge is 16 + 124 = 140 from the
        // bottom. Only one of the two is shown at a time.
        w.area_photo.Layout.Stretch(16, 16, 16, 150);
        w.rawImage_Photo = UiKit.Image(w.area_photo, "rawImage_Photo", null);

        w.panel_edit_photo_tool_menu = root.AddChild("panel_edit_photo_tool_menu");
        UiKit.BottomBand(w.panel_edit_photo_tool_menu, 16, 124, 16, 16);
        var tools = w.panel_edit_photo_tool_menu.AddChild("area_tools");
        UiKit.TopBand(tools, 0, 52);
        for (int i = 0; i < 5; i++)
        {
            // Each button needs its own copy: the loop variable is shared by the lambdas, so all
            // of them would pass 5, which btn_sel_tool_photo turns away.
            int tool = i;
            w.btn_tools.Add(Tamsel_Button_Item.Add(tools, "btn_tool_" + i, () => w.btn_sel_tool_photo(tool), ui, true));
        }
        // These five stay visible, so they can be laid out here; the menu row below waits for
        // load, which decides whether the use button shows.
        UiKit.Row(tools, 8);
        ui.area_btns.Add(tools);
        var menu = w.panel_edit_photo_tool_menu.AddChild("area_menu");
        UiKit.BottomBand(menu, 0, 52);
        w.btn_close = Tamsel_Button_Item.Add(menu, "btn_close", w.close, ui, false);
        w.btn_use = Tamsel_Button_Item.Add(menu, "btn_use_photo", w.btn_use_photo, ui, true);
        ui.area_btns.Add(menu);

        w.panel_edit_photo_tool_val = root.AddChild("panel_edit_photo_tool_val");
        UiKit.BottomBand(w.panel_edit_photo_tool_val, 16, 124, 16, 16);
        w.img_icon_tool_photo = UiKit.Label(w.panel_edit_photo_tool_val, "img_icon_tool_photo", "", 20, Color4.White);
        w.img_icon_tool_photo.Node.Layout.AnchorMin = new(0, 0); w.img_icon_tool_photo.Node.Layout.AnchorMax = new(0, 0);
        w.img_icon_tool_photo.Node.Layout.OffsetMin = new(0, 0); w.img_icon_tool_photo.Node.Layout.OffsetMax = new(150, 52);
        var slider = w.panel_edit_photo_tool_val.AddChild("slider_edit_photo");
        // The 160 and 80 leave room for the tool name, 150 wide, on the left and the value, 70
        // wide, on the right, with a gap of 10 each.
        UiKit.TopBand(slider, 10, 32, 160, 80);
        w.slider_edit_photo = slider.AddComponent(new Slider());
        w.slider_edit_photo.Changed += _ => w.change_val_tool_edit();
        w.txt_slider_val = UiKit.Label(w.panel_edit_photo_tool_val, "txt_slider_val", "", 20, Color4.White, TextAlign.End);
        w.txt_slider_val.Node.Layout.AnchorMin = new(1, 0); w.txt_slider_val.Node.Layout.AnchorMax = new(1, 0);
        w.txt_slider_val.Node.Layout.OffsetMin = new(-70, 0); w.txt_slider_val.Node.Layout.OffsetMax = new(0, 52);
        var vals = w.panel_edit_photo_tool_val.AddChild("area_tool_btns");
        UiKit.BottomBand(vals, 0, 52);
        w.btn_cancel = Tamsel_Button_Item.Add(vals, "btn_cancel_tool_photo", w.btn_cancel_tool_photo, ui, false);
        w.btn_save = Tamsel_Button_Item.Add(vals, "btn_save_tool_photo", w.btn_save_tool_photo, ui, true);
        UiKit.Row(vals, 10);
        ui.area_btns.Add(vals);
        // Hidden until a tool is chosen; btn_sel_tool_photo swaps it with the menu, and Save and
        // Cancel swap back.
        w.panel_edit_photo_tool_val.SetActive(false);
        return root;
    }
}
