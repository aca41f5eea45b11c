#!/usr/bin/env python3
"""Builds the language seed: the "lang" list (with flag pictures) and the "lang_data" texts.

Every L("key", "English") lookup in the app's code gets a text in each language; the English
text is the code's own default, the others come from translations.json. Run with --check to
list keys that still lack a translation.
"""
import json, os, re, subprocess, sys

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
SEED = os.path.join(ROOT, "src", "DocStore", "seed")
LANGS = [("en", "English"), ("vi", "Vietnamese"), ("es", "Spanish")]
# texts bound to fixed labels of the main screen (keys given to the language label binder)
BOUND = {
    "btn_log": "Log", "btn_info": "Info", "btn_translate": "Translate", "btn_teach": "Teach me", "btn_report": "Report",
    "btn_add_father": "Reply to this", "btn_clear": "Clear", "btn_replay": "Replay", "btn_more": "More", "btn_send": "Send",
    "inp_chat_tip": "Say something…", "menu_home": "Home", "menu_weather": "Weather", "menu_music": "Music",
    "menu_outfits": "Outfits", "menu_scene": "Scene", "menu_chat": "Chat", "home_lang": "Language", "home_log": "Activity log",
    "home_share": "Share", "home_rate": "Rate", "home_more_apps": "More apps", "home_login": "Account",
    "test_prev": "‹ Previous", "test_play": "▶ Play", "test_next": "Next ›", "test_close": "✕ Close test",
    "menu_animations": "Animations", "menu_dance_choose": "Choose dance", "menu_dance": "Dance",
    "btn_live_replay": "▶ Narration",
    "home_my_replies": "My replies", "home_query_keys": "Query keywords",
    "home_setting": "Settings",
    "offline": "Offline",
}
BOUND["home_playlist"] = "My playlist"
BOUND["home_voice"] = "Voice"
# texts whose keys the code builds at run time: each character's name, by its manager's name_sex
BUILT = {"name_char_Boy": "Leo", "name_char_Girl": "Mia"}
# texts that the framework's windows bind to their own buttons by key
FRAMEWORK_BOUND = {"done": "Done", "exit": "Exit", "cancel": "Cancel"}
# keys looked up with different English texts in different places: English keeps each place's own
SEVERAL = {"brain_add", "face", "act", "cm_keyword", "cm_msg", "setting_char_sex", "user_sex_girl", "ai_gpt", "ai_prioritize", "rate", "sel_lang_app", "exit_app_other", "delete_all_data_tip", "setting_bubble_icon", "setting_bubble_icon_tip", "setting_on", "setting_off"}
# account texts: the login window, the form and the account box each say them their own way
SEVERAL |= {"acc_info", "user_email", "user_phone", "user_avatar", "user_sex", "user_sex_boy"}
SEVERAL |= {"music_list", "share_song"}
# the soundtrack row says "Soundtrack", the soundtrack box "Background music games"
SEVERAL |= {"list_bk_music"}
LOOKUP = re.compile(r'\bL\(\s*"([^"]+)"\s*,\s*"((?:[^"\\]|\\.)*)"\s*\)')


def code_keys():
    found = {}
    for base, _, files in os.walk(os.path.join(ROOT, "src", "Velmora")):
        for name in files:
            if not name.endswith(".cs"):
                continue
            text = open(os.path.join(base, name), encoding="utf-8").read()
            framework = os.sep + "framework" + os.sep in os.path.join(base, name)
            for key, default in LOOKUP.findall(text):
                default = json.loads('"' + default + '"')
                found.setdefault(key, (default, framework))
    for key, default in {**BOUND, **BUILT}.items():
        found.setdefault(key, (default, False))
    for key, default in FRAMEWORK_BOUND.items():
        # the framework's windows bind these by key, so they stay framework texts wherever else they are looked up
        found[key] = (found[key][0] if key in found else default, True)
    return found


def flags():
    out = os.path.join(SEED, "files", "flags")
    os.makedirs(out, exist_ok=True)
    draw = {
        # a white field with a red cross, a red field with a yellow star, red-yellow-red bands
        "en": ["-size", "96x64", "xc:white", "-fill", "#CE1124", "-draw", "rectangle 40,0 55,63", "-draw", "rectangle 0,24 95,39"],
        "vi": ["-size", "96x64", "xc:#DA251D", "-fill", "#FFFF00", "-draw",
               "polygon 48,14 53,28 68,28 56,37 60,51 48,42 36,51 40,37 28,28 43,28"],
        "es": ["-size", "96x64", "xc:#AA151B", "-fill", "#F1BF00", "-draw", "rectangle 0,16 95,47"],
    }
    for key, args in draw.items():
        path = os.path.join(out, key + ".png")
        subprocess.run(["convert", *args, "-strip", path], check=True)


def main():
    translations = json.load(open(os.path.join(os.path.dirname(__file__), "translations.json"), encoding="utf-8"))
    keys = code_keys()
    missing = [(k, l) for k in sorted(keys) for l, _ in LANGS[1:] if k not in translations.get(l, {})]
    if missing:
        for k, l in missing:
            print(f"missing {l}: {k} = {keys[k][0]!r}")
        if "--check" in sys.argv or missing:
            sys.exit(1)
    framework = {l: {} for l, _ in LANGS}
    app = {l: {} for l, _ in LANGS}
    for key, (default, is_framework) in sorted(keys.items()):
        target = framework if is_framework else app
        if key not in SEVERAL:
            target["en"][key] = default
        for l, _ in LANGS[1:]:
            target[l][key] = translations[l][key]
    lang_docs = [{"id": l, "fields": {"id": l, "key": l, "name": n, "icon": f"files/flags/{l}.png"}} for l, n in LANGS]
    data_docs = [{"id": "lang_app", "fields": {"id": "lang_app", **framework}}, {"id": "lang_velmora", "fields": {"id": "lang_velmora", **app}}]
    json.dump(lang_docs, open(os.path.join(SEED, "lang.json"), "w", encoding="utf-8"), ensure_ascii=False, indent=1)
    json.dump(data_docs, open(os.path.join(SEED, "lang_data.json"), "w", encoding="utf-8"), ensure_ascii=False, indent=1)
    if "--no-flags" not in sys.argv:
        flags()
    print(f"{len(keys)} texts in {len(LANGS)} languages")


main()
