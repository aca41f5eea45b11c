using Engine.Graphics;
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

    // What each label and hint said when it was bound: the English text it goes back to in a
    // language that has no text of its own for the key, instead of keeping the last language's.
    private readonly List<string> _defaults = new();
    private readonly List<string> _placeholder_defaults = new();

    /// <summary>Binds a label to a key; the label's own text is the English default.</summary>
    public void bind(string s_key, Label label)
    {
        key.Add(s_key);
        emp.Add(label);
    }

    /// <summary>Binds a field's hint text to a key; its own hint is the English default.</summary>
    public void bind_placeholder(string s_key, TextField field)
    {
        placeholder_keys.Add(s_key);
        placeholders.Add(field);
    }

    public void load_lang_emp(Tamsel_lang lang)
    {
        int labels = Math.Min(key.Count, emp.Count);
        for (int i = _defaults.Count; i < labels; i++) _defaults.Add(emp[i].Text);
        for (int i = 0; i < labels; i++) emp[i].Text = Text(lang, key[i], _defaults[i]);
        int hints = Math.Min(placeholder_keys.Count, placeholders.Count);
        for (int i = _placeholder_defaults.Count; i < hints; i++) _placeholder_defaults.Add(placeholders[i].Placeholder);
        for (int i = 0; i < hints; i++) placeholders[i].Placeholder = Text(lang, placeholder_keys[i], _placeholder_defaults[i]);
    }

    private static string Text(Tamsel_lang lang, string s_key, string s_default)
    {
        var text = lang.Val(s_key, "");
        return text.Length > 0 ? text : s_default;
    }

    public void load_lang_emp(ImageSource? sp_lang_cur, Tamsel_lang lang)
    {
        load_lang_emp(lang);
        set_flag(sp_lang_cur);
    }

    public void set_flag(ImageSource? flag)
    {
        foreach (var img in List_img_change_icon_lang) img.Image = flag;
    }
}
