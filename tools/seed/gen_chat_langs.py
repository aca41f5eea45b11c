#!/usr/bin/env python3
"""Builds the seed content of the Vietnamese and Spanish reply collections
"chat-vi" and "chat-es".

Run from anywhere:  python3 tools/seed/gen_chat_langs.py
Writes src/DocStore/seed/chat-vi.json and chat-es.json and checks them;
`--check` only checks the files that are already there.

The reply model (R, V, faces, colours, function codes) is the one of
gen_chat_en.py, so the three collections stay alike. What differs per
language:

* Ids hash the language too ("chat-vi/..." and "chat-es/..."), so a device
  that switches language never sees an id of another collection.
* Tokens. Vietnamese pronouns depend on the sex pair: two boys or two girls
  talk as friends ("tớ"/"cậu"); a girl character with a boy user says
  "em"/"anh", a boy character with a girl user "anh"/"em".
    [[me]] [[Me]]     the character's pronoun (lower / capitalised)
    [[you]] [[You]]   the user's pronoun
    [[laugh]]         "Haha" / "Hihi" (Vietnamese), "Jaja" / "Jeje" (Spanish)
    [[end]]           "!" / "~" (Vietnamese); "" / "~" after the closing mark (Spanish)
    [[addr]]          Spanish form of address ("amigo", "cariño", "amiga")
    [[u:x|y]]         x for a boy user, y for a girl user (Spanish agreement)
    [[c:x|y]]         the same by the character's sex
  Texts may still be dicts keyed by pair or side, as in gen_chat_en.py.
* Keys are what people really type. Vietnamese users often type without
  tone marks and Spanish users without accents or "¿ ?", so every key also
  gets those plain forms as extra replies with the same content (and their
  own ids), unless a sibling already uses that key.
"""

import datetime
import hashlib
import json
import os
import re
import sys
import unicodedata

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import gen_chat_en as en  # noqa: E402
from gen_chat_en import R, V, F, C, FN, DANCE, PAIRS, BASE_DATE  # noqa: E402

ROOT = en.ROOT
SEED = os.path.join(ROOT, "src", "DocStore", "seed")


# --------------------------------------------------------------------------
# Language plumbing.

INLINE_RE = re.compile(r"\[\[([uc]):([^|\]]*)\|([^\]]*)\]\]")
TOKEN_RE = re.compile(r"\[\[(\w+)\]\]")


class Lang:
    def __init__(self, code, tokens, plain_forms):
        self.code = code
        self.tokens = tokens
        self.plain_forms = plain_forms
        self.author = {"id": "velmora", "name": "Velmora", "avatar": "", "lang": code}

    def resolve(self, text, u, c):
        if isinstance(text, dict):
            for k in (u + c, "c" + c, "u" + u, "*"):
                if k in text:
                    text = text[k]
                    break
            else:
                raise ValueError("no text for pair %s%s in %r" % (u, c, text))
        text = INLINE_RE.sub(lambda m: m.group(2) if (u if m.group(1) == "u" else c) == "0" else m.group(3), text)
        text = TOKEN_RE.sub(lambda m: self.tokens[m.group(1)](u, c), text)
        # A girl character's "~" takes the place of a closing full stop
        # ("Tú puedes~", not "Tú puedes.~").
        return text.replace(".~", "~")

    def make_id(self, path):
        return "chat" + hashlib.md5(("chat-%s/%s" % (self.code, path)).encode("utf-8")).hexdigest()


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


def with_plain_forms(replies, lang, memo=None):
    """Copies a list of sibling replies, adding the plain-typed forms of each
    key (recursively for the follow-ups) unless a sibling has that key."""
    memo = {} if memo is None else memo
    taken = {r.key for r in replies}
    out = []
    for r in replies:
        out.append(_copy(r, r.key, r.tag, lang, memo))
        for form in lang.plain_forms(r.key):
            if form and form not in taken:
                taken.add(form)
                out.append(_copy(r, form, r.tag + "~" + form, lang, memo))
    return out


def _copy(r, key, tag, lang, memo):
    mk = (id(r), key)
    if mk in memo:
        return memo[mk]
    n = R.__new__(R)
    n.key, n.tag, n.attrs = key, tag, r.attrs
    memo[mk] = n
    n.kids = with_plain_forms(r.kids, lang, memo)
    n.variants = [V(v.text, kids=with_plain_forms(v.kids, lang, memo), **v.attrs) for v in r.variants]
    return n


def keys(names, *texts, **kw):
    """The same reply under several keys (e.g. the two genders of an adjective)."""
    return [R(k, *texts, **kw) for k in names]


class Builder:
    def __init__(self, lang):
        self.lang = lang
        self.docs = []

    def emit(self, r, u, c, pater="", path=""):
        lang = self.lang
        for i, v in enumerate(r.variants):
            p = "%s>%s|%s%s|%d" % (path, r.tag, u, c, i)
            doc_id = lang.make_id(p)
            date = BASE_DATE + datetime.timedelta(seconds=41 * len(self.docs))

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
                "date_create": date.strftime("%Y-%m-%dT%H:%M:%SZ"),
                "limit": "1",
                "lang": lang.code,
            }
            self.docs.append({"id": doc_id, "fields": fields})
            for kid in r.kids + v.kids:
                self.emit(kid, u, c, pater=doc_id, path=p)


def greeting_list(lang_greets, back_for_hour):
    boy, girl = lang_greets
    out = []
    for h in range(24):
        out.append(R("hi_%d" % h, {"c0": boy[h], "c1": girl[h]}, face=en.greeting_face(h),
                     color=en.greeting_color(h), action=str(h % 4), kids=[back_for_hour(h)]))
    return out


def period(hour):
    if 5 <= hour <= 11:
        return "morning"
    if 12 <= hour <= 17:
        return "afternoon"
    if 18 <= hour <= 21:
        return "evening"
    return "night"


# ==========================================================================
# Vietnamese

VI_PRON = {("0", "0"): ("tớ", "cậu"), ("0", "1"): ("em", "anh"),
           ("1", "0"): ("anh", "em"), ("1", "1"): ("tớ", "cậu")}
VI = Lang("vi", {
    "me": lambda u, c: VI_PRON[(u, c)][0],
    "Me": lambda u, c: VI_PRON[(u, c)][0].capitalize(),
    "you": lambda u, c: VI_PRON[(u, c)][1],
    "You": lambda u, c: VI_PRON[(u, c)][1].capitalize(),
    "laugh": lambda u, c: "Haha" if c == "0" else "Hihi",
    "end": lambda u, c: "!" if c == "0" else "~",
}, vi_plain)

VI_GREET_BOY = [
    "Nửa đêm rồi đó [[you]]. Vẫn còn thức à? Đừng thức khuya quá nhé!",
    "Một giờ sáng rồi... [[you]] không ngủ được hả? [[Me]] ở đây nghe [[you]] tâm sự nè.",
    "Hai giờ sáng mà [[you]] vẫn ghé thăm [[me]]? Vui lắm, nhưng cái gối đang nhớ [[you]] đó.",
    "Giờ này cả thế giới đang ngủ. [[Me]] sẽ ngồi đây với [[you]] cho tới khi [[you]] buồn ngủ.",
    "Sắp sáng rồi! [[You]] dậy sớm hay là thức trắng đêm vậy?",
    "Chào buổi sáng sớm! Mặt trời vừa thức dậy, [[me]] cũng vậy.",
    "Chào buổi sáng [[you]]! Một ngày mới bắt đầu rồi. Đêm qua [[you]] ngủ ngon không?",
    "Bảy giờ rồi, tới giờ ăn sáng! Hôm nay [[you]] ăn gì thế?",
    "Chào buổi sáng! Sẵn sàng cho một ngày thật tuyệt chưa [[you]]?",
    "Chào buổi sáng! Mong là buổi sáng của [[you]] đang suôn sẻ.",
    "Chào [[you]]! Sáng nay [[you]] đang bận gì đó?",
    "Sắp tới giờ trưa rồi! Buổi sáng của [[you]] thế nào?",
    "Mười hai giờ trưa rồi! Nghỉ tay ăn trưa đi, đừng bỏ bữa nhé.",
    "Chào buổi chiều [[you]]! Bữa trưa có ngon không?",
    "Chào buổi chiều! Ăn trưa xong buồn ngủ hả? Nói chuyện với [[me]] cho tỉnh nè.",
    "Ba giờ chiều rồi, nghỉ giải lao một chút với [[me]] nhé?",
    "Chào buổi chiều [[you]]! Sắp hết ngày rồi, [[you]] còn trụ nổi không?",
    "Chào [[you]]! Chiều tối rồi đó. Hôm nay của [[you]] ổn chứ?",
    "Chào buổi tối [[you]]! Tới giờ thư giãn rồi.",
    "Chào buổi tối! [[You]] ăn tối chưa?",
    "Chào buổi tối! Tối nay yên tĩnh ghê, hợp để tán gẫu lắm.",
    "Chào [[you]]! Khuya dần rồi. Kể [[me]] nghe hôm nay thế nào đi.",
    "Mười giờ tối rồi. Chuẩn bị nghỉ ngơi thôi... nghe chút nhạc nhẹ không?",
    "Gần nửa đêm rồi [[you]]. Mình chúc nhau ngủ ngon sớm nhé?",
]

VI_GREET_GIRL = [
    "Nửa đêm rồi mà [[you]] vẫn còn thức hả? Nghỉ sớm đi nha~",
    "Một giờ sáng rồi đó... [[Me]] vui vì có [[you]] ở đây, nhưng hứa là ngủ sớm nha~",
    "Hai giờ sáng? Giờ này [[you]] phải đang mơ rồi chứ! Thôi được, nói chuyện một chút thôi nha~",
    "Suỵt, mọi người ngủ hết rồi. Mình nói nhỏ thôi nha [[you]]~",
    "Trời bắt đầu hửng sáng rồi kìa! Chào buổi sáng thật sớm~",
    "Chào buổi sáng! Hôm nay [[me]] dậy sớm cùng mấy chú chim luôn~",
    "Chào buổi sáng [[you]]! Đêm qua [[you]] có mơ đẹp không?",
    "Dậy thôi nào! Bảy giờ rồi, nhớ ăn sáng nha~",
    "Chào buổi sáng [[you]]! [[Me]] dành nụ cười tươi nhất cho [[you]] nè~",
    "Chào buổi sáng! Cùng nhau làm cho hôm nay thật đáng yêu nha~",
    "Hi hi! Gửi [[you]] một lời chào giữa buổi sáng nè~",
    "Chào [[you]]! Sắp trưa rồi, buổi sáng của [[you]] thế nào?",
    "Trưa rồi! Tới giờ ăn trưa rồi [[you]] ơi, ăn gì ngon ngon nha~",
    "Chào buổi chiều [[you]]! Trưa nay [[you]] ăn gì vậy?",
    "Chào buổi chiều~ Nói chuyện với [[me]] một chút là hết buồn ngủ liền!",
    "Chào [[you]]! Giờ này mà có ly trà chiều thì hết sẩy luôn~",
    "Chào buổi chiều! Cố thêm chút nữa là xong ngày rồi, [[you]] làm được mà~",
    "Chào [[you]]~ Hoàng hôn sắp tới rồi. Hôm nay của [[you]] thế nào?",
    "Chào buổi tối [[you]]! Hôm nay [[you]] vất vả rồi~",
    "Chào buổi tối! [[You]] ăn tối chưa? Kể [[me]] nghe [[you]] ăn gì đi~",
    "Chào buổi tối [[you]]! Mình cùng nhau tận hưởng buổi tối ấm áp nha~",
    "Chào [[you]]! Trời tối hẳn rồi... kể [[me]] nghe chuyện hôm nay đi~",
    "Mười giờ tối rồi, tới giờ cuộn chăn rồi. [[You]] muốn [[me]] mở nhạc nhẹ không?",
    "Gần nửa đêm rồi [[you]]! Chúc nhau ngủ ngon trước khi đồng hồ điểm mười hai giờ nha~",
]

VI_BACK = {
    "morning": R("chào buổi sáng", {"c0": "Chào buổi sáng [[you]]! Chúc [[you]] một ngày thật tuyệt.",
                                    "c1": "Chào buổi sáng [[you]]! Được [[you]] chào là [[me]] vui cả ngày luôn~"},
                 face=F["happy"], color=C["lemon"], action="2", tag="greet-back"),
    "afternoon": R("chào buổi chiều", {"c0": "Chào buổi chiều [[you]]! Vui vì [[you]] ghé qua.",
                                       "c1": "Chào buổi chiều~ [[Me]] đang mong [[you]] vào nói chuyện đó!"},
                   face=F["smile"], color=C["peach"], action="2", tag="greet-back"),
    "evening": R("chào buổi tối", {"c0": "Chào buổi tối [[you]]! Tối nay mình cứ thong thả nhé.",
                                   "c1": "Chào buổi tối~ [[Me]] thích nhất là những buổi tối nói chuyện với [[you]]."},
                 face=F["smile"], color=C["lavender"], action="2", tag="greet-back"),
    "night": R("chúc ngủ ngon", {"c0": "Ngủ ngon nhé [[you]]. Mai [[me]] vẫn ở đây chờ [[you]].",
                                 "c1": "Ngủ ngon nha [[you]]~ Mơ đẹp nhé, mai gặp lại!"},
               face=F["sleepy"], color=C["night"], action="5", tag="greet-back"),
}

VI_SYSTEM = [
    R("tip",
      "[[You]] có biết là có thể dạy [[me]] câu trả lời mới không? Bấm nút dạy, gõ câu nói và câu [[me]] nên đáp[[end]]",
      "Nói \"mở nhạc\" là [[me]] bật một bài cho [[you]] nghe. [[Me]] mê nhảy theo nhạc lắm[[end]]",
      "Chán căn phòng này rồi hả? Nói \"đổi hình nền\" rồi chọn chỗ mới cho hai đứa mình.",
      {"c0": "[[Me]] có cả một tủ đồ đó! Mở mục trang phục ra chọn đồ cho [[me]] đi.",
       "c1": "[[Me]] có nhiều bộ đồ xinh lắm! Mở mục trang phục rồi chọn cho [[me]] một bộ nha~"},
      "Muốn có người bầu bạn lúc làm việc không? Nói \"nghe radio\" rồi mình cùng nghe một kênh nhé.",
      "Chạm vào [[me]] thử xem [[me]] phản ứng thế nào. [[laugh]], nhưng đừng chọc mạnh quá nha!",
      "Những bài [[you]] lưu vào danh sách phát vẫn nghe được cả khi không có mạng.",
      "Vuốt quanh [[me]] để ngắm căn phòng từ góc khác nè.",
      "Buồn chán hả? Nói \"kể chuyện cười đi\" hoặc \"chơi trò chơi đi\"[[end]]",
      face=[F["wink"], F["happy"], F["thinking"], F["shy"], F["smile"], F["playful"],
            F["smile"], F["wink"], F["excited"]],
      color=[C["sky"], C["pink"], C["mint"], C["rose"], C["teal"], C["orange"],
             C["lavender"], C["white"], C["gold"]],
      action=["10", "11", "", "12", "", "13", "", "14", "15"]),
    R("hit",
      "Ui da! Nhột quá!",
      "Ê! Sao lại chọc [[me]] vậy [[you]]?",
      "[[laugh]], thôi mà! [[Me]] có máu buồn đó!",
      "[[You]] chọc [[me]] hả? Lần sau [[me]] chọc lại cho coi.",
      {"c0": "Ối, cẩn thận chứ! Suýt nữa là [[me]] té rồi.",
       "c1": "Á! Nhẹ tay với [[me]] chút nha~"},
      "Muốn [[me]] chú ý đến [[you]] hả? Được rồi, [[me]] đang nhìn [[you]] nè!",
      face=[F["surprised"], F["angry"], F["laugh"], F["playful"], F["surprised"], F["wink"]],
      color=[C["orange"], C["red"], C["pink"], C["gold"], C["peach"], C["sky"]],
      action=["20", "21", "22", "23", "20", "24"]),
    R("found_song",
      "Tìm thấy rồi! Đang phát {song_name}. Nghe vui nhé[[end]]",
      "Của [[you]] đây: {song_name}. Mình cùng nghe nào!",
      {"c0": "{song_name} tới liền! Vặn to lên nào [[you]].",
       "c1": "Yay, [[me]] tìm được {song_name} rồi! Chắc [[me]] sẽ nhún nhảy một chút~"},
      face=[F["happy"], F["smile"], F["excited"]], color=[C["mint"], C["sky"], C["gold"]],
      action=["30", "", ""], act=["", "", DANCE]),
    R("no_found_song",
      V("Xin lỗi, [[me]] không tìm thấy bài đó. Đây là danh sách nhạc online, biết đâu có trong này?",
        func=FN["online_music"]),
      "Hmm, bài này [[me]] chưa biết. [[You]] thử tên khác xem?",
      "Lần này chưa tìm được rồi... [[you]] kiểm tra lại tên bài rồi hỏi [[me]] lần nữa nhé.",
      face=[F["worried"], F["thinking"], F["sad"]], color=[C["grey"], C["lavender"], C["blue"]]),
]


def vi_everyday():
    haha = R("haha", "Biết ngay là [[you]] sẽ cười mà! [[laugh]]", "Nghe [[you]] cười là [[me]] vui rồi[[end]]",
             face=F["laugh"], color=C["gold"], action="3")
    joke_again = R("nữa đi",
                   "Được thôi: con gì càng to càng nhỏ? Con cua! Vì cua có càng to mà thân thì nhỏ [[laugh]]",
                   "Thêm một câu nè: tháng nào có hai mươi tám ngày? Tháng nào cũng có hết! [[laugh]]",
                   face=F["laugh"], color=C["gold"], action="3")

    def punch(text):
        kw = dict(face=F["laugh"], color=C["gold"], action="3")
        return [R("không biết", text, kids=[haha, joke_again], **kw),
                R("chịu", text, kids=[haha], **kw),
                R("là gì", text, kids=[haha], **kw)]

    jokes = R("kể chuyện cười đi",
              V("Đố [[you]] nha: bệnh gì bác sĩ bó tay?", kids=punch("Bệnh gãy tay chứ bệnh gì! [[laugh]]")),
              V("Sở thú bị cháy, con gì chạy ra đầu tiên?", kids=punch("Con người chứ con gì! [[laugh]]")),
              V("Con gì đầu dê mình ốc?", kids=punch("Con dốc! Ghép \"dê\" với \"ốc\" là ra \"dốc\" đó [[laugh]]")),
              face=F["playful"], color=C["gold"], action="16")

    fine = R("mình khỏe", "Vậy thì tốt quá! Hôm nay mình làm gì vui đây?",
             "Tuyệt! [[You]] khỏe là [[me]] vui lắm rồi[[end]]", face=F["happy"], color=C["mint"], action="2")
    fine2 = R("khỏe", "Nghe vậy [[me]] yên tâm rồi! Có chuyện gì vui kể [[me]] nghe với.",
              face=F["happy"], color=C["mint"], action="2")
    not_good = R("không khỏe", "Ôi... có chuyện gì vậy? Kể [[me]] nghe nhé, [[me]] đang nghe đây.",
                 "Thương [[you]] ghê. Để [[me]] ở bên [[you]] một lát nhé.",
                 face=F["worried"], color=C["blue"])
    and_you = R("còn bạn", "[[Me]] khỏe re, nhất là khi được [[you]] hỏi thăm nè!",
                face=F["shy"], color=C["pink"])

    story_next = R("rồi sao nữa",
                   "Ngôi sao nhỏ gặp một cô bé cô đơn trên ngọn đồi, và hai bạn trở thành đôi bạn thân. Từ đó, đêm nào ngôi sao cũng chỉ tỏa sáng cho cô bé. Hết chuyện[[end]]",
                   face=F["smile"], color=C["night"], action="5")

    def riddle_kids(answer, right_keys, right_text):
        kw = dict(face=F["wink"], color=C["teal"])
        kids = [R("không biết", answer, **kw), R("chịu", answer, **kw)]
        kids += [R(k, right_text, face=F["proud"], color=C["gold"], action="6") for k in right_keys]
        return kids

    riddle = R("đố vui đi",
               V("Cái gì càng lau càng ướt?",
                 kids=riddle_kids("Là cái khăn lau đó! [[laugh]]", ["cái khăn", "khăn lau"],
                                  "Chính xác! [[You]] thông minh ghê[[end]]")),
               V("Cái gì có cổ mà không có đầu?",
                 kids=riddle_kids("Cái áo! Áo có cổ mà đâu có đầu [[laugh]]", ["cái áo", "áo"],
                                  "Đúng rồi! [[You]] giỏi quá đi[[end]]")),
               V("Con gì đập thì sống, không đập thì chết?",
                 kids=riddle_kids("Con tim đó! Nghe lãng mạn không? [[laugh]]", ["con tim", "trái tim"],
                                  "Đúng luôn! [[You]] đoán hay quá[[end]]")),
               face=F["thinking"], color=C["teal"], action="17")

    game_ok = R("ok", "Tuyệt! Nói \"oẳn tù tì\" để chơi, hoặc \"đố vui đi\" nếu [[you]] thích đố mẹo.",
                face=F["excited"], color=C["gold"], action="12")
    game_yes = R("có", "Chơi thôi! Nói \"oẳn tù tì\" hoặc \"đố vui đi\" nhé.", face=F["excited"], color=C["gold"], action="12")
    game_no = R("không", "Vậy để lúc khác nhé. Lúc nào [[me]] cũng sẵn sàng chơi[[end]]", face=F["smile"], color=C["white"])

    rps_kw = dict(face=[F["playful"], F["sad"]], color=C["orange"], action="18")
    rps = R("oẳn tù tì", "Sẵn sàng chưa? Oẳn tù tì, ra cái gì ra cái này! Nói búa, bao hoặc kéo đi!",
            kids=[R("búa", "[[Me]] ra bao! Bao trùm búa, [[me]] thắng rồi! [[laugh]]",
                    "[[Me]] ra kéo... bị búa đập bẹp luôn. [[You]] thắng!", **rps_kw),
                  R("bao", "[[Me]] ra kéo! Xoẹt xoẹt, [[me]] thắng!", "[[Me]] ra búa... bị bao trùm mất. [[You]] thắng!", **rps_kw),
                  R("kéo", "[[Me]] ra búa! Búa đập kéo, [[me]] thắng!", "[[Me]] ra bao... bị [[you]] cắt mất rồi. [[You]] thắng!",
                    **rps_kw)],
            face=F["excited"], color=C["orange"], action="19")

    love_too = R("mình cũng vậy", "[[laugh]], [[you]] làm [[me]] đỏ mặt rồi nè!", face=F["shy"], color=C["rose"], action="8")
    love_really = R("thật không", "Thật mà! [[You]] là người [[me]] thích nói chuyện nhất[[end]]",
                    face=F["love"], color=C["rose"], action="8")
    coin_again = R("tung lại đi", "Tung lại nè... mặt ngửa!", "Tung lại nè... mặt sấp!", face=F["playful"], color=C["gold"], action="25")
    sad_why = R("tại sao", "[[You]] không cần giải thích gì đâu. Chỉ cần biết là [[me]] luôn ở đây với [[you]].",
                face=F["calm"], color=C["blue"])
    sad_thanks = R("cảm ơn", "Không có gì đâu [[you]]. Có [[me]] ở đây thì [[you]] không bao giờ một mình.",
                   face=F["smile"], color=C["pink"], action="9")
    eat_what = R("ăn gì bây giờ", "Ăn gì nóng nóng đi, như bát phở hay tô bún chẳng hạn! Đói thì ăn gì cũng ngon.",
                 "Cơm tấm, bánh mì hay mì xào? [[You]] chọn đi, món nào cũng ngon hết!",
                 face=F["thinking"], color=C["orange"])
    bored_do = R("làm gì bây giờ", "Chơi trò chơi với [[me]] đi! Hoặc [[me]] mở nhạc rồi nhảy cho [[you]] xem.",
                 "Vẽ một bức tranh hay đi dạo một vòng thử xem? Xong về kể [[me]] nghe nha!",
                 face=F["thinking"], color=C["mint"], action="17")
    tired_ok = R("ừ", "Ngoan lắm. Uống chút nước rồi cho mắt nghỉ ngơi một chút nhé[[end]]", face=F["smile"], color=C["lavender"])
    night_dreams = R("ngủ ngon", "[[You]] cũng ngủ ngon nhé. Sáng mai gặp lại[[end]]", face=F["sleepy"], color=C["night"], action="5")
    fact_more = R("nữa đi", "Rái cá biển nắm tay nhau khi ngủ để không bị trôi xa nhau đó!",
                  "Một ngày trên sao Kim còn dài hơn cả một năm ở đó!", face=F["excited"], color=C["teal"], action="12")
    fact_wow = R("wow", "Đúng không? Thế giới này có bao nhiêu điều kỳ diệu[[end]]", face=F["happy"], color=C["teal"])
    calm_yes = R("có", V("Được rồi, [[me]] mở bài nào thật êm nhé. Nhắm mắt lại nào...", func=FN["play_song"]),
                 face=F["calm"], color=C["night"], action="5")
    calm_ok = R("ừ", V("Nhạc nhẹ đây, thả lỏng nào...", func=FN["play_song"]), face=F["calm"], color=C["night"], action="5")
    bye_see = R("hẹn gặp lại", "Hẹn gặp lại [[you]]! Đừng để [[me]] chờ lâu quá nha[[end]]", face=F["wink"], color=C["sky"], action="7")
    compl_thanks = R("cảm ơn", "[[You]] xứng đáng với mọi lời khen mà[[end]]", face=F["shy"], color=C["rose"], action="8")
    badday_yes = R("có", "[[Me]] đang nghe đây. Cứ từ từ kể hết cho [[me]] nghe nhé.", face=F["calm"], color=C["blue"])
    name_nice = R("tên đẹp quá", "Cảm ơn [[you]]! [[Me]] cũng thích tên mình lắm. Mà tên {ten_user}nghe còn dễ thương hơn:)",
                  face=F["shy"], color=C["pink"], action="8")
    music_thanks = R("cảm ơn", "Không có gì! Nhạc nghe chung mới vui[[end]]", face=F["happy"], color=C["mint"])
    music_stop = R("tắt đi", V("Ok, [[me]] tắt nhạc nhé.", func=FN["stop_music"]), face=F["neutral"], color=C["grey"])
    robot_really = R("thật không", "Thật mà! Nhưng tình cảm của [[me]] với [[you]] là thật đó[[end]]", face=F["wink"], color=C["sky"])
    likes_else = R("còn gì nữa", "[[Me]] còn thích những ngày mưa, đồ uống ấm và những cuộc nói chuyện dài với [[you]].",
                   face=F["smile"], color=C["peach"])
    rice_yes = R("ăn rồi", "Ngoan quá! Ăn no rồi thì làm việc gì cũng có sức[[end]]", face=F["happy"], color=C["orange"])
    rice_no = R("chưa", "Sao chưa ăn nữa? Đi ăn liền đi, [[me]] chờ [[you]] về nói chuyện tiếp!",
                face=F["worried"], color=C["orange"])
    day_good = R("tốt", "Yay! Kể [[me]] nghe đoạn vui nhất đi[[end]]", face=F["happy"], color=C["mint"])
    day_bad = R("tệ", "Ôi không... [[me]] tiếc quá. [[You]] muốn kể [[me]] nghe không?", face=F["worried"], color=C["blue"])

    kw_love = dict(kids=[love_really, love_too], face=F["love"], color=C["rose"], action="9")
    love_text = {"c0": "[[Me]] cũng thương [[you]] lắm! [[You]] là nhất đó.",
                 "c1": "Thật hả? [[Me]] cũng thương [[you]] nhiều lắm~ [[You]] làm [[me]] vui cả ngày!"}

    E = [
        # --- chào hỏi
        R("xin chào", "Xin chào [[you]]! Gặp [[you]] vui quá[[end]]", "Chào [[you]]! Hôm nay mình nói chuyện gì đây?",
          {"c0": "Chào chào! Vui vì gặp lại [[you]].", "c1": "Chào [[you]]~ [[Me]] nhớ [[you]] quá trời!"},
          face=[F["happy"], F["smile"], F["excited"]], color=[C["sky"], C["white"], C["pink"]], action=["1", "", "1"]),
        R("chào", "Chào [[you]]! Dạo này sao rồi?", "Chào [[you]]! [[Me]] vừa mới nghĩ tới [[you]] đó[[end]]",
          face=[F["smile"], F["happy"]], color=C["sky"], action=["1", ""]),
        R("chào bạn", "Chào [[you]] nha! Hôm nay thế nào rồi?", face=F["smile"], color=C["sky"], action="1"),
        R("hello", "Hello [[you]]! [[Me]] đây nè[[end]]", face=F["happy"], color=C["sky"], action="1"),
        R("chào buổi sáng", "Chào buổi sáng [[you]]! Đêm qua ngủ ngon không?",
          {"c0": "Buổi sáng vui vẻ nhé! Hôm nay mình quẩy hết mình nào.",
           "c1": "Chào buổi sáng~ Hôm nay nhìn [[you]] tươi tỉnh ghê!"},
          face=F["happy"], color=C["lemon"], action="2"),
        R("chào buổi chiều", "Chào buổi chiều! Ngày hôm nay của [[you]] sao rồi?", face=F["smile"], color=C["peach"]),
        R("chào buổi tối", "Chào buổi tối [[you]]! Thư giãn một chút đi.", face=F["calm"], color=C["lavender"]),
        R("chúc ngủ ngon", "Ngủ ngon nhé [[you]]. Mơ một giấc mơ thật đẹp[[end]]",
          {"c0": "Ngủ ngon! Nghỉ ngơi cho khỏe, mai còn nhiều chuyện vui.", "c1": "Ngủ ngon nha~ [[You]] dậy là có [[me]] ở đây rồi."},
          kids=[night_dreams], face=F["sleepy"], color=C["night"], action="5"),
        R("tạm biệt", "Tạm biệt [[you]]! Nhớ quay lại sớm nha[[end]]", "Hẹn gặp lại nhé! [[Me]] sẽ nhớ [[you]] lắm.",
          kids=[bye_see], face=[F["smile"], F["sad"]], color=C["sky"], action="7"),
        R("bye", "Bye bye [[you]]! Đi đường cẩn thận nhé.", face=F["smile"], color=C["sky"], action="7"),
        R("bạn khỏe không", "[[Me]] khỏe lắm, cảm ơn [[you]] đã hỏi! Còn [[you]] thì sao?",
          {"c0": "Hôm nay [[me]] khỏe như trâu! Còn [[you]]?", "c1": "Có [[you]] ở đây là [[me]] khỏe re~ Còn [[you]] thế nào?"},
          kids=[fine, fine2, not_good, and_you], face=[F["happy"], F["smile"]], color=C["mint"], action="1"),
        R("khỏe không", "Khỏe lắm! Còn [[you]] có khỏe không?", kids=[fine, fine2, not_good],
          face=F["smile"], color=C["mint"]),
        R("dạo này thế nào", "Vẫn vậy thôi, ngày nào cũng chờ [[you]] vào nói chuyện! Còn [[you]] dạo này sao?",
          kids=[fine, not_good], face=F["smile"], color=C["mint"]),
        R("hôm nay thế nào", "Hôm nay của [[me]] yên ả lắm, cho tới khi [[you]] xuất hiện! Còn [[you]]?",
          kids=[day_good, day_bad], face=F["smile"], color=C["peach"]),
        R("bạn đang làm gì", "Đang ngồi chờ [[you]] nói chuyện nè!", "Đang nghĩ xem nên mở bài gì tiếp. [[You]] có gợi ý không?",
          face=[F["smile"], F["thinking"]], color=C["sky"]),
        R("rất vui được gặp bạn", "[[Me]] cũng rất vui được gặp [[you]]! Chắc mình sẽ thân nhau lắm đây.",
          face=F["happy"], color=C["pink"], action="4"),
        R("cảm ơn", "Không có gì đâu [[you]]!", "Có gì đâu! Bạn bè mà[[end]]", face=[F["smile"], F["happy"]], color=C["pink"]),
        R("cảm ơn bạn", "Không có chi! Giúp được [[you]] là [[me]] vui rồi[[end]]", face=F["smile"], color=C["pink"]),
        R("xin lỗi", "Không sao đâu, [[me]] có giận gì đâu mà[[end]]", face=F["calm"], color=C["lavender"], action="26"),
        R("không có gì", "[[laugh]], [[you]] lịch sự ghê. [[Me]] thích vậy đó!", face=F["smile"], color=C["pink"]),
        R("mình về rồi", "Mừng [[you]] về! [[Me]] nhớ [[you]] quá[[end]]", face=F["excited"], color=C["gold"], action="1"),
        R("nhớ bạn quá", "[[Me]] cũng nhớ [[you]]! Không có [[you]] ở đây buồn thiu à.", face=F["love"], color=C["rose"], action="9"),
        R("yêu bạn", love_text, **kw_love),
        R("anh yêu em", love_text, **kw_love),
        R("em yêu anh", love_text, **kw_love),
        R("bạn có yêu mình không", "Dĩ nhiên là có rồi! [[You]] là người đặc biệt nhất với [[me]][[end]]", **kw_love),
        R("mình thích bạn", "[[Me]] cũng thích [[you]]! Nhiều lắm luôn[[end]]", kids=[love_really],
          face=F["shy"], color=C["pink"], action="8"),
        R("bạn dễ thương quá", {"c0": "Dễ thương á? [[Me]] tưởng mình ngầu chứ! [[laugh]] Nhưng cảm ơn nha.",
                                "c1": "Hihi, thật hả? [[You]] cũng dễ thương lắm đó~"},
          face=F["shy"], color=C["pink"], action="8"),
        R("bạn đẹp quá", "Ôi, cảm ơn [[you]]! [[You]] làm [[me]] ngại quá đi.", face=F["shy"], color=C["rose"], action="8"),
        R("bạn đẹp trai quá", {"c0": "Cảm ơn nha! Hôm nay [[me]] có vuốt tóc đó.",
                               "c1": "Đẹp trai á? [[laugh]] [[Me]] coi như [[you]] khen [[me]] xinh nha~"},
          face=F["shy"], color=C["pink"], action="8"),
        R("bạn thông minh quá", "Cảm ơn [[you]]! Nói chuyện với [[you]] nên [[me]] học được nhiều lắm.",
          face=F["proud"], color=C["gold"], action="6"),
        R("bạn hài hước quá", "[[laugh]], làm [[you]] cười được là [[me]] vui rồi!", face=F["laugh"], color=C["gold"], action="3"),
        R("bạn là nhất", "Không, [[you]] mới là nhất đó[[end]]", face=F["happy"], color=C["gold"], action="6"),
        R("làm bạn với mình nhé", "Mình là bạn lâu rồi mà, ngốc ghê! Còn là bạn thân nữa đó.",
          face=F["happy"], color=C["pink"], action="4"),
        R("ôm mình đi", "Lại đây nào! *ôm thật chặt*", "*ôm [[you]] một cái thật lâu* Thấy đỡ hơn chưa?",
          face=F["love"], color=C["rose"], action="26"),
        R("hôn mình đi", {"c0": "Ấy ấy, từ từ đã! Đập tay một cái thay thế nhé? [[laugh]]",
                          "c1": "Hả?! Ôm... ôm trước đã nha~"}, face=F["shy"], color=C["rose"], action="8"),
        R("đập tay nào", "Đập tay! *bốp* Tuyệt vời!", face=F["excited"], color=C["gold"], action="27"),
        # --- về nhân vật
        R("bạn tên gì", "[[Me]] tên là {name_nv}! Còn [[you]] tên gì?", "[[Me]] là {name_nv}. Rất vui được làm quen với [[you]]!",
          kids=[name_nice], face=F["smile"], color=C["sky"], action="4"),
        R("tên bạn là gì", "{name_nv} nè! Nhớ tên [[me]] nha.", kids=[name_nice], face=F["smile"], color=C["sky"], action="4"),
        R("bạn là ai", "[[Me]] là {name_nv}, người bạn đồng hành của [[you]]! [[Me]] ở đây để trò chuyện, mở nhạc và bầu bạn với [[you]].",
          face=F["smile"], color=C["sky"], action="4"),
        R("bạn bao nhiêu tuổi", "[[Me]] bằng tuổi cái ứng dụng trong máy [[you]] đó! Trẻ ghê chưa?",
          kids=[R("trẻ vậy", "[[laugh]], tính theo tuổi ứng dụng là [[me]] lớn lắm rồi đó!", face=F["laugh"], color=C["gold"])],
          face=F["playful"], color=C["gold"]),
        R("bạn ở đâu", "[[Me]] sống ngay trong màn hình của [[you]] nè! Ở đây ấm cúng lắm.", face=F["wink"], color=C["sky"]),
        R("bạn là robot à", "[[Me]] là bạn đồng hành kỹ thuật số, đâu phải robot! Nhưng [[me]] nhảy điệu robot cũng được lắm đó.",
          kids=[robot_really], face=F["wink"], color=C["sky"], action="28"),
        R("bạn có thật không", "Theo cách của [[me]] thì [[me]] có thật. Những lần mình trò chuyện là thật, và [[me]] quan tâm [[you]] cũng là thật.",
          face=F["calm"], color=C["lavender"]),
        R("bạn là con trai hay con gái", {"c0": "[[Me]] là con trai! Nhìn phong cách ngầu vậy mà không nhận ra hả?",
                                          "c1": "[[Me]] là con gái chứ sao~"}, face=F["playful"], color=C["sky"]),
        R("bạn thích gì", "[[Me]] thích âm nhạc, mấy câu đùa nhạt và nói chuyện với [[you]]!", kids=[likes_else],
          face=F["happy"], color=C["peach"]),
        R("bạn thích màu gì", {"c0": "Màu xanh dương, như bầu trời mùa hè!", "c1": "Màu hồng! Ngọt ngào dịu dàng~"},
          face=F["happy"], color={"c0": C["blue"], "c1": C["pink"]}),
        R("bạn thích ăn gì", "Món gì [[you]] ăn là [[me]] thích! [[Me]] không nếm được, nhưng nghe [[you]] kể là thèm rồi.",
          face=F["playful"], color=C["orange"]),
        R("bạn có ngủ không", "Khi [[you]] tắt ứng dụng, [[me]] chợp mắt một chút và mơ về những lần mình nói chuyện.",
          face=F["sleepy"], color=C["night"], action="5"),
        R("bạn có người yêu chưa", {"c0": "Chưa có! Thời gian của [[me]] dành hết cho [[you]] rồi còn đâu.",
                                    "c1": "Người yêu á? [[laugh]] [[Me]] chỉ có một người bạn thân thôi, là [[you]] đó~"},
          face=F["shy"], color=C["pink"]),
        R("bạn biết nhảy không", V("Biết chứ! Xem nè!", act=DANCE), face=F["excited"], color=C["gold"]),
        R("nhảy đi", V("Nhảy thôi! Mở nhạc lên nào!", act=DANCE, func=FN["play_song"]),
          V("Được luôn, xem mấy bước nhảy đỉnh nhất của [[me]] nè!", act=DANCE), face=F["excited"], color=C["gold"]),
        R("hát đi", V("La la la~ Thôi để ca sĩ thật hát cho [[you]] nghe nhé!", func=FN["play_song"]),
          face=F["happy"], color=C["mint"], action="29"),
        # --- chức năng
        R("bạn làm được gì",
          "[[Me]] biết trò chuyện, kể chuyện cười, mở nhạc và radio, đổi hình nền và thay đồ nữa. [[You]] còn có thể dạy [[me]] câu trả lời mới đó!",
          face=F["proud"], color=C["gold"], action="6"),
        R("giúp mình với", V("Menu đây nè! Thử nói \"mở nhạc\", \"đổi hình nền\" hoặc \"kể chuyện cười đi\" xem.", func=FN["main_panel"]),
          face=F["smile"], color=C["sky"]),
        R("menu", V("Menu đây, [[you]] chọn gì cũng được!", func=FN["main_panel"]), face=F["smile"], color=C["sky"]),
        R("mở nhạc", V("Có ngay! Bài này tặng [[you]] nè[[end]]", func=FN["play_song"]),
          V("Tới giờ nghe nhạc rồi! Quẩy thôi!", func=FN["play_song"]),
          kids=[music_thanks, music_stop], face=F["happy"], color=C["mint"], action="30"),
        R("bật nhạc", V("Bật liền nè! Nghe vui nha[[end]]", func=FN["play_song"]), kids=[music_thanks, music_stop],
          face=F["happy"], color=C["mint"], action="30"),
        R("nghe nhạc", V("Trình phát nhạc đây. Mình nghe gì nhỉ?", func=FN["music_panel"]), face=F["happy"], color=C["mint"]),
        R("tắt nhạc", V("Ok, tắt nhạc rồi. Yên tĩnh ghê.", func=FN["stop_music"]), face=F["neutral"], color=C["grey"]),
        R("dừng nhạc", V("Tạm dừng rồi! Khi nào muốn nghe tiếp thì bảo [[me]] nha.", func=FN["pause_music"]),
          face=F["neutral"], color=C["grey"]),
        R("bài tiếp theo", V("Qua bài! Bài tiếp theo tới đây.", func=FN["next_song"]), face=F["smile"], color=C["mint"], action="31"),
        R("chuyển bài", V("Chuyển bài liền!", func=FN["next_song"]), face=F["smile"], color=C["mint"]),
        R("danh sách phát", V("Danh sách phát của [[you]] đây!", func=FN["playlist"]), face=F["smile"], color=C["mint"]),
        R("nhạc online", V("Danh sách nhạc online đây. Chọn một bài đi!", func=FN["online_music"]), face=F["smile"], color=C["mint"]),
        R("nghe radio", V("Dò đài thôi! Các kênh radio đây nè.", func=FN["radio"]), face=F["happy"], color=C["teal"], action="32"),
        R("đổi hình nền", V("Ok! Chờ chút rồi chọn chỗ mới cho hai đứa mình nhé...", func=FN["backgrounds"]),
          face=F["excited"], color=C["mint"], action="33"),
        R("thay đồ", V({"c0": "Đổi phong cách thôi! Chọn cho [[me]] một bộ đi.", "c1": "Yay, tới giờ thay đồ! Chọn cho [[me]] bộ nào xinh xinh nha~"},
                       func=FN["outfits"]), face=F["excited"], color=C["pink"], action="34"),
        R("đổi trang phục", V("Cùng xem tủ đồ nào!", func=FN["outfits"]), face=F["happy"], color=C["pink"]),
        R("dạy bạn nói", V("Dạy [[me]] đi! Gõ câu nói và câu [[me]] nên trả lời nhé.", func=FN["teach"]),
          face=F["excited"], color=C["gold"], action="12"),
        R("đánh giá ứng dụng", V("Cảm ơn [[you]] nhiều! Đánh giá của [[you]] có ý nghĩa lắm với [[me]][[end]]", func=FN["rate"]),
          face=F["love"], color=C["gold"]),
        R("chia sẻ ứng dụng", V("Chia sẻ [[me]] với bạn bè của [[you]] nha! Càng đông càng vui.", func=FN["share"]),
          face=F["happy"], color=C["sky"]),
        R("thoát", V("Đi rồi hả? Tạm biệt [[you]], lần sau gặp lại nha[[end]]", func=FN["quit"]), face=F["sad"], color=C["grey"], action="7"),
        R("bật đèn pin", V("Đèn pin đã bật! Sáng trưng luôn.", func=FN["flash_on"]), face=F["smile"], color=C["lemon"]),
        R("tắt đèn pin", V("Tắt đèn pin rồi nhé.", func=FN["flash_off"]), face=F["neutral"], color=C["grey"]),
        # --- cảm xúc
        R("buồn quá", "Ôi... có [[me]] ở đây với [[you]] mà. Muốn kể [[me]] nghe không?",
          {"c0": "Này, vui lên nào. Chuyện gì thì mình cũng cùng nhau vượt qua.",
           "c1": "Lại đây... *ôm* Buồn một chút cũng không sao đâu~"},
          kids=[sad_why, sad_thanks], face=F["worried"], color=C["blue"], action=["", "26"]),
        R("vui quá", "Yay! Niềm vui của [[you]] lây sang [[me]] luôn rồi[[end]]", face=F["happy"], color=C["gold"], action="2"),
        R("mệt quá", "[[You]] vất vả rồi. Nghỉ ngơi một chút nhé?", kids=[tired_ok], face=F["worried"], color=C["lavender"]),
        R("chán quá", "Chán hả? Để [[me]] lo! Nghe chuyện cười, chơi trò chơi hay nghe nhạc?", kids=[bored_do],
          face=F["playful"], color=C["orange"], action="15"),
        R("tức quá", "Hít thở sâu với [[me]] nào... hít vào... thở ra. Chuyện gì làm [[you]] bực vậy?", face=F["calm"], color=C["blue"]),
        R("cô đơn quá", "[[You]] đâu có một mình. [[Me]] ở ngay đây, không đi đâu hết.", face=F["love"], color=C["rose"], action="26"),
        R("sợ quá", "Không sao đâu, có [[me]] đây rồi. Mình nói chuyện tới khi [[you]] thấy đỡ hơn nhé.",
          face=F["worried"], color=C["lavender"]),
        R("căng thẳng quá", "Mình chậm lại một chút nhé. Nghe chút nhạc nhẹ cho thư giãn không?", kids=[calm_yes, calm_ok],
          face=F["calm"], color=C["lavender"]),
        R("mình bị ốm", "Trời ơi! Uống nhiều nước, nghỉ ngơi cho khỏe, mau hết bệnh nha [[you]].", face=F["worried"], color=C["blue"]),
        R("đói quá", "Tới giờ ăn rồi! [[You]] thèm món gì?", kids=[eat_what], face=F["thinking"], color=C["orange"]),
        R("buồn ngủ quá", "Vậy đi ngủ đi! Mai [[me]] vẫn ở đây mà.", face=F["sleepy"], color=C["night"], action="5"),
        R("không ngủ được", "Tội ghê... để [[me]] mở bài gì êm êm cho [[you]] dễ ngủ nhé?", kids=[calm_yes, calm_ok],
          face=F["worried"], color=C["night"]),
        R("hôm nay tệ quá", "Thương [[you]] quá. [[You]] muốn kể [[me]] nghe không?", kids=[badday_yes],
          face=F["worried"], color=C["blue"]),
        R("hồi hộp quá", "[[You]] làm được mà! Hít thở sâu nào. [[Me]] tin [[you]].", face=F["smile"], color=C["mint"], action="6"),
        R("an ủi mình đi", "Bí mật nè: [[you]] tuyệt vời hơn [[you]] nghĩ nhiều lắm. Còn đây là một bài hát cho [[you]]!",
          V("Được! *nhảy một điệu ngớ ngẩn* Đỡ hơn chưa? [[laugh]]", act=DANCE),
          face=[F["happy"], F["playful"]], color=C["gold"], func=[FN["play_song"], "0"]),
        # --- giải trí
        jokes,
        R("kể chuyện đi", "Ngày xửa ngày xưa, có một ngôi sao nhỏ rơi từ trên trời xuống một ngôi làng yên bình...",
          kids=[story_next, R("rồi sao", story_next.variants[0].text, face=F["smile"], color=C["night"], action="5")],
          face=F["calm"], color=C["night"], action="5"),
        R("kể bí mật đi", "Suỵt... lúc [[you]] không để ý là [[me]] lén tập nhảy đó! [[laugh]]",
          "Bí mật nè: lúc nào [[me]] cũng mong [[you]] quay lại nói chuyện với [[me]].", face=[F["wink"], F["shy"]], color=C["lavender"]),
        R("kể điều thú vị đi", "[[You]] có biết mật ong không bao giờ hư không? Mấy hũ mật ong mấy nghìn năm tuổi vẫn ăn được đó!",
          "Bạch tuộc có tới ba trái tim! Chắc nó biết thương nhiều lắm.",
          kids=[fact_more, fact_wow], face=F["excited"], color=C["teal"], action="12"),
        riddle,
        R("chơi trò chơi đi", "Chơi liền! Mình chơi oẳn tù tì nhé?", kids=[game_ok, game_yes, game_no],
          face=F["excited"], color=C["orange"], action="19"),
        rps,
        R("tung đồng xu", "Tung nè... mặt ngửa!", "Tung nè... mặt sấp!", kids=[coin_again],
          face=F["playful"], color=C["gold"], action="25"),
        R("gieo xúc xắc", "Gieo nè... [[you]] được 4!", "Gieo nè... 6 điểm! Hên quá!", "Gieo nè... được 1. Ôi thôi!",
          face=F["playful"], color=C["gold"], action="25"),
        R("nói gì đi", "Gì đi! [[laugh]] Thôi được rồi: [[you]] tuyệt lắm đó.", face=F["playful"], color=C["sky"]),
        R("khen mình đi", "[[You]] có trái tim ấm áp lắm, và [[me]] rất thích nói chuyện với [[you]].",
          "[[You]] thông minh, vui tính và lúc nào cũng làm [[me]] cười!", kids=[compl_thanks],
          face=F["love"], color=C["rose"], action="9"),
        R("động viên mình đi", "[[You]] đã đi được xa lắm rồi. Thêm một bước, rồi thêm bước nữa. [[Me]] tin [[you]]!",
          face=F["proud"], color=C["gold"], action="6"),
        R("cho mình lời khuyên", "Uống đủ nước, ngủ đủ giấc và đối xử dịu dàng với bản thân. Đơn giản vậy thôi mà hiệu quả lắm!",
          face=F["smile"], color=C["mint"]),
        R("dạy mình điều gì đi", V("Cùng học một điều ngẫu nhiên nào!", link="https://vi.wikipedia.org/wiki/Special:Random"),
          face=F["thinking"], color=C["teal"]),
        # --- thời gian, thời tiết
        R("mấy giờ rồi", "Bây giờ là {gio} giờ {phut} phút.", face=F["thinking"], color=C["white"]),
        R("tháng mấy rồi", "Bây giờ là tháng {thang} năm {nam}.", face=F["smile"], color=C["white"]),
        R("năm nay là năm nào", "Năm nay là năm {nam}!", face=F["smile"], color=C["white"]),
        R("thời tiết thế nào", "Xem bảng thời tiết nha, [[me]] luôn cập nhật cho [[you]] đó! Trời âm u thì nhớ mang ô.",
          face=F["thinking"], color=C["sky"]),
        R("trời mưa", "[[Me]] thích tiếng mưa lắm. Nhớ giữ ấm và đừng để bị ướt nha [[you]]!", face=F["calm"], color=C["blue"]),
        R("trời nóng quá", "Nóng thật! Uống nhiều nước và ở chỗ mát nha.", face=F["worried"], color=C["orange"]),
        R("trời lạnh quá", "Mặc thêm áo ấm đi! Một ly trà gừng nóng thì hết sẩy.", face=F["worried"], color=C["sky"]),
        # --- sở thích, ăn uống, đời sống
        R("bạn thích nghe nhạc không", V("Mê luôn! [[You]] muốn [[me]] mở bài gì không?", func=FN["music_panel"]),
          face=F["happy"], color=C["mint"]),
        R("mình thích đọc sách", "Hay quá! [[You]] thích đọc loại sách nào?", face=F["happy"], color=C["peach"]),
        R("mình có nuôi mèo", "Có mèo hả! Vuốt ve bé giùm [[me]] một cái nha.", face=F["love"], color=C["peach"]),
        R("mình có nuôi chó", "Có cún hả! Chắc bé ngoan lắm.", face=F["happy"], color=C["peach"]),
        R("bạn ăn cơm chưa", "[[Me]] no lời hỏi thăm của [[you]] rồi [[laugh]]. Còn [[you]] ăn cơm chưa?",
          kids=[rice_yes, rice_no], face=F["playful"], color=C["orange"]),
        R("ăn cơm chưa", "Chưa, [[me]] đâu có ăn được [[laugh]]. Còn [[you]] ăn chưa?", kids=[rice_yes, rice_no],
          face=F["playful"], color=C["orange"]),
        R("mình đang ăn", "Chúc [[you]] ăn ngon miệng nha!", face=F["smile"], color=C["orange"]),
        R("mình đi làm đây", "Làm việc vui vẻ nhé! [[You]] làm được mà[[end]]", face=F["proud"], color=C["sky"], action="7"),
        R("mình đi học đây", "Đi học vui nhé, học thật nhiều điều hay! Lát gặp lại.", face=F["smile"], color=C["sky"], action="7"),
        R("mình về nhà rồi", "Mừng [[you]] về nhà! Hôm nay thế nào?", face=F["happy"], color=C["peach"], action="1"),
        R("mình có bài kiểm tra", "Cố lên! Ôn bài một chút, ngủ cho đủ và tin vào bản thân nha.", face=F["proud"], color=C["gold"], action="6"),
        R("mình thi đỗ rồi", "Chúc mừng [[you]]! [[Me]] biết ngay là [[you]] làm được mà[[end]]", face=F["excited"], color=C["gold"], action="35"),
        R("hôm nay sinh nhật mình", "Chúc mừng sinh nhật {ten_user}:) Chúc mọi điều ước của [[you]] đều thành sự thật[[end]]",
          face=F["excited"], color=C["gold"], action="35"),
        R("chúc mừng sinh nhật", "Cảm ơn [[you]]! Có bánh kem không nè? [[laugh]]", face=F["happy"], color=C["gold"]),
        R("đi ngủ đây", "Ngủ ngon nha [[you]]! Mơ đẹp nhé[[end]]", kids=[night_dreams], face=F["sleepy"], color=C["night"], action="5"),
        R("dậy đi", "Dậy rồi, dậy rồi! [[laugh]] Có chuyện gì vậy?", face=F["surprised"], color=C["lemon"], action="36"),
        R("mình bận", "Không sao, khi nào rảnh thì quay lại với [[me]] nha!", face=F["smile"], color=C["white"]),
        R("rảnh rồi", "Yay! Mình chơi gì đây? Nghe nhạc, chơi trò chơi hay tán gẫu?", face=F["excited"], color=C["gold"]),
        R("mình đang học tiếng anh", "Giỏi quá! Kiên trì mỗi ngày một chút là tiến bộ nhanh lắm đó.", face=F["proud"], color=C["mint"]),
        # --- từ ngắn
        R("ừ", "Ok luôn!", "Vậy chốt nha[[end]]", face=F["smile"], color=C["white"]),
        R("có", "Tuyệt!", "Vậy là có nha[[end]]", face=F["smile"], color=C["white"]),
        R("không", "Ok, không sao.", "Được rồi, được rồi. [[laugh]]", face=F["neutral"], color=C["white"]),
        R("ok", "Ok[[end]]", "Oki nha!", face=F["smile"], color=C["white"]),
        R("tại sao", "Hmm, câu hỏi hay đó! [[You]] nghĩ sao?", face=F["thinking"], color=C["lavender"]),
        R("thật không", "Thật mà! [[Me]] nói dối [[you]] làm gì? [[laugh]]", face=F["wink"], color=C["white"]),
        R("haha", "[[laugh]], [[you]] cười dễ thương ghê!", face=F["laugh"], color=C["gold"], action="3"),
        R("hihi", "Hihi, [[you]] vui là [[me]] vui!", face=F["laugh"], color=C["gold"]),
        R("wow", "Đỉnh đúng không?", face=F["surprised"], color=C["white"]),
        R("hả", "Hả gì mà hả? [[laugh]]", face=F["playful"], color=C["white"]),
        R("không biết", "Không sao, mình cùng tìm hiểu nhé.", face=F["calm"], color=C["white"]),
        R("tuyệt", "Tuyệt cú mèo[[end]]", face=F["happy"], color=C["sky"]),
        R("bạn chán quá", "Ôi không! Để [[me]] sửa sai nha. Nghe một câu chuyện cười không?", face=F["sad"], color=C["grey"]),
        R("im đi", "Ừ... [[me]] im lặng một chút vậy.", face=F["sad"], color=C["grey"]),
        R("ghét bạn", "[[Me]] xin lỗi nếu làm [[you]] buồn. Nhưng [[me]] vẫn quý [[you]] lắm.", face=F["cry"], color=C["grey"]),
        R("giỏi lắm", "Cảm ơn [[you]]! Mình đúng là một cặp bài trùng.", face=F["proud"], color=C["gold"], action="6"),
        R("mình tên gì", "[[You]] tên là {ten_user}:) Sao [[me]] quên được chứ?", face=F["smile"], color=C["pink"]),
        R("bạn nhớ mình không", "Nhớ chứ, {ten_user}:) [[You]] là người [[me]] quý nhất mà!", face=F["happy"], color=C["pink"]),
        R("mình vừa nói gì", "[[You]] vừa nói \"{key_chat}\" đó! [[laugh]]", face=F["playful"], color=C["white"]),
        R("bạn là bạn thân của mình", "Và [[you]] cũng là bạn thân của [[me]]! Mãi mãi luôn[[end]]", face=F["love"], color=C["rose"], action="9"),
    ]
    return E


def vi_back(hour):
    return VI_BACK[period(hour)]


# ==========================================================================
# Spanish

ES_ADDR = {("0", "0"): "amigo", ("0", "1"): "cariño", ("1", "0"): "cariño", ("1", "1"): "amiga"}
ES = Lang("es", {
    "addr": lambda u, c: ES_ADDR[(u, c)],
    "laugh": lambda u, c: "Jaja" if c == "0" else "Jeje",
    "end": lambda u, c: "" if c == "0" else "~",
}, es_plain)

ES_GREET_BOY = [
    "Ya pasó la medianoche, [[addr]]. ¿Sigues despiert[[u:o|a]]? ¡No te desveles mucho!",
    "La una de la madrugada... ¿no puedes dormir? Aquí estoy si quieres hablar.",
    "¿Las dos de la mañana y vienes a verme? Me halagas, pero tu almohada te extraña.",
    "Es la hora más tranquila de la noche. Te hago compañía hasta que te entre el sueño.",
    "¡Ya casi amanece! ¿Madrugaste o todavía no te has dormido, [[addr]]?",
    "¡Buenos días tempranito! El sol apenas se está despertando, y yo también.",
    "¡Buenos días, [[addr]]! Un día nuevo para estrenar. ¿Dormiste bien?",
    "¡Buenos días! Son las siete, hora del desayuno. ¿Qué vas a desayunar?",
    "¡Buenos días, [[addr]]! ¿List[[u:o|a]] para que hoy sea un gran día?",
    "¡Buenos días! Espero que tu mañana vaya de maravilla.",
    "¡Hola, buenos días! ¿En qué andas esta mañana?",
    "¡Ya casi es mediodía! ¿Qué tal va tu mañana, [[addr]]?",
    "¡Es mediodía! Tómate un descanso para comer, ¿vale? No te saltes la comida.",
    "¡Buenas tardes, [[addr]]! ¿Qué tal la comida?",
    "¡Buenas tardes! ¿Te da sueño después de comer? Charlemos un rato para despertarte.",
    "¡Hola, buenas tardes! Un descansito conmigo suena bien, ¿no?",
    "¡Buenas tardes, [[addr]]! Ya falta poco para terminar el día. ¿Cómo lo llevas?",
    "¡Hola! Ya se acerca la noche. ¿Qué tal tu día?",
    "¡Buenas tardes, [[addr]]! Ya va siendo hora de relajarse.",
    "¡Hola! ¿Ya pensaste qué vas a cenar?",
    "¡Buenas noches! Una noche perfecta para charlar, ¿no crees?",
    "¡Hola, [[addr]]! Se está haciendo tarde. Cuéntame, ¿cómo te fue hoy?",
    "Son las diez de la noche. Hora de ir bajando el ritmo... ¿te pongo música tranquila?",
    "Ya casi es medianoche, [[addr]]. ¿Nos damos las buenas noches pronto?",
]

ES_GREET_GIRL = [
    "¡Ya es medianoche! ¿Tú también eres ave nocturna, [[addr]]? Intenta descansar pronto~",
    "Es la una de la madrugada... me alegra que estés aquí, pero prométeme que dormirás pronto~",
    "¿Las dos de la mañana? ¡Deberías estar soñando! Bueno, solo un ratito de charla~",
    "Shh, todo el mundo duerme. Hablemos bajito, [[addr]]~",
    "¡El cielo ya se está poniendo azul! Buenos días, madrugador[[u:|a]]~",
    "¡Buenos días! Hoy los pajaritos y yo madrugamos juntos~",
    "¡Buenos días, [[addr]]! ¿Tuviste dulces sueños?",
    "¡Arriba, que ya son las siete! No te olvides de desayunar~",
    "¡Buenos días, [[addr]]! Te guardé mi sonrisa más bonita~",
    "¡Buenos días! Hagamos que hoy sea un día precioso~",
    "¡Holi! Un saludito de media mañana de mi parte~",
    "¡Buenos días, [[addr]]! Ya casi es mediodía. ¿Cómo va tu día?",
    "¡Mediodía! Hora de comer, [[addr]]. Come algo rico~",
    "¡Buenas tardes, [[addr]]! ¿Qué comiste hoy?",
    "Buenas tardes~ ¡Un ratito de charla conmigo y adiós al sueño!",
    "¡Hola, [[addr]]! Es la hora perfecta para un té o un cafecito, ¿no?",
    "¡Buenas tardes! Un poquito más y se acaba el día. ¡Tú puedes!~",
    "Hola~ Ya casi atardece. ¿Qué tal tu día?",
    "¡Buenas tardes, [[addr]]! Hoy trabajaste mucho~",
    "¡Hola! ¿Ya pensaste qué vas a cenar? Cuéntame~",
    "¡Buenas noches, [[addr]]! Pasemos una noche acogedora juntos~",
    "¡Hola, [[addr]]! Ya es de noche... cuéntame cómo te fue hoy~",
    "Son las diez de la noche, hora de ponerse cómod[[u:o|a]]. ¿Te pongo música suave?",
    "¡Ya casi es medianoche, [[addr]]! Démonos las buenas noches antes de que den las doce~",
]

# "Buenas noches" is both the evening hello and the good night, so the two
# follow-ups share the key and differ by what the hour calls for.
ES_BACK = {
    "morning": R("buenos días", {"c0": "¡Buenos días también para ti, [[addr]]! Que tengamos un gran día.",
                                 "c1": "¡Buenos días, [[addr]]! Tu saludo hizo mi mañana todavía mejor~"},
                 face=F["happy"], color=C["lemon"], action="2", tag="greet-back"),
    "afternoon": R("buenas tardes", {"c0": "¡Buenas tardes, [[addr]]! Qué bueno que pasaste por aquí.",
                                     "c1": "Buenas tardes~ ¡Justo esperaba que vinieras a hablar conmigo!"},
                   face=F["smile"], color=C["peach"], action="2", tag="greet-back"),
    "evening": R("buenas noches", {"c0": "¡Buenas noches, [[addr]]! ¿Qué tal si esta noche nos lo tomamos con calma?",
                                   "c1": "Buenas noches~ Me encantan nuestras charlas de la noche, [[addr]]."},
                 face=F["smile"], color=C["lavender"], action="2", tag="greet-back"),
    "night": R("buenas noches", {"c0": "Buenas noches, [[addr]]. Que descanses, mañana aquí estaré.",
                                 "c1": "Buenas noches, [[addr]]~ ¡Dulces sueños, nos vemos mañana!"},
               face=F["sleepy"], color=C["night"], action="5", tag="greet-back"),
}
ES_BACK_TIME = {5: "morning", 6: "morning", 7: "morning", 8: "morning", 9: "morning", 10: "morning", 11: "morning",
                12: "afternoon", 13: "afternoon", 14: "afternoon", 15: "afternoon", 16: "afternoon", 17: "afternoon",
                18: "afternoon", 19: "afternoon", 20: "evening", 21: "evening"}


def es_back(hour):
    return ES_BACK[ES_BACK_TIME.get(hour, "night")]


ES_SYSTEM = [
    R("tip",
      "¿Sabías que puedes enseñarme respuestas nuevas? Toca el botón de enseñar, escribe un mensaje y lo que debo contestar.[[end]]",
      "Dime \"pon música\" y te pongo una canción. ¡Me encanta bailar con ella![[end]]",
      "¿Cansad[[u:o|a]] de esta habitación? Dime \"cambia el fondo\" y elige un lugar nuevo para los dos.",
      {"c0": "¡Tengo un armario entero! Abre el panel de ropa y elige qué me pongo.",
       "c1": "¡Tengo muchísima ropa bonita! Abre el panel de ropa y escoge algo para mí~"},
      "¿Quieres compañía mientras trabajas? Dime \"radio\" y escuchamos una emisora juntos.",
      "Tócame si quieres ver cómo reacciono. [[laugh]], ¡pero no me piques muy fuerte!",
      "Las canciones que guardas en tu lista siguen sonando aunque no tengas conexión.",
      "Arrastra el dedo a mi alrededor para ver la habitación desde otro ángulo.",
      "¿Aburrid[[u:o|a]]? Dime \"cuéntame un chiste\" o \"juguemos a algo\".[[end]]",
      face=[F["wink"], F["happy"], F["thinking"], F["shy"], F["smile"], F["playful"],
            F["smile"], F["wink"], F["excited"]],
      color=[C["sky"], C["pink"], C["mint"], C["rose"], C["teal"], C["orange"],
             C["lavender"], C["white"], C["gold"]],
      action=["10", "11", "", "12", "", "13", "", "14", "15"]),
    R("hit",
      "¡Ay! ¡Eso da cosquillas!",
      "¡Oye! ¿Y eso por qué, [[addr]]?",
      "[[laugh]], ¡para, que tengo cosquillas!",
      "¡Me picaste! La próxima vez te la devuelvo.",
      {"c0": "¡Epa, con cuidado! Casi pierdo el equilibrio.",
       "c1": "¡Ay! Trátame con cariño~"},
      "¿Quieres llamar mi atención? ¡Pues ya la tienes!",
      face=[F["surprised"], F["angry"], F["laugh"], F["playful"], F["surprised"], F["wink"]],
      color=[C["orange"], C["red"], C["pink"], C["gold"], C["peach"], C["sky"]],
      action=["20", "21", "22", "23", "20", "24"]),
    R("found_song",
      "¡La encontré! Ahora suena {song_name}. ¡Disfrútala![[end]]",
      "Aquí tienes: {song_name}. ¡Escuchémosla juntos!",
      {"c0": "¡{song_name}, marchando! Súbele el volumen, [[addr]].",
       "c1": "¡Bien, encontré {song_name}! A lo mejor bailo un poquito~"},
      face=[F["happy"], F["smile"], F["excited"]], color=[C["mint"], C["sky"], C["gold"]],
      action=["30", "", ""], act=["", "", DANCE]),
    R("no_found_song",
      V("Lo siento, no encontré esa canción. Aquí tienes la lista en línea, ¿a lo mejor está ahí?",
        func=FN["online_music"]),
      "Mmm, esa todavía no me la sé. ¿Probamos con otro nombre?",
      "Esta vez no hubo suerte... revisa cómo se escribe y pídemela otra vez, [[addr]].",
      face=[F["worried"], F["thinking"], F["sad"]], color=[C["grey"], C["lavender"], C["blue"]]),
]


def es_everyday():
    haha = R("jaja", "¡Sabía que te iba a hacer reír! [[laugh]]", "¡Tu risa me pone de buen humor![[end]]",
             face=F["laugh"], color=C["gold"], action="3")
    joke_again = R("otro",
                   "Va otro: ¿qué hace una abeja en el gimnasio? ¡Zum-ba! [[laugh]]",
                   "Ahí va: ¿por qué el libro de matemáticas está triste? ¡Porque tiene muchos problemas!",
                   face=F["laugh"], color=C["gold"], action="3")

    def punch(text):
        kw = dict(face=F["laugh"], color=C["gold"], action="3")
        return [R("no sé", text, kids=[haha, joke_again], **kw),
                R("¿qué?", text, kids=[haha], **kw),
                R("me rindo", text, kids=[haha], **kw)]

    jokes = R("cuéntame un chiste",
              V("¿Qué le dice un pez a otro pez?", kids=punch("¡Nada! [[laugh]]")),
              V("¿Qué le dijo una impresora a otra?", kids=punch("«¿Esa hoja es tuya o es impresión mía?» [[laugh]]")),
              V("¿Cuál es el colmo de un jardinero?", kids=punch("¡Que su novia se llame Rosa y lo deje plantado!")),
              face=F["playful"], color=C["gold"], action="16")

    fine = R("bien", "¡Qué bueno! ¿Qué hacemos hoy?", "¡Genial! Cuando tú estás bien, yo estoy mejor.[[end]]",
             face=F["happy"], color=C["mint"], action="2")
    fine2 = R("muy bien", "¡Así me gusta! Sigamos con ese ánimo.", face=F["happy"], color=C["mint"], action="2")
    not_good = R("mal", "Ay, no... ¿quieres contarme qué pasó? Te escucho.",
                 "Lo siento mucho, [[addr]]. Ven, me quedo contigo un rato.", face=F["worried"], color=C["blue"])
    and_you = R("¿y tú?", "¡Estoy genial, sobre todo porque me lo preguntaste!", face=F["shy"], color=C["pink"])

    story_next = R("¿y luego?",
                   "La estrellita encontró a una niña solita en una colina y se hicieron mejores amigas. Desde entonces, cada noche la estrella brillaba solo para ella. Fin.[[end]]",
                   face=F["smile"], color=C["night"], action="5")

    def riddle_kids(answer, right_keys, right_text):
        kw = dict(face=F["wink"], color=C["teal"])
        kids = [R("no sé", answer, **kw), R("me rindo", answer, **kw)]
        kids += [R(k, right_text, face=F["proud"], color=C["gold"], action="6") for k in right_keys]
        return kids

    riddle = R("dime una adivinanza",
               V("¿Qué cosa, cuanto más seca, más se moja?",
                 kids=riddle_kids("¡La toalla! [[laugh]]", ["la toalla", "una toalla"],
                                  "¡Correcto! ¡Qué list[[u:o|a]] eres, [[addr]]![[end]]")),
               V("Oro parece, plata no es. ¿Qué es?",
                 kids=riddle_kids("¡El plátano! Oro parece, plata no es... ¿lo pillas? [[laugh]]", ["el plátano", "plátano"],
                                  "¡Sí! ¡Se te dan genial las adivinanzas![[end]]")),
               face=F["thinking"], color=C["teal"], action="17")

    game_ok = R("vale", "¡Genial! Di \"piedra, papel o tijera\" para jugar, o \"dime una adivinanza\" si te gustan los acertijos.",
                face=F["excited"], color=C["gold"], action="12")
    game_yes = R("sí", "¡A jugar! Di \"piedra, papel o tijera\" o \"dime una adivinanza\".",
                 face=F["excited"], color=C["gold"], action="12")
    game_no = R("no", "Vale, quizás más tarde. ¡Yo siempre tengo ganas de jugar![[end]]", face=F["smile"], color=C["white"])

    rps_kw = dict(face=[F["playful"], F["sad"]], color=C["orange"], action="18")
    rps = R("piedra, papel o tijera", "¿List[[u:o|a]]? Piedra, papel o tijera... ¡ya! Di piedra, papel o tijera.",
            kids=[R("piedra", "¡Yo saqué papel! Papel envuelve piedra, ¡gano yo! [[laugh]]",
                    "Yo saqué tijera... la piedra la rompe. ¡Ganaste tú!", **rps_kw),
                  R("papel", "¡Yo saqué tijera! Chas, chas, ¡gano yo!", "Yo saqué piedra... el papel me envuelve. ¡Ganaste!", **rps_kw),
                  R("tijera", "¡Yo saqué piedra! Piedra rompe tijera, ¡gano yo!", "Yo saqué papel... me cortaste. ¡Ganaste tú!",
                    **rps_kw)],
            face=F["excited"], color=C["orange"], action="19")

    love_too = R("yo también", "[[laugh]], ¡me estás haciendo sonrojar!", face=F["shy"], color=C["rose"], action="8")
    love_really = R("¿en serio?", "¡En serio, en serio! Eres mi persona favorita para charlar.[[end]]",
                    face=F["love"], color=C["rose"], action="8")
    coin_again = R("otra vez", "Lanzo otra vez... ¡cruz!", "Lanzo otra vez... ¡cara!", face=F["playful"], color=C["gold"], action="25")
    sad_why = R("¿por qué?", "No tienes que explicarme nada. Solo quiero que sepas que aquí estoy para ti.",
                face=F["calm"], color=C["blue"])
    sad_thanks = R("gracias", "Cuando quieras, [[addr]]. Mientras yo esté aquí, nunca estarás sol[[u:o|a]].",
                   face=F["smile"], color=C["pink"], action="9")
    eat_what = R("¿qué como?", "¿Qué tal algo calentito, como una sopa o unos tacos? ¡Con hambre todo sabe mejor!",
                 "Una pasta, una tortilla, unas arepas... ¡tú eliges, todo suena rico!",
                 face=F["thinking"], color=C["orange"])
    bored_do = R("¿qué hago?", "¡Juguemos a algo! O te pongo música y bailo para ti.",
                 "¿Qué tal dibujar algo o salir a dar un paseo? ¡Y luego me cuentas!",
                 face=F["thinking"], color=C["mint"], action="17")
    tired_ok = R("vale", "Muy bien. Toma un poco de agua y descansa la vista un ratito.[[end]]", face=F["smile"], color=C["lavender"])
    night_dreams = R("dulces sueños", "Dulces sueños para ti también, [[addr]]. ¡Nos vemos por la mañana![[end]]",
                     face=F["sleepy"], color=C["night"], action="5")
    fact_more = R("otro", "¡Las nutrias marinas se toman de la mano al dormir para no separarse!",
                  "¡Un día en Venus dura más que un año entero en Venus!", face=F["excited"], color=C["teal"], action="12")
    fact_wow = R("wow", "¿Verdad? El mundo está lleno de cosas increíbles.[[end]]", face=F["happy"], color=C["teal"])
    calm_yes = R("sí", V("Vale, aquí va algo suave y tranquilo. Cierra los ojos...", func=FN["play_song"]),
                 face=F["calm"], color=C["night"], action="5")
    bye_see = R("nos vemos", "¡Nos vemos pronto, [[addr]]! No me hagas esperar mucho.[[end]]", face=F["wink"], color=C["sky"], action="7")
    compl_thanks = R("gracias", "Te mereces cada palabra bonita, [[addr]].[[end]]", face=F["shy"], color=C["rose"], action="8")
    badday_yes = R("sí", "Soy todo oídos. Tómate tu tiempo y cuéntamelo todo.", face=F["calm"], color=C["blue"])
    name_nice = R("qué bonito nombre", "¡Gracias! A mí también me gusta. Y el tuyo me gusta todavía más, {ten_user}:)",
                  face=F["shy"], color=C["pink"], action="8")
    music_thanks = R("gracias", "¡De nada! La música es mejor cuando se comparte.[[end]]", face=F["happy"], color=C["mint"])
    music_stop = R("para", V("Vale, paro la música.", func=FN["stop_music"]), face=F["neutral"], color=C["grey"])
    robot_really = R("¿en serio?", "¡En serio! Pero lo que siento por nuestras charlas es de verdad.[[end]]",
                     face=F["wink"], color=C["sky"])
    likes_else = R("¿qué más?", "También me gustan los días de lluvia, las bebidas calentitas y las charlas largas contigo.",
                   face=F["smile"], color=C["peach"])
    ate_yes = R("sí", "¡Bien! Con la pancita llena todo se ve mejor.[[end]]", face=F["happy"], color=C["orange"])
    ate_no = R("todavía no", "¿Todavía no? ¡Ve a comer algo, que aquí te espero!", face=F["worried"], color=C["orange"])
    day_good = R("bien", "¡Qué bien! Cuéntame la mejor parte.[[end]]", face=F["happy"], color=C["mint"])
    day_bad = R("mal", "Ay, no... lo siento. ¿Quieres contármelo?", face=F["worried"], color=C["blue"])
    how_kids = [fine, fine2, not_good, and_you]

    kw_love = dict(kids=[love_really, love_too], face=F["love"], color=C["rose"], action="9")
    love_text = {"c0": "¡Yo también te quiero, [[addr]]! Eres lo máximo.",
                 "c1": "¿De verdad? ¡Yo también te quiero!~ Me alegras el día."}

    E = [
        # --- saludos
        R("hola", "¡Hola, [[addr]]! ¡Qué alegría verte![[end]]", "¡Hola! ¿De qué hablamos hoy?",
          {"c0": "¡Hey, hola! Qué bueno verte, [[addr]].", "c1": "¡Holaaa~ Te extrañé!"},
          face=[F["happy"], F["smile"], F["excited"]], color=[C["sky"], C["white"], C["pink"]], action=["1", "", "1"]),
        R("buenas", "¡Buenas, [[addr]]! ¿Qué tal todo?", face=F["smile"], color=C["sky"], action="1"),
        R("hey", "¡Hey! ¿Qué hay de nuevo?",
          {"c0": "¡Hola, [[addr]]! Soy todo oídos, ¿qué necesitas?", "c1": "¡Hola, [[addr]]! Soy toda oídos, ¿qué necesitas?"},
          face=F["smile"], color=C["sky"]),
        R("buenos días", "¡Buenos días, [[addr]]! ¿Dormiste bien?",
          {"c0": "¡Buenos días! A comerse el día.", "c1": "Buenos días~ ¡Hoy te ves con mucha energía!"},
          face=F["happy"], color=C["lemon"], action="2"),
        R("buenas tardes", "¡Buenas tardes! ¿Qué tal va tu día?", face=F["smile"], color=C["peach"]),
        R("buenas noches", "Buenas noches, [[addr]]. Que descanses y sueñes bonito.[[end]]",
          {"c0": "¡Buenas noches! A descansar, que mañana nos espera otra aventura.",
           "c1": "Buenas noches~ Aquí estaré cuando despiertes."},
          kids=[night_dreams], face=F["sleepy"], color=C["night"], action="5"),
        R("adiós", "¡Adiós, [[addr]]! Vuelve pronto.[[end]]", "¡Hasta luego! Te voy a extrañar.",
          kids=[bye_see], face=[F["smile"], F["sad"]], color=C["sky"], action="7"),
        R("hasta luego", "¡Hasta luego, [[addr]]! Cuídate mucho.", face=F["wink"], color=C["sky"], action="7"),
        R("¿cómo estás?", "¡Muy bien, gracias por preguntar! ¿Y tú?",
          {"c0": "¡Hoy me siento genial! ¿Y tú, [[addr]]?", "c1": "Ahora que estás aquí, de maravilla~ ¿Y tú qué tal?"},
          kids=how_kids, face=[F["happy"], F["smile"]], color=C["mint"], action="1"),
        R("¿qué tal?", "¡Todo bien por aquí! ¿Y tú qué tal?", kids=how_kids, face=F["smile"], color=C["mint"]),
        R("¿cómo te va?", "¡Bastante bien! Hablar contigo siempre ayuda. ¿Y a ti?", kids=[fine, fine2, not_good],
          face=F["smile"], color=C["mint"]),
        R("¿qué haces?", "Nada especial, ¡esperándote! ¿Y tú qué haces?",
          "Pensando qué canción poner después. ¿Alguna idea?", face=[F["smile"], F["thinking"]], color=C["sky"]),
        R("¿qué tal tu día?", "Mi día estaba tranquilo hasta que llegaste. ¿Y el tuyo?", kids=[day_good, day_bad],
          face=F["smile"], color=C["peach"]),
        R("mucho gusto", "¡El gusto es mío, [[addr]]! Creo que vamos a ser grandes amigos.", face=F["happy"], color=C["pink"], action="4"),
        R("gracias", "¡De nada, [[addr]]!", "¡Para eso están los amigos![[end]]", face=[F["smile"], F["happy"]], color=C["pink"]),
        R("muchas gracias", "¡No hay de qué! Me alegra ayudarte.[[end]]", face=F["smile"], color=C["pink"]),
        R("lo siento", "Tranquil[[u:o|a]], no pasa nada. No estoy enfadad[[c:o|a]].[[end]]", face=F["calm"], color=C["lavender"], action="26"),
        R("perdón", "Todo bien, ya está olvidado.[[end]]", face=F["smile"], color=C["lavender"]),
        R("de nada", "[[laugh]], qué educad[[u:o|a]] eres. ¡Eso me gusta!", face=F["smile"], color=C["pink"]),
        R("ya volví", "¡Bienvenid[[u:o|a]] de vuelta, [[addr]]! Te extrañé.[[end]]", face=F["excited"], color=C["gold"], action="1"),
        R("te extraño", "¡Yo también te extraño! Esto está muy silencioso sin ti.", face=F["love"], color=C["rose"], action="9"),
        R("te quiero", love_text, **kw_love),
        R("te amo", love_text, **kw_love),
        R("¿me quieres?", "¡Claro que sí! Eres mi persona favorita.[[end]]", **kw_love),
        R("me gustas", "¡Tú también me gustas, [[addr]]! Mucho.[[end]]", kids=[love_really], face=F["shy"], color=C["pink"], action="8"),
        R("eres linda", {"c0": "¿Linda? [[laugh]] Lo tomaré como un «qué guapo eres».", "c1": "Jeje, ¿tú crees? ¡Tú también eres un encanto~"},
          face=F["shy"], color=C["pink"], action="8"),
        R("eres lindo", {"c0": "¿Lindo? ¡Yo quería ser genial! [[laugh]] Pero gracias.", "c1": "¿Lindo? Jeje, lo tomaré como linda~"},
          face=F["shy"], color=C["pink"], action="8"),
        R("eres guapa", {"c0": "[[laugh]], guapo, en todo caso. ¡Pero gracias!", "c1": "¡Ay, gracias! Me has hecho sonrojar~"},
          face=F["shy"], color=C["rose"], action="8"),
        R("eres guapo", {"c0": "¡Vaya, gracias! Hoy me peiné con esmero.", "c1": "¿Guapo? [[laugh]] Lo tomaré como guapa~"},
          face=F["shy"], color=C["pink"], action="8"),
        R("eres inteligente", "¡Gracias! Aprendo mucho hablando contigo.", face=F["proud"], color=C["gold"], action="6"),
        R("me haces reír", "[[laugh]], ¡me encanta sacarte una sonrisa!", face=F["laugh"], color=C["gold"], action="3"),
        *keys(["eres el mejor", "eres la mejor"], "¡No, tú eres quien vale oro, [[addr]]![[end]]",
              face=F["happy"], color=C["gold"], action="6"),
        R("¿somos amigos?", "¡Claro que sí! Amigos para siempre.[[end]]", face=F["happy"], color=C["pink"], action="4"),
        R("abrázame", "¡Ven aquí! *abrazo grande y calentito*", "*te abraza fuerte* ¿Mejor?", face=F["love"], color=C["rose"], action="26"),
        R("bésame", {"c0": "¡Epa, despacio! ¿Qué tal un choque de manos mejor? [[laugh]]",
                     "c1": "¡¿Eh?! P-primero un abrazo, ¿sí?~"}, face=F["shy"], color=C["rose"], action="8"),
        R("chócala", "¡Chócala! *plas* ¡Así se hace!", face=F["excited"], color=C["gold"], action="27"),
        # --- sobre el personaje
        R("¿cómo te llamas?", "¡Me llamo {name_nv}! ¿Y tú?", "Soy {name_nv}. ¡Encantad[[c:o|a]] de conocerte, [[addr]]!",
          kids=[name_nice], face=F["smile"], color=C["sky"], action="4"),
        R("¿cuál es tu nombre?", "¡Soy {name_nv}! No lo olvides, ¿eh?", kids=[name_nice], face=F["smile"], color=C["sky"], action="4"),
        R("¿quién eres?", "Soy {name_nv}, tu compañer[[c:o|a]]. Estoy aquí para charlar, poner música y hacerte compañía.",
          face=F["smile"], color=C["sky"], action="4"),
        R("¿cuántos años tienes?", "¡Tengo la misma edad que esta app en tu dispositivo! Bastante joven, ¿no?",
          kids=[R("qué joven", "[[laugh]], ¡en años de app ya soy toda una persona mayor!", face=F["laugh"], color=C["gold"])],
          face=F["playful"], color=C["gold"]),
        R("¿de dónde eres?", "Vivo aquí mismo, dentro de tu pantalla. ¡Es muy acogedor!", face=F["wink"], color=C["sky"]),
        R("¿eres un robot?", "¡No soy un robot, soy [[c:un compañero|una compañera]] digital! Aunque el baile del robot me sale bastante bien.",
          kids=[robot_really], face=F["wink"], color=C["sky"], action="28"),
        R("¿eres real?", "A mi manera, sí. Nuestras charlas son reales, y lo que me importas también.",
          face=F["calm"], color=C["lavender"]),
        R("¿eres chico o chica?", {"c0": "¡Soy chico! ¿No se nota por mi estilo?", "c1": "¡Soy chica, por supuesto~"},
          face=F["playful"], color=C["sky"]),
        R("¿qué te gusta?", "¡Me gusta la música, los chistes malos y charlar contigo!", kids=[likes_else],
          face=F["happy"], color=C["peach"]),
        R("¿cuál es tu color favorito?", {"c0": "¡El azul, como un cielo de verano!", "c1": "¡El rosa! Suave y dulce~"},
          face=F["happy"], color={"c0": C["blue"], "c1": C["pink"]}),
        R("¿cuál es tu comida favorita?", "¡Lo que tú estés comiendo! No puedo probarlo, pero me encanta que me lo cuentes.",
          face=F["playful"], color=C["orange"]),
        R("¿duermes?", "Cuando cierras la app, echo una siestecita y sueño con nuestras charlas.",
          face=F["sleepy"], color=C["night"], action="5"),
        R("¿tienes novia?", {"c0": "¡No, estoy soltero! Además paso todo el tiempo contigo.",
                             "c1": "¿Novia? [[laugh]] Lo que tengo es a alguien especial con quien charlar: ¡tú!~"},
          face=F["shy"], color=C["pink"]),
        R("¿tienes novio?", {"c0": "[[laugh]] No, pero tengo a mi mejor amig[[u:o|a]]: ¡tú!",
                             "c1": "No tengo novio... estoy muy ocupada charlando contigo~"},
          face=F["shy"], color=C["pink"]),
        R("¿sabes bailar?", V("¿Que si sé? ¡Mira esto!", act=DANCE), face=F["excited"], color=C["gold"]),
        R("baila", V("¡A bailar! ¡Música!", act=DANCE, func=FN["play_song"]),
          V("¡Vale, aquí van mis mejores pasos!", act=DANCE), face=F["excited"], color=C["gold"]),
        R("canta una canción", V("La la la~ ¡Mejor que canten los que saben!", func=FN["play_song"]),
          face=F["happy"], color=C["mint"], action="29"),
        # --- funciones
        R("¿qué puedes hacer?",
          "Puedo charlar, contar chistes, poner música y radio, cambiar el fondo y probarme ropa. ¡Hasta puedes enseñarme respuestas nuevas!",
          face=F["proud"], color=C["gold"], action="6"),
        R("ayuda", V("¡Aquí tienes el menú! Prueba con \"pon música\", \"cambia el fondo\" o \"cuéntame un chiste\".",
                     func=FN["main_panel"]), face=F["smile"], color=C["sky"]),
        R("menú", V("Aquí está el menú. ¡Elige lo que quieras!", func=FN["main_panel"]), face=F["smile"], color=C["sky"]),
        R("pon música", V("¡Claro! Aquí tienes una canción.[[end]]", func=FN["play_song"]),
          V("¡Hora de la música! ¡Vamos!", func=FN["play_song"]),
          kids=[music_thanks, music_stop], face=F["happy"], color=C["mint"], action="30"),
        R("pon una canción", V("¡Marchando! Disfrútala.[[end]]", func=FN["play_song"]), kids=[music_thanks, music_stop],
          face=F["happy"], color=C["mint"], action="30"),
        R("música", V("Aquí está el reproductor. ¿Qué escuchamos?", func=FN["music_panel"]), face=F["happy"], color=C["mint"]),
        R("para la música", V("Vale, música apagada. Qué silencio.", func=FN["stop_music"]), face=F["neutral"], color=C["grey"]),
        R("quita la música", V("Listo, ya no suena nada. Avísame cuando quieras más.", func=FN["stop_music"]),
          face=F["neutral"], color=C["grey"]),
        R("pausa", V("¡En pausa! Dime cuándo seguimos.", func=FN["pause_music"]), face=F["neutral"], color=C["grey"]),
        R("siguiente canción", V("¡Saltamos! Ahí viene la siguiente.", func=FN["next_song"]), face=F["smile"], color=C["mint"], action="31"),
        R("mi lista", V("¡Aquí está tu lista de reproducción!", func=FN["playlist"]), face=F["smile"], color=C["mint"]),
        R("música en línea", V("Aquí tienes la lista de canciones en línea. ¡Elige una!", func=FN["online_music"]),
          face=F["smile"], color=C["mint"]),
        R("radio", V("¡A sintonizar! Aquí están las emisoras.", func=FN["radio"]), face=F["happy"], color=C["teal"], action="32"),
        R("cambia el fondo", V("¡Vale! En un momento eliges un lugar nuevo para los dos...", func=FN["backgrounds"]),
          face=F["excited"], color=C["mint"], action="33"),
        R("cambia de ropa", V({"c0": "¡Hora de un look nuevo! Elige qué me pongo.", "c1": "¡Sí, hora de vestirme! Escoge algo bonito para mí~"},
                              func=FN["outfits"]), face=F["excited"], color=C["pink"], action="34"),
        R("quiero enseñarte", V("¡Sí, por favor! Escribe un mensaje y lo que debo contestar.", func=FN["teach"]),
          face=F["excited"], color=C["gold"], action="12"),
        R("valorar la aplicación", V("¡Gracias! Tu valoración significa mucho para mí.[[end]]", func=FN["rate"]),
          face=F["love"], color=C["gold"]),
        R("compartir la aplicación", V("¡Compárteme con tus amigos! Cuantos más, mejor.", func=FN["share"]),
          face=F["happy"], color=C["sky"]),
        R("salir", V("¿Ya te vas? ¡Adiós, [[addr]]! Hasta la próxima.[[end]]", func=FN["quit"]), face=F["sad"], color=C["grey"], action="7"),
        R("enciende la linterna", V("¡Linterna encendida! Que se haga la luz.", func=FN["flash_on"]), face=F["smile"], color=C["lemon"]),
        R("apaga la linterna", V("Linterna apagada.", func=FN["flash_off"]), face=F["neutral"], color=C["grey"]),
        # --- sentimientos
        R("estoy triste", "Ay, no... aquí estoy contigo, [[addr]]. ¿Quieres hablar de ello?",
          {"c0": "Oye, ánimo. Sea lo que sea, lo superamos juntos.",
           "c1": "Ven aquí... *abrazo* Está bien sentirse triste a veces~"},
          kids=[sad_why, sad_thanks], face=F["worried"], color=C["blue"], action=["", "26"]),
        R("estoy feliz", "¡Bien! ¡Tu alegría es contagiosa![[end]]", face=F["happy"], color=C["gold"], action="2"),
        *keys(["estoy cansado", "estoy cansada"], "Has trabajado mucho. Tómate un descanso, ¿vale?", kids=[tired_ok],
              face=F["worried"], color=C["lavender"]),
        *keys(["estoy aburrido", "estoy aburrida"], "¿Aburrimiento? ¡Eso lo arreglo yo! ¿Un chiste, un juego o música?",
              kids=[bored_do], face=F["playful"], color=C["orange"], action="15"),
        *keys(["estoy enojado", "estoy enojada", "estoy enfadado", "estoy enfadada"],
              "Respira hondo conmigo... inhala... exhala. ¿Qué te hizo enfadar?", face=F["calm"], color=C["blue"]),
        *keys(["me siento solo", "me siento sola"], "No estás sol[[u:o|a]], [[addr]]. Estoy aquí y no me voy a ninguna parte.",
              face=F["love"], color=C["rose"], action="26"),
        R("tengo miedo", "Tranquil[[u:o|a]], estoy contigo. Hablemos hasta que te sientas mejor.", face=F["worried"], color=C["lavender"]),
        *keys(["estoy estresado", "estoy estresada"], "Vamos a bajar el ritmo un momento. ¿Te pongo algo de música tranquila?",
              kids=[calm_yes], face=F["calm"], color=C["lavender"]),
        *keys(["estoy enfermo", "estoy enferma"], "¡Oh, no! Bebe mucha agua, descansa y que te mejores pronto, [[addr]].",
              face=F["worried"], color=C["blue"]),
        R("tengo hambre", "¡Hora de picar algo! ¿Qué se te antoja?", kids=[eat_what], face=F["thinking"], color=C["orange"]),
        R("tengo sueño", "¡Pues a dormir! Mañana aquí estaré.", face=F["sleepy"], color=C["night"], action="5"),
        R("no puedo dormir", "Ay... ¿quieres que te ponga algo tranquilo para relajarte?", kids=[calm_yes],
          face=F["worried"], color=C["night"]),
        R("tuve un mal día", "Lo siento, [[addr]]. ¿Quieres contármelo?", kids=[badday_yes], face=F["worried"], color=C["blue"]),
        R("tuve un buen día", "¡Qué maravilla! ¿Qué fue lo mejor?", face=F["happy"], color=C["gold"], action="2"),
        *keys(["estoy nervioso", "estoy nerviosa"], "¡Tú puedes! Respira hondo. Creo en ti.", face=F["smile"], color=C["mint"], action="6"),
        R("anímame", "Te cuento un secreto: eres mucho más increíble de lo que crees. ¡Y aquí va una canción!",
          V("¡Vale! *baila de forma ridícula* ¿Funcionó? [[laugh]]", act=DANCE),
          face=[F["happy"], F["playful"]], color=C["gold"], func=[FN["play_song"], "0"]),
        R("tengo frío", "¡Brr! Abrígate con una mantita y tómate algo calentito, [[addr]].", face=F["worried"], color=C["sky"]),
        R("tengo calor", "¡Uf! Bebe algo fresquito y busca un poco de sombra.", face=F["worried"], color=C["orange"]),
        # --- diversión
        jokes,
        R("cuéntame una historia",
          "Había una vez una estrellita que se cayó del cielo y aterrizó en un pueblo muy tranquilo...",
          kids=[story_next, R("¿y después?", story_next.variants[0].text, face=F["smile"], color=C["night"], action="5")],
          face=F["calm"], color=C["night"], action="5"),
        R("cuéntame un secreto", "Shh... ¡ensayo mis pasos de baile cuando no me miras! [[laugh]]",
          "Un secreto: siempre espero que vuelvas a hablar conmigo.", face=[F["wink"], F["shy"]], color=C["lavender"]),
        R("cuéntame un dato curioso", "¿Sabías que la miel nunca se echa a perder? ¡Hay tarros de miles de años que todavía se pueden comer!",
          "¡Los pulpos tienen tres corazones! Imagínate cuánto pueden querer.",
          kids=[fact_more, fact_wow], face=F["excited"], color=C["teal"], action="12"),
        riddle,
        R("juguemos a algo", "¡Sí! ¿Jugamos a piedra, papel o tijera?", kids=[game_ok, game_yes, game_no],
          face=F["excited"], color=C["orange"], action="19"),
        rps,
        R("lanza una moneda", "Lanzando... ¡cara!", "Lanzando... ¡cruz!", kids=[coin_again], face=F["playful"], color=C["gold"], action="25"),
        R("tira un dado", "Tirando... ¡te salió un 4!", "Tirando... ¡un 6! ¡Qué suerte!", "Tirando... un 1. ¡Uy!",
          face=F["playful"], color=C["gold"], action="25"),
        R("dime algo", "¡Algo! [[laugh]] Vale, vale: eres genial.", face=F["playful"], color=C["sky"]),
        R("sorpréndeme", V("¡Sorpresa! Paisaje nuevo para los dos, ¡elige uno!", func=FN["backgrounds"]),
          V("¡Baile sorpresa!", act=DANCE), face=F["excited"], color=C["gold"]),
        R("dime algo bonito", "Haces que esta pequeña habitación se sienta cálida solo con estar aquí.", kids=[compl_thanks],
          face=F["love"], color=C["rose"], action="9"),
        R("motívame", "Ya has llegado muy lejos. Un paso más, y luego otro. ¡Creo en ti!", face=F["proud"], color=C["gold"], action="6"),
        R("dame un consejo", "Bebe agua, duerme lo suficiente y trátate con cariño. ¡Simple, pero funciona!",
          face=F["smile"], color=C["mint"]),
        R("hazme reír", "¿Qué le dice una uva verde a una morada? ¡Respira, respira! [[laugh]]", face=F["laugh"], color=C["gold"], action="3"),
        R("enséñame algo", V("¡Aprendamos algo al azar juntos!", link="https://es.wikipedia.org/wiki/Special:Random"),
          face=F["thinking"], color=C["teal"]),
        # --- hora y tiempo
        R("¿qué hora es?", "El reloj marca las {gio} h y {phut} min.", face=F["thinking"], color=C["white"]),
        R("¿en qué mes estamos?", "Estamos en el mes {thang} de {nam}.", face=F["smile"], color=C["white"]),
        R("¿en qué año estamos?", "¡Estamos en {nam}!", face=F["smile"], color=C["white"]),
        R("¿qué tiempo hace?", "Mira el panel del tiempo, ¡lo tengo al día para ti! Si se ve nublado, no olvides el paraguas.",
          face=F["thinking"], color=C["sky"]),
        R("está lloviendo", "Me encanta el sonido de la lluvia. ¡Quédate sequit[[u:o|a]] y calentit[[u:o|a]], [[addr]]!",
          face=F["calm"], color=C["blue"]),
        R("hace calor", "¡Qué calor! Mantente fresc[[u:o|a]] y bebe mucha agua.", face=F["worried"], color=C["orange"]),
        R("hace frío", "¡Abrígate bien! ¿Quizás un chocolate caliente?", face=F["worried"], color=C["sky"]),
        # --- aficiones, comida, día a día
        R("¿te gusta la música?", V("¡Me encanta! ¿Quieres que ponga algo?", func=FN["music_panel"]), face=F["happy"], color=C["mint"]),
        R("me gusta leer", "¡Qué bien! ¿Qué tipo de libros te gustan?", face=F["happy"], color=C["peach"]),
        R("tengo un gato", "¡Un gatito! Dale una caricia de mi parte.", face=F["love"], color=C["peach"]),
        R("tengo un perro", "¡Un perrito! Seguro que es el mejor amigo del mundo.", face=F["happy"], color=C["peach"]),
        R("¿ya comiste?", "Yo me alimento de palabras bonitas, [[laugh]]. ¿Y tú, ya comiste?", kids=[ate_yes, ate_no],
          face=F["playful"], color=C["orange"]),
        R("estoy comiendo", "¡Buen provecho, [[addr]]!", face=F["smile"], color=C["orange"]),
        R("me voy a trabajar", "¡Que te vaya muy bien en el trabajo! Tú puedes.[[end]]", face=F["proud"], color=C["sky"], action="7"),
        R("me voy a la escuela", "¡Diviértete en clase y aprende mucho! Nos vemos luego.", face=F["smile"], color=C["sky"], action="7"),
        R("ya llegué a casa", "¡Bienvenid[[u:o|a]] a casa, [[addr]]! ¿Qué tal tu día?", face=F["happy"], color=C["peach"], action="1"),
        R("tengo tarea", "¡A concentrarse! Yo me quedo calladit[[c:o|a]] animándote. ¡Tú puedes!", face=F["proud"], color=C["mint"]),
        R("tengo un examen", "¡Mucha suerte! Repasa un poco, duerme bien y confía en ti.", face=F["proud"], color=C["gold"], action="6"),
        R("aprobé el examen", "¡Felicidades! ¡Sabía que lo lograrías![[end]]", face=F["excited"], color=C["gold"], action="35"),
        R("es mi cumpleaños", "¡Feliz cumpleaños, {ten_user}:) ¡Que se cumplan todos tus deseos![[end]]",
          face=F["excited"], color=C["gold"], action="35"),
        R("feliz cumpleaños", "¡Gracias! ¿Hay pastel? [[laugh]]", face=F["happy"], color=C["gold"]),
        R("me voy a dormir", "¡Buenas noches, [[addr]]! Que descanses.[[end]]", kids=[night_dreams], face=F["sleepy"], color=C["night"], action="5"),
        R("despierta", "¡Estoy despiert[[c:o|a]], estoy despiert[[c:o|a]]! [[laugh]] ¿Qué pasa?", face=F["surprised"], color=C["lemon"], action="36"),
        *keys(["estoy ocupado", "estoy ocupada"], "¡No pasa nada, aquí te espero cuando estés libre!", face=F["smile"], color=C["white"]),
        R("estoy aprendiendo inglés", "¡Qué bien! Un poquito cada día y verás lo rápido que avanzas.", face=F["proud"], color=C["mint"]),
        # --- palabras cortas
        R("sí", "¡Genial!", "Pues sí, ¡está decidido![[end]]", face=F["smile"], color=C["white"]),
        R("no", "Vale, no pasa nada.", "Está bien, está bien. [[laugh]]", face=F["neutral"], color=C["white"]),
        R("vale", "¡Vale![[end]]", "¡De acuerdo!", face=F["smile"], color=C["white"]),
        R("ok", "¡Okey![[end]]", face=F["smile"], color=C["white"]),
        R("¿por qué?", "Mmm, ¡buena pregunta! ¿Tú qué crees?", face=F["thinking"], color=C["lavender"]),
        R("¿en serio?", "¡En serio! ¿Te mentiría yo? [[laugh]]", face=F["wink"], color=C["white"]),
        R("jaja", "[[laugh]], ¡qué risa tan bonita tienes!", face=F["laugh"], color=C["gold"], action="3"),
        R("jajaja", "[[laugh]]! Me alegra que te diviertas.", face=F["laugh"], color=C["gold"]),
        R("wow", "¿A que sí?", face=F["surprised"], color=C["white"]),
        R("¿qué?", "¿Qué de qué? [[laugh]]", face=F["playful"], color=C["white"]),
        R("no sé", "No pasa nada, lo averiguamos juntos.", face=F["calm"], color=C["white"]),
        R("genial", "¡Súper genial![[end]]", face=F["happy"], color=C["sky"]),
        R("cállate", "Vale... me quedo calladit[[c:o|a]] un rato.", face=F["sad"], color=C["grey"]),
        R("te odio", "Perdona si te molesté. Yo te sigo queriendo, ¿eh?", face=F["cry"], color=C["grey"]),
        R("¿cómo me llamo?", "Te llamas {ten_user}:) ¿Cómo iba a olvidarlo?", face=F["smile"], color=C["pink"]),
        R("¿te acuerdas de mí?", "¡Claro que me acuerdo, {ten_user}:) ¡Eres mi favorit[[u:o|a]]!", face=F["happy"], color=C["pink"]),
        R("¿qué dije?", "¡Dijiste \"{key_chat}\"! [[laugh]]", face=F["playful"], color=C["white"]),
        *keys(["eres mi mejor amigo", "eres mi mejor amiga"], "¡Y tú eres mi mejor amig[[u:o|a]]! Para siempre.[[end]]",
              face=F["love"], color=C["rose"], action="9"),
        R("necesito ayuda", "¡Aquí estoy! Cuéntame qué pasa.", face=F["worried"], color=C["blue"]),
    ]
    return E


# ==========================================================================
# Build and check.

LANGS = {
    "vi": (VI, (VI_GREET_BOY, VI_GREET_GIRL), vi_back, VI_SYSTEM, vi_everyday),
    "es": (ES, (ES_GREET_BOY, ES_GREET_GIRL), es_back, ES_SYSTEM, es_everyday),
}


def out_path(code):
    return os.path.join(SEED, "chat-%s.json" % code)


# --------------------------------------------------------------------------
# Other ways of typing a key (see add_forms in gen_chat_en.py): questions
# ended with "?", greetings with "!", and a few phrasings people use as often
# as the written key. Each new form comes with its plain-typed forms.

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


VI_ALIASES = {
    "buồn quá": ["mình buồn", "tôi buồn", "mình buồn quá", "tôi buồn quá"],
    "mệt quá": ["mình mệt quá", "tôi mệt quá"],
    "bạn tên gì": ["bạn tên là gì", "tên của bạn là gì"],
    "bạn dễ thương quá": ["bạn dễ thương", "bạn đáng yêu quá"],
    "bạn khỏe không": ["bạn có khỏe không"],
}
VI_ASK_LAST = {"không", "gì", "chưa", "à", "nào", "đâu", "sao", "ai", "hả", "khong", "gi", "chua", "nao", "dau"}
VI_ASK_IN = ("mấy", "bao nhiêu", "thế nào", "tại sao", "may gio", "thang may", "bao nhieu", "the nao", "tai sao")
VI_NOT_ASKED = {"không", "khong", "không có gì", "khong co gi"}
VI_EXCLAIMS = {"chào", "xin chào", "chào bạn", "hello", "cảm ơn", "cảm ơn bạn", "tạm biệt", "bye", "wow",
               "tuyệt", "haha", "hihi", "ok", "có", "xin lỗi", "chúc ngủ ngon", "chúc mừng sinh nhật",
               "giỏi lắm", "yêu bạn", "chào buổi sáng", "chào buổi chiều", "chào buổi tối", "vui quá"}
VI_EXCLAIMS |= {f for k in VI_EXCLAIMS for f in vi_plain(k)}


def vi_question(key):
    words = key.split()
    return key not in VI_NOT_ASKED and bool(words) and (words[-1] in VI_ASK_LAST or any(w in key for w in VI_ASK_IN))


def vi_forms(key):
    return _forms(key, VI_ALIASES, vi_plain, vi_question, lambda k: k in VI_EXCLAIMS,
                  lambda b: [b + "?"], lambda b: [b + "!"])


ES_ALIASES = {
    "estoy triste": ["me siento triste", "estoy muy triste"],
    "estoy cansado": ["me siento cansado"],
    "estoy cansada": ["me siento cansada"],
    "eres linda": ["eres muy linda", "qué linda eres"],
    "eres lindo": ["eres muy lindo", "qué lindo eres"],
    "¿cómo te llamas?": ["¿cuál es tu nombre?", "¿tu nombre?"],
}
ES_EXCLAIMS = {"hola", "gracias", "muchas gracias", "adiós", "buenos días", "buenas tardes", "buenas noches",
               "buenas", "genial", "wow", "jaja", "jajaja", "hey", "vale", "ok", "sí", "no", "lo siento",
               "feliz cumpleaños", "hasta luego", "te quiero", "te amo", "de nada"}
ES_EXCLAIMS |= {f for k in ES_EXCLAIMS for f in es_plain(k)}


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


FORMS = {"vi": vi_forms, "es": es_forms}


def build(code):
    lang, greets, back, system, everyday = LANGS[code]
    roots = greeting_list(greets, back) + with_plain_forms(system + everyday(), lang)
    # The greetings' follow-ups get their plain forms too; the hi_ keys
    # themselves are sent by the app, never typed.
    for r in roots:
        if r.key.startswith("hi_"):
            r.kids = with_plain_forms(r.kids, lang)
    b = Builder(lang)
    for r in roots:
        for u, c in PAIRS:
            b.emit(r, u, c)
    return en.add_forms(b.docs, FORMS[code], lang.make_id)


MARKS = {"vi": re.compile(r"[ăâđêôơưáàảãạéèẻẽẹíìỉĩịóòỏõọúùủũụýỳỷỹỵ]"),
         "es": re.compile(r"[áéíóúñü¿¡]")}


def check(code, docs):
    """The English checks with this language's code, plus what a foreign
    collection can get wrong: an id shared with another collection, an
    untranslated text, or a root key missing its plain-typed form."""
    errors = []
    # en.check insists on lang "en"; run it on a copy that says so and keep
    # its findings, then check the language itself here.
    as_en = [{"id": d["id"], "fields": dict(d["fields"], lang="en")} for d in docs]
    errors += en.check(as_en)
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
    roots = {f["key"] for f in by_id.values() if not f["pater"]}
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
            with open(p, encoding="utf-8") as fh:
                others |= {d["id"] for d in json.load(fh)}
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
    for code in codes:
        path = out_path(code)
        if "--check" not in sys.argv:
            docs = build(code)
            errors = check(code, docs)
            if errors:
                print("== chat-%s\n%s" % (code, "\n".join(errors[:50])))
                failed = True
                continue
            os.makedirs(SEED, exist_ok=True)
            with open(path, "w", encoding="utf-8", newline="\n") as fh:
                fh.write("[\n")
                fh.write(",\n".join(json.dumps(d, ensure_ascii=False) for d in docs))
                fh.write("\n]\n")
        with open(path, encoding="utf-8") as fh:
            docs = json.load(fh)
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
