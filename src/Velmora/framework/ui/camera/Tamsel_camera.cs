using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine.Camera;
using Engine.Core;
using Engine.Graphics3D;
using Engine.Scene;
using Velmora.framework.core;

namespace Velmora.framework.ui.camera;

/// <summary>
/// The camera and photo service: the camera window, the library of photos taken (kept in the
/// preferences under numbered slots that only grow), the photo editor, and a box of the pictures
/// in the user's Pictures folder, which is the only way to a photo on a computer without a camera.
/// Decoding, encoding and every pixel of a photo are worked on a worker; the main thread only
/// hands the results on.
/// </summary>
public sealed class Tamsel_camera
{
    /// <summary>The machine's cameras (the pattern camera in tests).</summary>
    public required ICameraDevices devices { get; init; }

    public Tamsel tamsel = null!;
    public NodeTemplate window_camera_template = new("window_camera", Tamsel_Window_Camera.Build);
    public NodeTemplate window_photoshop_template = new("window_photoshop", Tamsel_Window_Photoshop.Build);
    public Tamsel_Box? box_grid_list_photo;
    public Tamsel_Box? box_grid_list_folder;

    /// <summary>Library slots ever used, the next slot number.</summary>
    public int leng_img_photo;

    /// <summary>The folder "Choose a picture" lists: the desktop's Pictures folder (tests give their own).</summary>
    public Func<string> pictures_folder = () => Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);

    /// <summary>Largest file "Choose a picture" reads; its pixels are checked again before decoding.</summary>
    public const long MaxPictureFile = 64L * 1024 * 1024;

    /// <summary>Largest side of a photo or picture taken in (8192: an 8K camera frame still fits).</summary>
    public const int MaxSide = 8192;

    public const string CountKey = "leng_img_photo", PhotoKey = "tamsel_img_photo_", NameKey = "tamsel_name_photo_";

    private static readonly string[] PictureExtensions = { ".png", ".jpg", ".jpeg", ".bmp", ".gif" };

    public void load(Tamsel host)
    {
        tamsel = host;
        On_load();
    }

    public void On_load() => leng_img_photo = tamsel.prefs.GetInt(CountKey, 0);

    private Workers Workers => tamsel.engine.Workers;
    private MainThreadQueue Main => tamsel.engine.MainThread;
    private string Title => tamsel.L("camera", "Camera");

    public Tamsel_Window_Camera Show_camera() => Show_camera(null);

    public Tamsel_Window_Camera Show_camera(Action<Picture>? act_after_take_photo)
    {
        var node = tamsel.create_window(window_camera_template);
        node.Name = "window_camera";
        var w = node.GetComponent<Tamsel_Window_Camera>()!;
        w.set_act_after_take_photo(act_after_take_photo);
        w.load(tamsel, this);
        return w;
    }

    /// <summary>Said when the machine has no camera: a picture of the Pictures folder is the one way left.</summary>
    internal void Say_no_camera(string reason, Action<Picture>? act)
    {
        tamsel.log("No camera: " + reason);
        var msg = tamsel.Show_msg(Title, tamsel.L("camera_none", "No camera was found on this computer. You can choose a picture from your Pictures folder instead."), Msg_Icon.Alert);
        msg.add_btn_msg(tamsel.L("choose_picture", "Choose a picture"), () => { msg.close(); Show_pictures_folder(act); });
    }

    // ------------------------------------------------------------ library

    /// <summary>Keeps the photo in the next slot; the picture is encoded on a worker and stored when that is done.</summary>
    public void Add_photo(Picture photo_Texture)
    {
        int slot = leng_img_photo;
        leng_img_photo++;
        tamsel.prefs.SetInt(CountKey, leng_img_photo);
        tamsel.prefs.SetString(NameKey + slot, DateTime.Now.ToString(CultureInfo.CurrentCulture));
        tamsel.StartRoutine(Store(slot, photo_Texture, null), "photo store");
    }

    /// <summary>Writes a photo into its slot as PNG (encoded on a worker).</summary>
    internal IEnumerator Store(int slot, Picture photo, Action? done)
    {
        var encode = WorkerJob<string>.Run(Workers, Main, () => Convert.ToBase64String(PictureCodec.EncodePng(photo)));
        yield return encode;
        if (!encode.Succeeded) { tamsel.log("Photo " + slot + " could not be stored: " + encode.Error); yield break; }
        PictureKeys.Write(tamsel.prefs, PhotoKey + slot, encode.Result!);
        done?.Invoke();
    }

    /// <summary>The slots that hold a photo, oldest first.</summary>
    public List<int> Filled_slots()
    {
        var slots = new List<int>();
        for (int i = 0; i < leng_img_photo; i++)
            if (PictureKeys.Read(tamsel.prefs, PhotoKey + i).Length > 0) slots.Add(i);
        return slots;
    }

    /// <summary>Decodes a slot's photo on a worker; null (logged) when it is gone or damaged.</summary>
    public void Read_photo(int slot, Action<Picture?> done)
    {
        var text = PictureKeys.Read(tamsel.prefs, PhotoKey + slot);
        tamsel.StartRoutine(Decode(text, "photo " + slot, int.MaxValue, done), "photo read");
    }

    private IEnumerator Decode(string base64, string what, int thumbnail, Action<Picture?> done)
    {
        var job = WorkerJob<Picture?>.Run(Workers, Main, () =>
        {
            if (base64.Length == 0) return null;
            var bytes = Convert.FromBase64String(base64);
            if (!PictureCodec.TryDecode(bytes, out var pic, out var error, MaxSide)) throw new InvalidDataException(error);
            return thumbnail == int.MaxValue ? pic : PhotoTools.Thumbnail(pic!, thumbnail);
        });
        yield return job;
        if (!job.Succeeded) tamsel.log("The " + what + " could not be read: " + job.Error);
        done(job.Succeeded ? job.Result : null);
    }

    public Tamsel_Box Show_list_img(Action<Picture>? act_after_take_photo)
    {
        box_grid_list_photo?.close();
        var box = box_grid_list_photo = tamsel.show_grid(tamsel.icons.icon_tamsel_all_category);
        box.Node.Name = "box_list_photo";
        box.set_title(tamsel.L("list_photo_camera", "List Photo Cameras"));
        // three small buttons sit across the top of each tile, the photo below them
        box.set_item_size(new Vector2(124, 170));
        var folder = box.create_btn_menu_header(tamsel.icons.icon_tamsel_search, false);
        folder.Node.Name = "btn_choose_picture";
        folder.set_glyph("🖼");
        folder.set_act(() => Show_pictures_folder(act_after_take_photo));
        var slots = Filled_slots();
        if (slots.Count == 0) { box.txt_empty.Text = tamsel.L("list_photo_none", "No photos yet. Take one with the camera, or choose a picture."); box.txt_empty.Node.SetActive(true); }
        foreach (var slot in slots) Add_library_item(box, slot, act_after_take_photo);
        box.update_color_table_row();
        box.update_gamepad_cosonle_control();
        return box;
    }

    private void Add_library_item(Tamsel_Box box, int slot, Action<Picture>? act)
    {
        var item = box.create_item("Item_Box");
        item.set_tip(tamsel.prefs.GetString(NameKey + slot));
        item.set_title(tamsel.L("photo", "Photo") + " " + (slot + 1).ToString(CultureInfo.InvariantCulture));
        var photo = item.img_icon.Node.Layout;
        photo.AnchorMin = new(0.5f, 0); photo.AnchorMax = new(0.5f, 0);
        photo.OffsetMin = new(-40, 42); photo.OffsetMax = new(40, 104);
        Refresh_thumbnail(item, slot);
        item.set_act(() => Read_photo(slot, p => { if (p != null) Show_photoshop(p, 0, slot, act, () => Refresh_thumbnail(item, slot)); else Say_unreadable(); }));
        var use = Small(item.create_item());
        use.Node.Name = "btn_use_photo";
        use.set_icon(tamsel.icons.icon_tamsel_done);
        use.set_glyph("✔");
        use.set_act(() => Read_photo(slot, p =>
        {
            if (p is null) { Say_unreadable(); return; }
            box.close();
            act?.Invoke(p);
        }));
        var mark = Small(item.create_item());
        mark.set_icon(tamsel.icons.icon_tamsel_all_category);
        mark.set_glyph("▦");
        mark.Node.GetComponent<Engine.UI.Button>()!.Interactable = false;
        var del = Small(item.create_item());
        del.Node.Name = "btn_delete_photo";
        del.set_icon(tamsel.icons.sp_icon_del_data);
        del.set_glyph("🗑");
        del.set_act(() =>
        {
            PictureKeys.Delete(tamsel.prefs, PhotoKey + slot);
            tamsel.prefs.DeleteKey(NameKey + slot);
            item.Node.Destroy();
        });
    }

    private static Tamsel_Box_Btn_Item Small(Tamsel_Box_Btn_Item b)
    {
        var size = b.Node.GetComponent<Engine.UI.PreferredSize>()!;
        size.Width = 32;
        size.Height = 32;
        b.icon.Node.Layout.Stretch(6, 6, 6, 6);
        return b;
    }

    private void Refresh_thumbnail(Tamsel_Box_Item item, int slot) =>
        tamsel.StartRoutine(Decode(PictureKeys.Read(tamsel.prefs, PhotoKey + slot), "photo " + slot, 160, p => { if (p != null && !item.Node.IsDestroyed) item.set_icon_white(p); }), "photo thumbnail");

    private void Say_unreadable() => tamsel.Show_msg(Title, tamsel.L("photo_unreadable", "This photo could not be read."), Msg_Icon.Error);

    public Tamsel_Window_Photoshop Show_photoshop(Picture photo, float scale) => Show_photoshop(photo, scale, -1, null, null);

    public Tamsel_Window_Photoshop Show_photoshop(Picture photo, float scale, int slot, Action<Picture>? act_use, Action? after_save)
    {
        var node = tamsel.create_window(window_photoshop_template);
        node.Name = "window_photoshop";
        var w = node.GetComponent<Tamsel_Window_Photoshop>()!;
        w.load(tamsel, this, slot, act_use, after_save);
        w.show(photo, scale);
        w.UI.set_theme(tamsel.color_highlight);
        return w;
    }

    // ------------------------------------------------------------ the Pictures folder

    /// <summary>A grid of the pictures in the Pictures folder; a click hands the chosen one on (decoded on a worker).</summary>
    public Tamsel_Box Show_pictures_folder(Action<Picture>? act)
    {
        box_grid_list_folder?.close();
        var box = box_grid_list_folder = tamsel.show_grid(tamsel.icons.icon_tamsel_search);
        box.Node.Name = "box_pictures_folder";
        box.set_title(tamsel.L("choose_picture", "Choose a picture"));
        box.set_item_size(new Vector2(120, 140));
        var folder = pictures_folder();
        tamsel.StartRoutine(List_folder(box, folder, act), "pictures folder");
        return box;
    }

    private IEnumerator List_folder(Tamsel_Box box, string folder, Action<Picture>? act)
    {
        var list = WorkerJob<List<string>>.Run(Workers, Main, () => Directory.Exists(folder)
            ? Directory.EnumerateFiles(folder).Where(f => PictureExtensions.Contains(Path.GetExtension(f).ToLowerInvariant())).Order(StringComparer.Ordinal).Take(500).ToList()
            : new List<string>());
        yield return list;
        if (box.is_closed) yield break;
        var files = list.Succeeded ? list.Result! : new List<string>();
        if (!list.Succeeded) tamsel.log("The Pictures folder could not be listed: " + list.Error);
        if (files.Count == 0)
        {
            box.txt_empty.Text = string.Format(CultureInfo.InvariantCulture, tamsel.L("pictures_none", "There are no pictures in {0}."), folder);
            box.txt_empty.Node.SetActive(true);
            yield break;
        }
        foreach (var file in files)
        {
            var item = box.create_item("picture_" + Path.GetFileName(file));
            item.set_title(Path.GetFileName(file));
            item.set_act(() => tamsel.StartRoutine(Take_file(box, file, act), "picture read"));
        }
        box.update_color_table_row();
        box.update_gamepad_cosonle_control();
        // thumbnails one after another, so a folder of large photos never floods the workers
        foreach (var item in box.items().ToList())
        {
            var file = Path.Combine(folder, item.txt_name.Text);
            var job = WorkerJob<Picture>.Run(Workers, Main, () => PhotoTools.Thumbnail(Read_file(file), 200));
            yield return job;
            if (box.is_closed) yield break;
            if (job.Succeeded && !item.Node.IsDestroyed) item.set_icon_white(job.Result);
            else if (!item.Node.IsDestroyed) { item.set_tip(tamsel.L("picture_unreadable", "Cannot be read")); tamsel.log("Picture " + file + " cannot be read: " + job.Error); }
        }
    }

    /// <summary>A picture file decoded, refused before decoding when the file or its pixels are too large.</summary>
    public static Picture Read_file(string file)
    {
        var info = new FileInfo(file);
        if (info.Length > MaxPictureFile) throw new InvalidDataException($"the file is too large ({info.Length / (1024 * 1024)} MB)");
        var bytes = File.ReadAllBytes(file);
        if (!PictureCodec.TryDecode(bytes, out var pic, out var error, MaxSide)) throw new InvalidDataException(error);
        return pic!;
    }

    private IEnumerator Take_file(Tamsel_Box box, string file, Action<Picture>? act)
    {
        tamsel.show_loading();
        var job = WorkerJob<Picture>.Run(Workers, Main, () => Read_file(file));
        yield return job;
        tamsel.hide_loading();
        if (!job.Succeeded)
        {
            tamsel.log("Picture " + file + " cannot be read: " + job.Error);
            tamsel.Show_msg(tamsel.L("choose_picture", "Choose a picture"), string.Format(CultureInfo.InvariantCulture, tamsel.L("picture_refused", "{0} cannot be used: {1}"), Path.GetFileName(file), job.Error), Msg_Icon.Error);
            yield break;
        }
        box.close();
        act?.Invoke(job.Result!);
    }
}
