using Engine.Graphics;
using Engine.UI;

namespace Velmora.framework.core;

public sealed partial class Tamsel
{
    // The picture downloads run on the host, so closing a window never cuts one short.

    public void get_img(string url, ImageView img)
    {
        if (string.IsNullOrEmpty(url)) return;
        StartRoutine(tool.get_img_form_url(url, img, null, null), "get_img");
    }

    public void get_img(string url, Action<PixelImage>? act_done, Action<string>? act_fail)
    {
        if (string.IsNullOrEmpty(url)) return;
        StartRoutine(tool.get_img_form_url(url, null, act_done, act_fail), "get_img");
    }

    /// <summary>Unlike the others this one also runs for an empty address, so that the action always hears back (with none).</summary>
    public void get_img(string url, Action<PixelImage?> act_download_img) =>
        StartRoutine(tool.download_img_form_url(url ?? "", act_download_img), "get_img");

    public void get_img_and_save_file(string url, ImageView img, string path_save) =>
        StartRoutine(tool.get_img_form_url_and_save_file(url ?? "", img, path_save), "get_img_and_save_file");

    public void get_img_and_save_prefs(string url, ImageView? img, string s_key, Action<PixelImage>? act_done, Action<string>? act_fail)
    {
        if (string.IsNullOrEmpty(url)) return;
        StartRoutine(tool.get_img_form_url_and_save_prefs(url, img, s_key, act_done, act_fail), "get_img_and_save_prefs");
    }
}
