#!/usr/bin/env python3
"""Builds the seed content of the English reply collection "chat-en" from
the data in tools/seed/data/en (see README.md beside this script).

Run from anywhere:  python3 tools/seed/gen_chat_en.py
Writes src/DocStore/seed/chat-en.json and checks it; `--check` only checks the
file that is already there.

Each key is also stored under the other ways people type it ("i am sad",
"how are you?", "hi!"; see en_forms, with the word lists of phrasings.json).
Those copies come after the written replies, so adding forms never changes a
document that stores already hold.
"""

import os
import re
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import chat_seed as seed  # noqa: E402
from chat_seed import PAIRS, SYSTEM_KEYS  # noqa: E402

LANG = seed.Lang("en")
OUT = LANG.out_path()
PHRASINGS = LANG.phrasings
CONTRACTIONS = [tuple(p) for p in PHRASINGS["contractions"]]
QUESTION_WORDS = tuple(PHRASINGS["question_starts"])
EXCLAIMS = set(PHRASINGS["exclaims"])
ALIASES = PHRASINGS["aliases"]


# --------------------------------------------------------------------------
# Other ways of typing a key. People write "i am sad" as often as "i'm sad",
# end questions with "?" and greetings with "!". Each such form answers like
# the reply it copies, follow-ups included.

def en_forms(key):
    """The other forms of an English key, most natural first."""
    bases = [key] + ALIASES.get(key, [])
    for b in list(bases):
        long, plain = b, b
        for short, full in CONTRACTIONS:
            long = re.sub(r"\b%s\b" % re.escape(short), full, long)
        plain = b.replace("'", "")
        bases += [long, plain]
    bases = list(dict.fromkeys(bases))
    out = list(bases)
    if key.startswith(QUESTION_WORDS):
        out += [b + "?" for b in bases]
    if key in EXCLAIMS:
        out += [b + "!" for b in bases]
    return [f for f in dict.fromkeys(out) if f != key]


def build():
    roots = [r for group in LANG.roots() for r in group]
    return seed.add_review(LANG, seed.add_forms(seed.emit_all(LANG, roots), en_forms, LANG.make_id))


# --------------------------------------------------------------------------
# Checks the product, not this script: run on the written file.

ID_RE = re.compile(r"^chat[0-9a-f]{32}$")
COLOR_RE = re.compile(r"^#([0-9A-Fa-f]{6}|[0-9A-Fa-f]{8})$")
DATE_RE = re.compile(r"^\d{4}-\d{2}-\d{2}T\d{2}:\d{2}:\d{2}Z$")
FIELDS = ["id", "key", "msg", "pater", "act", "action", "face", "color", "icon", "func", "link",
          "mp3", "status", "sex_user", "sex_character", "user", "date_create", "limit", "lang"]
FUNCS = {"0"} | set(seed.NAMED["functions"].values())


def check(docs):
    """The published replies by the rules below, the review part by its own, and the banned words."""
    passed, pending, errors = seed.split_review(docs)
    errors += check_passed(passed)
    if os.path.exists(seed.BLOCK_PATH):
        errors += seed.check_block(docs[0]["fields"]["lang"], docs, seed.read(seed.BLOCK_PATH))
    return errors


def check_passed(docs):
    errors = []
    by_id = {}
    for d in docs:
        f = d.get("fields", {})
        if set(d) != {"id", "fields"}:
            errors.append("%s: document members %s" % (d.get("id"), sorted(d)))
        if d["id"] in by_id:
            errors.append("duplicate id " + d["id"])
        by_id[d["id"]] = f
        if list(f) != FIELDS:
            errors.append("%s: fields %s" % (d["id"], list(f)))
        if f.get("id") != d["id"] or not ID_RE.match(d["id"]):
            errors.append("%s: bad id" % d["id"])
        for k, v in f.items():
            if k == "user":
                if not (isinstance(v, dict) and set(v) == {"id", "name", "avatar", "lang"}
                        and all(isinstance(x, str) for x in v.values())):
                    errors.append("%s: bad user" % d["id"])
            elif not isinstance(v, str):
                errors.append("%s: %s is not a string" % (d["id"], k))
        if any(not isinstance(v, str) for k, v in f.items() if k != "user"):
            continue
        key = f["key"]
        if key != key.strip().lower() or not key:
            errors.append("%s: key %r not trimmed lower-case" % (d["id"], key))
        if not f["msg"].strip():
            errors.append("%s: empty msg" % d["id"])
        if "[[" in f["msg"]:
            errors.append("%s: unresolved token in %r" % (d["id"], f["msg"]))
        if f["face"] and not (f["face"].isdigit() and 0 <= int(f["face"]) <= 18):
            errors.append("%s: face %r" % (d["id"], f["face"]))
        if f["action"] and not (f["action"].isdigit() and 0 <= int(f["action"]) <= 39):
            errors.append("%s: action %r" % (d["id"], f["action"]))
        if not COLOR_RE.match(f["color"]):
            errors.append("%s: color %r" % (d["id"], f["color"]))
        if f["func"] not in FUNCS:
            errors.append("%s: func %r" % (d["id"], f["func"]))
        # functions 16 and 19 take a settings screen's action name or an app's id as their link
        if f["func"] in ("16", "19"):
            if not re.match(r"^[A-Za-z0-9._-]{1,200}$", f["link"]):
                errors.append("%s: tool name %r" % (d["id"], f["link"]))
        elif f["link"] and not f["link"].startswith("https://"):
            errors.append("%s: link %r" % (d["id"], f["link"]))
        if not DATE_RE.match(f["date_create"]):
            errors.append("%s: date %r" % (d["id"], f["date_create"]))
        if (f["status"], f["limit"], f["lang"], f["mp3"], f["icon"]) != ("passed", "1", "en", "", ""):
            errors.append("%s: fixed fields" % d["id"])
        if (f["sex_user"], f["sex_character"]) not in PAIRS:
            errors.append("%s: sex pair" % d["id"])
    for doc_id, f in by_id.items():
        p = f["pater"]
        if p:
            parent = by_id.get(p)
            if parent is None:
                errors.append("%s: pater %s missing" % (doc_id, p))
            elif (parent["sex_user"], parent["sex_character"]) != (f["sex_user"], f["sex_character"]):
                errors.append("%s: pater in another sex pair" % doc_id)
    roots = {}
    for f in by_id.values():
        if not f["pater"]:
            roots.setdefault(f["key"], set()).add((f["sex_user"], f["sex_character"]))
    for h in range(24):
        if roots.get("hi_%d" % h) != set(PAIRS):
            errors.append("greeting hi_%d missing for some pair" % h)
    for k in SYSTEM_KEYS:
        if roots.get(k) != set(PAIRS):
            errors.append("%s missing for some pair" % k)
    for k, pairs in roots.items():
        if pairs != set(PAIRS):
            errors.append("root key %r only for %s" % (k, sorted(pairs)))
    # The same key under the same parent must be one reply per variant, not two
    # copies of one text.
    seen = set()
    for f in by_id.values():
        sig = (f["pater"], f["key"], f["sex_user"], f["sex_character"], f["msg"])
        if sig in seen:
            errors.append("duplicate reply %r under %r" % (f["key"], f["pater"]))
        seen.add(sig)
    return errors


def stats(docs):
    by_id = {d["id"]: d["fields"] for d in docs}
    keys = {f["key"] for f in by_id.values()}
    root_keys = {f["key"] for f in by_id.values() if not f["pater"]}
    everyday_roots = {k for k in root_keys if not k.startswith("hi_") and k not in SYSTEM_KEYS}
    branch = {(by_id[f["pater"]]["key"], f["key"]) for f in by_id.values() if f["pater"]}
    greet_branch = {p for p in branch if p[0].startswith("hi_")}
    faces = sorted({f["face"] for f in by_id.values() if f["face"]}, key=int)
    funcs = sorted({f["func"] for f in by_id.values() if f["func"] != "0"}, key=int)
    acts = sorted({f["act"] for f in by_id.values() if f["act"]})
    actions = sorted({f["action"] for f in by_id.values() if f["action"]}, key=int)
    children = sum(1 for f in by_id.values() if f["pater"])
    return {
        "documents": len(docs),
        "child documents": children,
        "distinct keys": len(keys),
        "distinct root keys": len(root_keys),
        "everyday root keys": len(everyday_roots),
        "branch pairs (parent key, child key)": len(branch),
        "branch pairs outside greetings": len(branch - greet_branch),
        "faces": faces,
        "funcs": funcs,
        "act names": acts,
        "action indices": actions,
        "with link": sum(1 for f in by_id.values() if f["link"]),
    }


def main():
    if "--check" not in sys.argv:
        seed.write_block()
        docs = build()
        errors = check(docs)
        if errors:
            print("\n".join(errors[:50]))
            sys.exit(1)
        seed.write(OUT, docs)
    docs = seed.read(OUT)
    errors = check(docs)
    if errors:
        print("\n".join(errors[:50]))
        sys.exit(1)
    for k, v in stats(docs).items():
        print("%s: %s" % (k, v))


if __name__ == "__main__":
    main()
