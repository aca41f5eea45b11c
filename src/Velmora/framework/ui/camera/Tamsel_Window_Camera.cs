/*
 * Shows the live picture of a camera and turns one frame of it into a photo. Build makes the
 * nodes, load fills in the host and service and opens the first camera, and Update then pulls
 * frames, showing them directly or through a preview job. The shutter runs Take, which keeps a
 * frame, stops the camera, works the photo on a worker, stores it through the service, closes the
 * window and calls the caller. Worker jobs get copies of the settings in locals, while results
 * come back to Update and the routines. _startCount tells which opening of a camera is still
 * wanted.
 */
using System.Collections;
using Engine.Camera;
using Engine.Core;
using Engine.Graphics3D;
using Engine.Scene;
using Engine.UI;
using Velmora.framework.core;

namespace Velmora.framework.ui.camera;

/// <summary>
/// The camera window: the live picture of a camera, turned or upside down as the user sets it,
/// and a shutter that keeps the photo in the library and hands it to the caller. Frames come from
/// the camera's own thread; a turned or mirrored preview is worked on a worker, so the main
/// thread's frame time does not change with the camera's size.
/// </summary>
public sealed class Tamsel_Window_Camera : Component
{
    public Tamsel tamsel = null!;
    public Tamsel_camera service = null!;
    public Tamsel_UI UI = null!;
    public ImageView _rawImage_photo = null!;
    public Node area_view = null!;
    public Label txt_status = null!;
    /// <summary>
    /// Rotation means a quarter turn of 90 degrees clockwise and mirror means rows in reverse
    /// order. Both apply to the preview and to the photo alike.
    /// </summary>
    public bool isFrontFacing, isCameraRotation, isCameraMirror;
    public Tamsel_Button_Item btn_take_photo = null!, btn_rotation = null!, btn_mirror = null!, btn_switch = null!, btn_photo_libary = null!, btn_choose_picture = null!, btn_close = null!;
    public Node area_btns = null!;
    public int leng_img_photo;
    /// <summary>
    /// Gets the finished or picked photo after the window has closed. Null means nobody waits for
    /// one.
    /// </summary>
    public Action<Picture>? act_after_take_photo;

    /// <summary>The running camera, or none.</summary>
    public ICameraFeed? tex;

    private Picture? _frame;
    /// <summary>
    /// Two pictures used in turn, so a worker can fill one while the other is on screen. A slot
    /// stays null until its first preview is done.
    /// </summary>
    private readonly Picture?[] _preview = new Picture?[2];
    /// <summary>
    /// _previewNext is the slot the next job will draw into, _previewSlot the one the latest job
    /// was given. The result is stored back under _previewSlot.
    /// </summary>
    private int _previewNext, _previewSlot;
    private WorkerJob<Picture>? _previewJob;
    /// <summary>
    /// _taking lasts from the shutter press until the photo is made or no frame was found, and
    /// holds Update back meanwhile. _starting lasts until the wanted opening has come back.
    /// </summary>
    private bool _taking, _closed, _starting;
    /// <summary>
    /// Goes up with each start and each stop, so an opening that comes back with an older number is
    /// known to be out of date.
    /// </summary>
    private int _startCount;

    public bool is_closed => _closed;

    /// <summary>The picture on screen now (a frame of the camera, turned and mirrored as set).</summary>
    public Picture? shown => _rawImage_photo.Image as Picture;

    public void set_act_after_take_photo(Action<Picture>? act) => act_after_take_photo = act;

    /// <summary>
    /// Must run once after Build and before the window is of use: Update does nothing while tamsel
    /// is null.
    /// </summary>
    public void load(Tamsel host, Tamsel_camera camera)
    {
        tamsel = host;
        service = camera;
        leng_img_photo = camera.leng_img_photo;
        // Hidden before UiKit.Row below, because Row shares the width among active children only:
        // seven buttons get a seventh each, six get a sixth.
        btn_photo_libary.Node.SetActive(leng_img_photo > 0);
        btn_take_photo.set_label(host.L("camera_take", "Take photo"));
        btn_rotation.set_label(host.L("camera_rotate", "Turn"));
        btn_mirror.set_label(host.L("camera_mirror", "Flip"));
        btn_switch.set_label(host.L("camera_switch", "Other camera"));
        btn_photo_libary.set_label(host.L("camera_photos", "Photos"));
        btn_choose_picture.set_label(host.L("choose_picture", "Choose a picture"));
        btn_close.set_label(host.L("close", "Close"));
        UiKit.Row(area_btns, 8);
        UI.set_theme(host.color_highlight);
        if (host.type_control != TypeControl.None) host.game.set_list_btn_console(UI.get_list_btn(), 100);
        Start_camera();
    }

    /// <summary>Finds and opens the camera of the wanted facing on a worker: the last one that faces that way, else the first.</summary>
    public void Start_camera()
    {
        _starting = true;
        int start = ++_startCount;
        txt_status.Text = tamsel.L("camera_starting", "Starting the camera…");
        txt_status.Node.SetActive(true);
        // Copied here so that the worker does not read a field the user can flip while the camera
        // is opening.
        bool front = isFrontFacing;
        var devices = service.devices;
        var open = WorkerJob<(ICameraFeed? feed, string reason)>.Run(tamsel.engine.Workers, tamsel.engine.MainThread, () =>
        {
            var list = devices.List(out var reason);
            // An empty list is not an exception: the reason travels back beside a null feed and is
            // passed on by Started.
            if (list.Count == 0) return (null, reason);
            var device = list.LastOrDefault(d => d.IsFrontFacing == front) ?? list[0];
            return (devices.Open(device), "");
        });
        tamsel.StartRoutine(Started(open, start), "camera start");
    }

    private IEnumerator Started(WorkerJob<(ICameraFeed? feed, string reason)> open, int start)
    {
        yield return open;
        // A job that threw and a machine with no camera both become a null feed with a reason, so
        // one branch below handles both.
        var (feed, reason) = open.Succeeded ? open.Result : (null, open.Error);
        // The feed is already open here but not yet in tex, so neither Stop_camera nor OnDestroyed
        // would release it. Example: the first opening has number 1; switching cameras stops (2)
        // and starts (3), so number 1 is released when it arrives.
        if (_closed || Node.IsDestroyed || start != _startCount)
        {
            // the window closed or asked for the other camera meanwhile: this one is not wanted
            if (feed != null) Release(feed);
            yield break;
        }
        _starting = false;
        if (feed is null)
        {
            // Closing leaves act_after_take_photo in place, so it can still be handed to the
            // service on the next line.
            close();
            service.Say_no_camera(reason, act_after_take_photo);
            yield break;
        }
        tex = feed;
        tamsel.log("Camera started: " + feed.Device.Name);
    }

    // a camera's thread is stopped away from the main thread, which never waits for it
    private void Release(ICameraFeed feed) => tamsel.engine.Workers.Run(feed.Dispose);

    private void Stop_camera()
    {
        // Counted even when no feed is open yet, which is what calls off an opening still under
        // way.
        _startCount++;
        if (tex != null) Release(tex);
        tex = null;
    }

    protected override void Update(float deltaTime)
    {
        // Place runs before the feed is looked at, so the picture follows the size of its area
        // even while no camera is open.
        if (tamsel is null || _closed) return;
        Place();
        var feed = tex;
        if (feed is null) return;
        if (feed.Error.Length > 0) { Lost(feed.Error); return; }
        // One preview job at a time, and no new frame while a photo is being taken; the last
        // picture stays on screen.
        if (_taking || _previewJob is { IsDone: false }) return;
        if (_previewJob is { } done)
        {
            _previewJob = null;
            // The result is put back in its slot because Preview makes a new picture when the old
            // one is missing or of another size. After a failed job the previous picture stays.
            if (done.Succeeded) { _preview[_previewSlot] = done.Result; Show(done.Result!); }
        }
        if (!feed.TryTakeFrame(out var frame)) return;
        _frame = frame;
        txt_status.Node.SetActive(false);
        if (!isCameraRotation && !isCameraMirror) { Show(frame); return; }
        // the turned or mirrored preview is drawn into the picture not on screen
        _previewSlot = _previewNext;
        // Slots alternate 0, 1, 0, 1.
        _previewNext = 1 - _previewNext;
        var target = _preview[_previewSlot];
        bool rotate = isCameraRotation, mirror = isCameraMirror;
        _previewJob = WorkerJob<Picture>.Run(tamsel.engine.Workers, tamsel.engine.MainThread, () => Preview(frame, target, rotate, mirror));
    }

    private static Picture Preview(Picture frame, Picture? target, bool rotate, bool mirror)
    {
        // A quarter turn swaps the sides: a 640 by 480 frame needs a 480 by 640 target. The target
        // is used again as long as the size fits.
        int w = rotate ? frame.Height : frame.Width, h = rotate ? frame.Width : frame.Height;
        if (target is null || target.Width != w || target.Height != h) target = new Picture(w, h);
        // The turn comes first and the flip second, as in Take; the other order would give a
        // different picture and the photo would not match its preview. The extra picture is needed
        // because MirrorInto cannot read and write the same rows.
        if (rotate && mirror)
        {
            var turned = new Picture(w, h);
            ImageRotator.RotateInto(frame, turned, 90);
            PhotoTools.MirrorInto(turned, target);
        }
        else if (rotate) ImageRotator.RotateInto(frame, target, 90);
        else PhotoTools.MirrorInto(frame, target);
        return target;
    }

    private void Show(Picture picture) => _rawImage_photo.Image = picture;

    // the camera went away while it was shown: stop it, say so, and leave the other ways open
    private void Lost(string reason)
    {
        tamsel.log("The camera stopped: " + reason);
        Stop_camera();
        close();
        var msg = tamsel.Show_msg(tamsel.L("camera", "Camera"), tamsel.L("camera_lost", "The camera stopped working") + ": " + reason, Msg_Icon.Error);
        // Held in a local for the message's button, which may be pressed long after this window
        // has closed.
        var act = act_after_take_photo;
        msg.add_btn_msg(tamsel.L("choose_picture", "Choose a picture"), () => { msg.close(); service.Show_pictures_folder(act); });
    }

    // the picture keeps its own proportions inside the view
    private void Place()
    {
        var area = area_view.Rect;
        var n = _rawImage_photo.Node;
        if (_rawImage_photo.Image is not Picture p || area.Width <= 0 || area.Height <= 0) { n.Layout.Stretch(); return; }
        // The smaller ratio makes both sides fit: 640 by 480 in a 1280 by 720 area gives min(2,
        // 1.5) = 1.5, so 960 by 720.
        float k = MathF.Min(area.Width / p.Width, area.Height / p.Height);
        float w = p.Width * k, h = p.Height * k;
        n.Layout.AnchorMin = new(0.5f, 0.5f); n.Layout.AnchorMax = new(0.5f, 0.5f);
        n.Layout.OffsetMin = new(-w / 2, -h / 2); n.Layout.OffsetMax = new(w / 2, h / 2);
    }

    public void btn_rotation_camera_photo()
    {
        tamsel.play_sound_click();
        isCameraRotation = !isCameraRotation;
    }

    public void btn_mirror_camera_photo()
    {
        tamsel.play_sound_click();
        isCameraMirror = !isCameraMirror;
    }

    /// <summary>
    /// Switches to the camera facing the other way; it does not turn the picture. The flag is
    /// flipped before Start_camera, which reads it to choose the device.
    /// </summary>
    public void btn_rotate_camera_photo()
    {
        tamsel.play_sound_click();
        Stop_camera();
        isFrontFacing = !isFrontFacing;
        Start_camera();
    }

    public void btn_show_list_photo()
    {
        tamsel.play_sound_click();
        service.Show_list_img(p =>
        {
            // Taken out of the field and called only after close, so the caller gets the picture
            // once and finds this window already gone.
            var act = act_after_take_photo;
            act_after_take_photo = null;
            close();
            act?.Invoke(p);
        });
    }

    public void btn_choose_picture_folder()
    {
        tamsel.play_sound_click();
        service.Show_pictures_folder(p =>
        {
            var act = act_after_take_photo;
            act_after_take_photo = null;
            close();
            act?.Invoke(p);
        });
    }

    /// <summary>The shutter: the frame on screen becomes a photo, turned and mirrored as set, on a worker.</summary>
    public void btn_take_photo_camera()
    {
        // Without an open feed there is nothing to take, and a second press during a running photo
        // is ignored.
        if (_taking || tex is null || _starting) return;
        tamsel.play_sound_click();
        _taking = true;
        tamsel.StartRoutine(Take(), "camera photo");
    }

    private IEnumerator Take()
    {
        // the shutter's click sounds before the picture is taken
        yield return Wait.Seconds(0.2f);
        while (_previewJob is { IsDone: false }) yield return null;
        var feed = tex;
        var frame = feed?.KeepFrame();
        // The camera can be switched off during the short wait, or may have no frame yet. Clearing
        // _taking lets Update go on and the shutter be pressed again.
        if (frame is null || feed is null)
        {
            _taking = false;
            txt_status.Text = tamsel.L("camera_no_frame", "The camera has not sent a picture yet.");
            txt_status.Node.SetActive(true);
            yield break;
        }
        // Read after the wait, so a turn or flip pressed during it still counts. The frame is kept
        // before Stop_camera gives the feed up.
        bool rotate = isCameraRotation, mirror = isCameraMirror;
        Stop_camera();
        var work = WorkerJob<Picture>.Run(tamsel.engine.Workers, tamsel.engine.MainThread, () =>
        {
            var photo = frame;
            if (rotate) photo = ImageRotator.RotateImage(photo, 90);
            if (mirror) photo = PhotoTools.Mirror(photo);
            return photo;
        });
        yield return work;
        _taking = false;
        // The camera is already stopped by now, so the window closes instead of going back to a
        // live picture, and the caller is not called.
        if (!work.Succeeded) { tamsel.log("The photo could not be made: " + work.Error); close(); yield break; }
        var taken = work.Result!;
        service.Add_photo(taken);
        leng_img_photo = service.leng_img_photo;
        btn_photo_libary.Node.SetActive(true);
        var act = act_after_take_photo;
        close();
        act?.Invoke(taken);
    }

    public void close()
    {
        if (_closed) return;
        // Set before anything else, so a second call returns at once and an opening still under
        // way is released by Started.
        _closed = true;
        Stop_camera();
        UI.close();
    }

    /// <summary>
    /// Covers a window destroyed without close. After close tex is null, so the feed is not
    /// released twice.
    /// </summary>
    protected override void OnDestroyed()
    {
        if (tex != null) Release(tex);
        tex = null;
    }

    public static Node Build()
    {
        var root = new Node("window_camera");
        root.AddComponent(new Panel { Color = new Color4(12, 12, 16, 245) });
        root.AddComponent(new ModalRoot());
        var ui = root.AddComponent(new Tamsel_UI());
        var w = root.AddComponent(new Tamsel_Window_Camera { UI = ui });
        w.area_view = root.AddChild("area_view");
        // The 92 at the foot clears the button band, whose top edge is 20 + 56 = 76 from the
        // bottom, with 16 to spare.
        w.area_view.Layout.Stretch(16, 16, 16, 92);
        w._rawImage_photo = UiKit.Image(w.area_view, "_rawImage_photo", null);
        w.txt_status = UiKit.Label(w.area_view, "txt_status", "", 20, Color4.White, TextAlign.Center);
        w.txt_status.Node.Layout.Stretch();
        w.area_btns = root.AddChild("area_btns");
        UiKit.BottomBand(w.area_btns, 20, 56, 16, 16);
        // The order of these calls is the order on screen, since UiKit.Row places the children by
        // their position in the list.
        w.btn_close = Tamsel_Button_Item.Add(w.area_btns, "btn_close", w.close, ui, false);
        w.btn_rotation = Tamsel_Button_Item.Add(w.area_btns, "btn_rotation_camera_photo", w.btn_rotation_camera_photo, ui, false);
        w.btn_mirror = Tamsel_Button_Item.Add(w.area_btns, "btn_mirror_camera_photo", w.btn_mirror_camera_photo, ui, false);
        w.btn_take_photo = Tamsel_Button_Item.Add(w.area_btns, "btn_take_photo_camera", w.btn_take_photo_camera, ui, true);
        w.btn_switch = Tamsel_Button_Item.Add(w.area_btns, "btn_rotate_camera_photo", w.btn_rotate_camera_photo, ui, false);
        w.btn_photo_libary = Tamsel_Button_Item.Add(w.area_btns, "btn_photo_libary", w.btn_show_list_photo, ui, true);
        w.btn_choose_picture = Tamsel_Button_Item.Add(w.area_btns, "btn_choose_picture", w.btn_choose_picture_folder, ui, true);
        ui.area_btns.Add(w.area_btns);
        return root;
    }
}
