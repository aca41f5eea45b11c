using Engine.Scene;
using Engine.UI;

namespace Velmora.framework.core;

/// <summary>Puts the texts of its keys into fixed labels of a window, and the current flag into its flag images.</summary>
public sealed class Tamsel_lang_show : Component
{
    public List<string> key = new();
    public List<Label> emp = new();
    public List<ImageView> List_img_change_icon_lang = new();

    /// <summary>Text fields whose hint text is a language text.</summary>
    public List<string> placeholder_keys = new();
    public List<TextField> placeholders = new();

    public void load_lang_emp(Tamsel_lang lang)
    {
        for (int i = 0; i < key.Count && i < emp.Count; i++)
        {
            var text = lang.Val(key[i], "");
            if (text.Length > 0) emp[i].Text = text;
        }
        for (int i = 0; i < placeholder_keys.Count && i < placeholders.Count; i++)
        {
            var text = lang.Val(placeholder_keys[i], "");
            if (text.Length > 0) placeholders[i].Placeholder = text;
        }
    }

    public void load_lang_emp(object? sp_lang_cur, Tamsel_lang lang)
    {
        load_lang_emp(lang);
        set_flag(sp_lang_cur);
    }

    public void set_flag(object? flag)
    {
        foreach (var img in List_img_change_icon_lang) img.Image = flag;
    }
}
