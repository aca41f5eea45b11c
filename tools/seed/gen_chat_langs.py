#!/usr/bin/env python3
"""Builds the seed content of the Vietnamese and Spanish reply collections
"chat-vi" and "chat-es" from the data in tools/seed/data/vi and data/es (see
README.md beside this script).

Run from anywhere:  python3 tools/seed/gen_chat_langs.py [vi] [es]
Writes src/DocStore/seed/chat-vi.json and chat-es.json and checks them;
`--check` only checks the files that are already there.

The reply model and its rules are those of chat_seed.py, shared with
gen_chat_en.py, so the three collections stay alike. What differs per
language:

* Ids hash the language too ("chat-vi/..." and "chat-es/..."), so a device
  that switches language never sees an id of another collection.
* Tokens (tokens.json): Vietnamese pronouns depend on the sex pair, Spanish
  agreement is written inline as [[u:o|a]] (by the user's sex) or [[c:o|a]]
  (by the character's).
* Keys are what people really type. Vietnamese users often type without
  tone marks and Spanish users without accents or "¿ ?", so every key also
  gets those plain forms as extra replies with the same content (and their
  own ids), unless a sibling already uses that key.
"""

import os
import re
import sys
import unicodedata

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import chat_seed as seed  # noqa: E402
import gen_chat_en as en  # noqa: E402
from chat_seed import INLINE_RE  # noqa: E402


# --------------------------------------------------------------------------
# Plain-typed forms of a key.

def _collapse(s):
    return re.sub(r"\s+", " ", s).strip()


def _strip_punct(s):
    return _collapse(re.sub(r"[¿¡?!.,]", " ", s))


def vi_plain(key):
    """"bạn khỏe không?" -> {"bạn khỏe không", "ban khoe khong"}."""
    bare = _strip_punct(key)
    no_marks = "".join(ch for ch in unicodedata.normalize("NFD", bare) if not unicodedata.combining(ch))
    no_marks = no_marks.replace("đ", "d").replace("Đ", "d")
    return [bare, unicodedata.normalize("NFC", no_marks)]


def es_plain(key):
    """"¿cómo estás?" -> {"cómo estás", "como estas"}; "ñ" is kept because
    Spanish keyboards have it and dropping it changes words."""
    bare = _strip_punct(key)
    nfd = unicodedata.normalize("NFD", bare)
    no_acc = unicodedata.normalize("NFC", "".join(ch for ch in nfd if ch not in "\u0301\u0308"))
    return [bare, no_acc]


# --------------------------------------------------------------------------
# Other ways of typing a key (see add_forms in chat_seed.py): questions ended
# with "?", greetings with "!", and the phrasings of phrasings.json that people
# use as often as the written key. Each new form comes with its plain-typed forms.

def _forms(key, aliases, plain, question, exclaim, ask, shout):
    bases = [key]
    for a in aliases.get(key, []):
        bases += [a] + plain(a)
    bases = list(dict.fromkeys(bases))
    out = list(bases)
    if question(key):
        out += [f for b in bases for f in ask(b)]
    if exclaim(key):
        out += [f for b in bases for f in shout(b)]
    return [f for f in dict.fromkeys(out) if f != key]


VI = seed.Lang("vi", vi_plain)
VI_ALIASES = VI.phrasings["aliases"]
VI_ASK_LAST = set(VI.phrasings["question_last_words"])
VI_ASK_IN = tuple(VI.phrasings["question_words"])
VI_NOT_ASKED = set(VI.phrasings["not_questions"])
# an exclamation is one whichever way it is typed
VI_EXCLAIMS = {f for k in VI.phrasings["exclaims"] for f in [k] + vi_plain(k)}


def vi_question(key):
    words = key.split()
    return key not in VI_NOT_ASKED and bool(words) and (words[-1] in VI_ASK_LAST or any(w in key for w in VI_ASK_IN))


def vi_forms(key):
    return _forms(key, VI_ALIASES, vi_plain, vi_question, lambda k: k in VI_EXCLAIMS,
                  lambda b: [b + "?"], lambda b: [b + "!"])


ES = seed.Lang("es", es_plain)
ES_ALIASES = ES.phrasings["aliases"]
ES_EXCLAIMS = {f for k in ES.phrasings["exclaims"] for f in [k] + es_plain(k)}


def es_ask(b):
    """"¿cómo estás?" is also typed "cómo estás?", "¿como estas?" and "como estas?"."""
    if not (b.startswith("¿") and b.endswith("?")):
        return []
    inner = b[1:-1]
    plain = es_plain(inner)[-1]
    return [inner + "?", "¿" + plain + "?", plain + "?"]


def es_forms(key):
    return _forms(key, ES_ALIASES, es_plain, lambda k: k.startswith("¿"), lambda k: k in ES_EXCLAIMS,
                  es_ask, lambda b: [b + "!", "¡" + b + "!"])


LANGS = {"vi": (VI, vi_forms), "es": (ES, es_forms)}


def out_path(code):
    return LANGS[code][0].out_path()


def build(code):
    lang, forms = LANGS[code]
    greetings, system, everyday = lang.roots()
    roots = greetings + seed.with_plain_forms(system + everyday, lang.plain_forms)
    # The greetings' follow-ups get their plain forms too; the hi_ keys
    # themselves are sent by the app, never typed.
    for r in greetings:
        r.kids = seed.with_plain_forms(r.kids, lang.plain_forms)
    return seed.add_review(lang, seed.add_forms(seed.emit_all(lang, roots), forms, lang.make_id))


MARKS = {"vi": re.compile(r"[ăâđêôơưáàảãạéèẻẽẹíìỉĩịóòỏõọúùủũụýỳỷỹỵ]"),
         "es": re.compile(r"[áéíóúñü¿¡]")}


def check(code, docs):
    """The English checks with this language's code, plus what a foreign
    collection can get wrong: an id shared with another collection, an
    untranslated text, or a root key missing its plain-typed form."""
    passed, _, errors = seed.split_review(docs)
    if os.path.exists(seed.BLOCK_PATH):
        errors += seed.check_block(code, docs, seed.read(seed.BLOCK_PATH))
    # the English checks insist on lang "en"; run them on a copy that says so and
    # keep their findings, then check the language itself here.
    as_en = [{"id": d["id"], "fields": dict(d["fields"], lang="en")} for d in passed]
    errors += en.check_passed(as_en)
    lang = LANGS[code][0]
    for d in docs:
        f = d["fields"]
        if f.get("lang") != code or f.get("user", {}).get("lang") != code:
            errors.append("%s: lang" % d["id"])
        if INLINE_RE.search(f["msg"]) or "[[" in f["msg"] or "]]" in f["msg"]:
            errors.append("%s: unresolved token in %r" % (d["id"], f["msg"]))
        for tag in re.findall(r"\{(\w+)\}", f["msg"]):
            if tag not in ("ten_user", "name_user", "ten_nv", "name_nv", "gio", "phut", "thang", "nam", "key_chat", "song_name"):
                errors.append("%s: placeholder {%s} does not fit this language" % (d["id"], tag))
    by_id = {d["id"]: d["fields"] for d in docs}
    # a reply waiting for review is as its author typed it; the published ones get the plain forms
    roots = {d["fields"]["key"] for d in passed if not d["fields"]["pater"]}
    for k in roots:
        if not k.startswith("hi_") and k not in en.SYSTEM_KEYS:
            for form in lang.plain_forms(k):
                if form not in roots:
                    errors.append("root key %r lacks its plain form %r" % (k, form))
    # Every greeting and most replies should be visibly in the language.
    marked = sum(1 for f in by_id.values() if MARKS[code].search(f["msg"].lower()))
    if marked < 0.6 * len(docs):
        errors.append("only %d of %d texts carry %s letters" % (marked, len(docs), code))
    others = set()
    for other in ["en"] + [c for c in LANGS if c != code]:
        p = out_path(other) if other != "en" else en.OUT
        if os.path.exists(p):
            others |= {d["id"] for d in seed.read(p)}
    shared = others & set(by_id)
    if shared:
        errors.append("%d ids shared with another collection, e.g. %s" % (len(shared), sorted(shared)[0]))
    return errors


def stats(docs, code):
    s = en.stats(docs)
    lang = LANGS[code][0]
    typed = {d["fields"]["key"] for d in docs if not d["fields"]["pater"]} - set(en.SYSTEM_KEYS)
    typed = {k for k in typed if not k.startswith("hi_")}
    copies = {f for k in typed for f in lang.plain_forms(k) if f != k}
    s["everyday root keys as written (plain-typed copies apart)"] = len(typed - copies)
    return s


def main():
    codes = [a for a in sys.argv[1:] if not a.startswith("--")] or list(LANGS)
    failed = False
    if "--check" not in sys.argv:
        seed.write_block()
    for code in codes:
        path = out_path(code)
        if "--check" not in sys.argv:
            docs = build(code)
            errors = check(code, docs)
            if errors:
                print("== chat-%s\n%s" % (code, "\n".join(errors[:50])))
                failed = True
                continue
            seed.write(path, docs)
        docs = seed.read(path)
        errors = check(code, docs)
        print("== chat-%s" % code)
        if errors:
            failed = True
            print("\n".join(errors[:50]))
            continue
        for k, v in stats(docs, code).items():
            print("%s: %s" % (k, v))
    sys.exit(1 if failed else 0)


if __name__ == "__main__":
    main()
