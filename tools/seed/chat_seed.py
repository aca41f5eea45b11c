"""The rules that turn the reply data in tools/seed/data into the store's reply
collections ("chat-en", "chat-vi", "chat-es"); gen_chat_en.py and
gen_chat_langs.py run them. See README.md beside this file for the data.

Every document id is derived from the reply's place in the data (key or tag,
sex pair, variant, parent chain), so reruns give the same ids and the same
file, and devices that already copied a seeded reply never get it twice.
Documents are dated 41 s apart in the order they are written, so moving a
reply changes its date, never its id.
"""

import datetime
import hashlib
import json
import os
import re

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.dirname(os.path.dirname(HERE))
DATA = os.path.join(HERE, "data")
SEED = os.path.join(ROOT, "src", "DocStore", "seed")

PAIRS = [("0", "0"), ("0", "1"), ("1", "0"), ("1", "1")]  # (user sex, character sex)
BASE_DATE = datetime.datetime(2025, 3, 1, 8, 0, 0)
# The files of a language folder, in the order their replies are written.
KINDS = ("greetings", "system", "replies")
SYSTEM_KEYS = ["tip", "hit", "found_song", "no_found_song"]

INLINE_RE = re.compile(r"\[\[([uc]):([^|\]]*)\|([^\]]*)\]\]")
TOKEN_RE = re.compile(r"\[\[(\w+)\]\]")
ATTRS = ("face", "color", "action", "act", "func", "link")
REPLY_FIELDS = {"key", "tag", "texts", "kids"} | set(ATTRS)
VARIANT_FIELDS = {"text", "kids"} | set(ATTRS)
PAIR_KEYS = {"00", "01", "10", "11", "c0", "c1", "u0", "u1", "*"}


def load(*parts):
    with open(os.path.join(DATA, *parts), encoding="utf-8") as fh:
        return json.load(fh)


NAMED = load("names.json")
# Faces, colours and app functions are written by name in the data; a value
# that is no name (an action index, a clip name) stands as it is.
NAMES = {"face": NAMED["faces"], "color": NAMED["colors"], "func": NAMED["functions"]}
DEFAULTS = dict(face="", color=NAMED["colors"]["white"], action="", act="", func="0", link="")


def pick(text, u, c):
    """A text, or a dict of texts by pair ("01": user sex then character sex) or
    by one side ("c1", "u0"); the most specific entry wins."""
    if isinstance(text, dict):
        for k in (u + c, "c" + c, "u" + u, "*"):
            if k in text:
                return text[k]
        raise ValueError("no text for pair %s%s in %r" % (u, c, text))
    return text


class Variant:
    """One text of a reply, with optional overrides and its own follow-ups."""

    def __init__(self, text, kids=(), **attrs):
        self.text, self.kids, self.attrs = text, list(kids), attrs


class Reply:
    """A reply key with one or more variants. List-valued attributes are cycled
    over the variants."""

    def __init__(self, key, variants, kids=(), tag="", **attrs):
        self.key = key
        self.variants = list(variants)
        self.kids = list(kids)
        self.attrs = dict(DEFAULTS, **attrs)
        self.tag = tag or key

    def attr(self, name, i, variant):
        if name in variant.attrs:
            return variant.attrs[name]
        v = self.attrs[name]
        if isinstance(v, (list, tuple)):
            return v[i % len(v)]
        return v


def _named(name, v):
    if isinstance(v, list):
        return [_named(name, x) for x in v]
    if isinstance(v, dict):
        return {k: _named(name, x) for k, x in v.items()}
    return NAMES.get(name, {}).get(v, v)


class ReplyFile:
    """One data file: {"replies": [...], "shared": {name: reply}}. A reply may
    stand in a list as "@name", the shared reply of that name; a reply whose
    "key" is a list is the same reply under each of those keys."""

    def __init__(self, path):
        self.path = path
        self.data = load(*path)
        self.shared = self.data.get("shared", {})
        self.made = {}

    def replies(self):
        return self._list(self.data["replies"], "replies")

    def _list(self, items, where):
        out = []
        for item in items:
            out += self._reply(item, where)
        return out

    def _reply(self, d, where):
        if isinstance(d, str):
            if not d.startswith("@") or d[1:] not in self.shared:
                raise ValueError("%s, %s: %r names no shared reply" % ("/".join(self.path), where, d))
            if d not in self.made:
                self.made[d] = self._reply(self.shared[d[1:]], d)
            return self.made[d]
        where = "%s > %s" % (where, d.get("key"))
        unknown = set(d) - REPLY_FIELDS
        if unknown or "key" not in d or not d.get("texts"):
            raise ValueError("%s, %s: needs key and texts; unknown fields %s" % ("/".join(self.path), where, sorted(unknown)))
        variants = [self._variant(t, where) for t in d["texts"]]
        kids = self._list(d.get("kids", []), where)
        attrs = {a: _named(a, d[a]) for a in ATTRS if a in d}
        keys = d["key"] if isinstance(d["key"], list) else [d["key"]]
        return [Reply(k, variants, kids, d.get("tag", ""), **attrs) for k in keys]

    def _variant(self, t, where):
        if isinstance(t, dict) and not (set(t) <= PAIR_KEYS):
            unknown = set(t) - VARIANT_FIELDS
            if unknown or "text" not in t:
                raise ValueError("%s, %s: a text needs \"text\"; unknown fields %s" % ("/".join(self.path), where, sorted(unknown)))
            attrs = {a: _named(a, t[a]) for a in ATTRS if a in t}
            return Variant(t["text"], self._list(t.get("kids", []), where), **attrs)
        return Variant(t)


class Lang:
    """A language's tokens and its folder of reply data."""

    def __init__(self, code, plain_forms=lambda key: []):
        self.code = code
        # the ways a key is typed without its marks, each a reply of its own
        self.plain_forms = plain_forms
        self.tokens = load(code, "tokens.json")
        self.phrasings = load(code, "phrasings.json")
        self.author = {"id": "velmora", "name": "Velmora", "avatar": "", "lang": code}

    def roots(self):
        """The greetings, the app's own messages and the everyday replies, each
        a list of root replies."""
        return [ReplyFile((self.code, kind + ".json")).replies() for kind in KINDS]

    def resolve(self, text, u, c):
        text = pick(text, u, c)
        text = INLINE_RE.sub(lambda m: m.group(2) if (u if m.group(1) == "u" else c) == "0" else m.group(3), text)
        text = TOKEN_RE.sub(lambda m: pick(self.token(m.group(1), text), u, c), text)
        # A girl character's "~" takes the place of a closing full stop
        # ("Tú puedes~", not "Tú puedes.~").
        return text.replace(".~", "~")

    def token(self, name, text):
        if name not in self.tokens:
            raise ValueError("%s/tokens.json has no [[%s]] (in %r)" % (self.code, name, text))
        return self.tokens[name]

    def make_id(self, path):
        return "chat" + hashlib.md5(("chat-%s/%s" % (self.code, path)).encode("utf-8")).hexdigest()

    def out_path(self):
        return os.path.join(SEED, "chat-%s.json" % self.code)


def date(n):
    return (BASE_DATE + datetime.timedelta(seconds=41 * n)).strftime("%Y-%m-%dT%H:%M:%SZ")


class Builder:
    def __init__(self, lang):
        self.lang = lang
        self.docs = []

    def emit(self, r, u, c, pater="", path=""):
        lang = self.lang
        for i, v in enumerate(r.variants):
            p = "%s>%s|%s%s|%d" % (path, r.tag, u, c, i)
            doc_id = lang.make_id(p)

            def a(name):
                return lang.resolve(r.attr(name, i, v), u, c)

            fields = {
                "id": doc_id,
                "key": r.key,
                "msg": lang.resolve(v.text, u, c),
                "pater": pater,
                "act": a("act"),
                "action": a("action"),
                "face": a("face"),
                "color": a("color"),
                "icon": "",
                "func": a("func"),
                "link": a("link"),
                "mp3": "",
                "status": "passed",
                "sex_user": u,
                "sex_character": c,
                "user": dict(lang.author),
                "date_create": date(len(self.docs)),
                "limit": "1",
                "lang": lang.code,
            }
            self.docs.append({"id": doc_id, "fields": fields})
            for kid in r.kids + v.kids:
                self.emit(kid, u, c, pater=doc_id, path=p)


def emit_all(lang, roots):
    b = Builder(lang)
    for r in roots:
        for u, c in PAIRS:
            b.emit(r, u, c)
    return b.docs


def with_plain_forms(replies, plain_forms, memo=None):
    """Copies a list of sibling replies, adding the plain-typed forms of each
    key (recursively for the follow-ups) unless a sibling has that key."""
    memo = {} if memo is None else memo
    taken = {r.key for r in replies}
    out = []
    for r in replies:
        out.append(_copy(r, r.key, r.tag, plain_forms, memo))
        for form in plain_forms(r.key):
            if form and form not in taken:
                taken.add(form)
                out.append(_copy(r, form, r.tag + "~" + form, plain_forms, memo))
    return out


def _copy(r, key, tag, plain_forms, memo):
    mk = (id(r), key)
    if mk in memo:
        return memo[mk]
    n = Reply.__new__(Reply)
    n.key, n.tag, n.attrs = key, tag, r.attrs
    memo[mk] = n
    n.kids = with_plain_forms(r.kids, plain_forms, memo)
    n.variants = [Variant(v.text, kids=with_plain_forms(v.kids, plain_forms, memo), **v.attrs) for v in r.variants]
    return n


def add_forms(docs, forms, make_id):
    """The documents as they are, then, for every key that has other forms, a copy of its reply
    (and of the follow-ups under it) for each form that no sibling answers yet. The first documents
    stay byte for byte what they were, and the copies are dated after them, so that a store seeded
    before gains the copies and nothing else."""
    kids = {}
    for d in docs:
        f = d["fields"]
        kids.setdefault((f["pater"], f["sex_user"], f["sex_character"]), []).append(d)
    out = list(docs)

    def copy(d, key, pater):
        f = dict(d["fields"])
        f["id"] = make_id("forms/%s>%s~%s" % (pater, d["id"], key))
        f["key"], f["pater"] = key, pater
        f["date_create"] = date(len(out))
        out.append({"id": f["id"], "fields": f})
        group(kids.get((d["id"], f["sex_user"], f["sex_character"]), []), f["id"], True)

    def group(siblings, pater, copies):
        taken = {d["fields"]["key"] for d in siblings}
        for d in siblings:
            if copies:
                copy(d, d["fields"]["key"], pater)
            else:
                f = d["fields"]
                group(kids.get((d["id"], f["sex_user"], f["sex_character"]), []), d["id"], False)
        by_key = {}
        for d in siblings:
            by_key.setdefault(d["fields"]["key"], []).append(d)
        for key, variants in by_key.items():
            for form in forms(key):
                if form not in taken:
                    taken.add(form)
                    for d in variants:
                        copy(d, form, pater)
    for (pater, u, c), roots in list(kids.items()):
        if pater == "":
            group(roots, "", False)
    return out


def write(path, docs):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w", encoding="utf-8", newline="\n") as fh:
        # One document per line: small file, readable diffs.
        fh.write("[\n")
        fh.write(",\n".join(json.dumps(d, ensure_ascii=False) for d in docs))
        fh.write("\n]\n")


def read(path):
    with open(path, encoding="utf-8") as fh:
        return json.load(fh)


# --------------------------------------------------------------------------
# Replies waiting for review, reports on published ones and the banned words,
# from data/<lang>/review.json: what a reviewer finds in a store people use.

REVIEW_DATE = datetime.datetime(2025, 4, 1, 9, 0, 0)
BLOCK_PATH = os.path.join(SEED, "block.json")
REVIEW_CODES = ("en", "vi", "es")


def review_date(day, n):
    # a few hours apart within a day, so two replies of one day still sort
    return (REVIEW_DATE + datetime.timedelta(days=day, hours=(n * 5) % 11, minutes=n * 7)).strftime("%Y-%m-%dT%H:%M:%SZ")


def add_review(lang, docs):
    """The passed replies with reports on some of them, then the pending replies
    of several authors, some under a published reply."""
    data = load(lang.code, "review.json")
    authors = [dict(a, avatar="") for a in data["authors"]]
    roots = {}
    for d in docs:
        f = d["fields"]
        if not f["pater"]:
            roots.setdefault((f["key"], f["sex_user"], f["sex_character"]), d)
    for n, item in enumerate(data["reports"]):
        target = roots[(item["key"], "0", "1")]
        target["fields"]["reports"] = [
            {"user": dict(authors[r["by"]]), "comment": r["comment"], "date": review_date(r["day"], n)}
            for r in item["reports"]]
    out = list(docs)
    for n, p in enumerate(data["pending"]):
        u, c = PAIRS[n % len(PAIRS)]
        pater = roots[(p["under"], u, c)]["id"] if p.get("under") else ""
        doc_id = lang.make_id("review|%s|%s%s|%s" % (p["key"], u, c, pater))
        out.append({"id": doc_id, "fields": {
            "id": doc_id, "key": p["key"], "msg": p["msg"], "pater": pater,
            "act": "", "action": "", "face": "", "color": DEFAULTS["color"], "icon": "", "func": "0", "link": "",
            "mp3": "", "status": "pending", "sex_user": u, "sex_character": c,
            "user": dict(authors[p["by"]]), "date_create": review_date(p["day"], n), "limit": "1", "lang": lang.code,
        }})
    return out


def split_review(docs):
    """The published replies as the plain checks expect them (reports set
    aside), the pending ones, and what is wrong with the review part."""
    passed, pending, errors = [], [], []
    for d in docs:
        f = d["fields"]
        if f.get("status") == "pending":
            pending.append(d)
            continue
        if "reports" in f:
            reports = f["reports"]
            if not (isinstance(reports, list) and 1 <= len(reports) <= 3 and all(
                    isinstance(r, dict) and set(r) == {"user", "comment", "date"} and r["comment"].strip()
                    and set(r["user"]) == {"id", "name", "avatar", "lang"} for r in reports)):
                errors.append("%s: reports %r" % (d["id"], reports))
            f = {k: v for k, v in f.items() if k != "reports"}
        passed.append({"id": d["id"], "fields": f})
    if len(pending) < 15:
        errors.append("only %d pending replies" % len(pending))
    if len({p["fields"]["user"]["id"] for p in pending}) < 4:
        errors.append("pending replies by fewer than four authors")
    dates = sorted(p["fields"]["date_create"] for p in pending)
    if dates and (datetime.datetime.strptime(dates[-1], "%Y-%m-%dT%H:%M:%SZ") - datetime.datetime.strptime(dates[0], "%Y-%m-%dT%H:%M:%SZ")).days < 14:
        errors.append("pending replies not spread over weeks")
    ids = {d["id"] for d in passed}
    passed_keys = {d["fields"]["key"] for d in passed}
    if not any(p["fields"]["pater"] in ids for p in pending):
        errors.append("no pending reply under a published one")
    if not any(p["fields"]["key"] in passed_keys for p in pending):
        errors.append("no pending reply shares a key with a published one")
    for p in pending:
        f = p["fields"]
        if f["pater"] and f["pater"] not in ids:
            errors.append("%s: pater %s missing" % (p["id"], f["pater"]))
        if f["key"] != f["key"].strip().lower() or not f["msg"].strip():
            errors.append("%s: key or msg" % p["id"])
    if sum(1 for d in docs if "reports" in d["fields"]) < 3:
        errors.append("fewer than 3 reported replies")
    return passed, pending, errors


def block_docs():
    return [{"id": code, "fields": {"chat": load(code, "review.json")["block"]}} for code in REVIEW_CODES]


def check_block(code, docs, block):
    """10 to 20 words, none found in any seeded key or reply of the language:
    a banned word there would refuse what the store itself teaches."""
    errors = []
    words = next((b["fields"]["chat"] for b in block if b["id"] == code), None)
    if words is None:
        return ["block has no %s document" % code]
    if not 10 <= len(words) <= 20 or any(not isinstance(w, str) or not w.strip() or w != w.strip().lower() for w in words):
        errors.append("block/%s: %d words, or blank or not lower-case ones" % (code, len(words)))
    texts = [(d["fields"]["key"] + "\n" + d["fields"]["msg"]).lower() for d in docs]
    for w in words:
        if not isinstance(w, str) or not w.strip():
            continue
        hit = re.compile(r"(?<!\w)" + re.escape(w.lower()) + r"(?!\w)")
        if any(hit.search(t) for t in texts):
            errors.append("block/%s: %r is in a seeded key or reply" % (code, w))
    return errors


def write_block():
    write(BLOCK_PATH, block_docs())
