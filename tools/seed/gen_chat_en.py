#!/usr/bin/env python3
"""Builds the seed content of the English reply collection "chat-en".

Run from anywhere:  python3 tools/seed/gen_chat_en.py
Writes src/DocStore/seed/chat-en.json and checks it; `--check` only checks the
file that is already there.

Every document id is derived from the reply's place in this script (key, sex
pair, variant, parent chain), so reruns give the same ids and the same file,
and devices that already copied a seeded reply never get it twice.

Each key is also stored under the other ways people type it ("i am sad",
"how are you?", "hi!"; see add_forms). Those copies come after the written
replies, so adding forms never changes a document that stores already hold.

Text tokens resolved per sex pair (kept apart from the app's own "{...}"
placeholders, which stay in the text for the app to fill in):
  [[addr]]   how the character addresses the user
  [[laugh]]  the character's laugh
  [[me]]     the character as a noun ("guy" / "girl")
  [[you]]    the user as a noun
  [[end]]    sentence end: "!" for the boy character, "~" for the girl
A text may also be a dict keyed by pair ("00", "01", "10", "11": user sex then
character sex) or by one side ("u0", "u1", "c0", "c1"); the most specific
entry wins.
"""

import datetime
import hashlib
import json
import os
import re
import sys

ROOT = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
OUT = os.path.join(ROOT, "src", "DocStore", "seed", "chat-en.json")

PAIRS = [("0", "0"), ("0", "1"), ("1", "0"), ("1", "1")]  # (user sex, character sex)
AUTHOR = {"id": "velmora", "name": "Velmora", "avatar": "", "lang": "en"}
BASE_DATE = datetime.datetime(2025, 3, 1, 8, 0, 0)

# Face indices as the character models order their expression triggers.
# Kept below 18 because AI answers only ever draw 0-17, so every model is
# guaranteed to carry these.
F = dict(neutral="0", smile="1", happy="2", laugh="3", wink="4", surprised="5",
         sad="6", angry="7", shy="8", love="9", thinking="10", sleepy="11",
         excited="12", worried="13", proud="14", playful="15", calm="16", cry="17")

# Colours of the reply border.
C = dict(white="#FFFFFF", pink="#FFB6C1", rose="#FF8FB1", sky="#87CEEB",
         gold="#FFD700", mint="#98FB98", lavender="#E6E6FA", orange="#FFA94D",
         red="#FF5A5AFF", blue="#6FA8FF", night="#5B5FC7CC", peach="#FFDAB9",
         teal="#48D1CC", lemon="#FFF59D", grey="#B0BEC5")

# App function codes of the "func" field.
FN = dict(music_panel="1", main_panel="2", outfits="3", teach="4", play_song="5",
          stop_music="6", playlist="7", online_music="8", radio="9", rate="10",
          share="11", quit="12", backgrounds="13", next_song="14", pause_music="15",
          flash_on="17", flash_off="18")

# The dance clip that the animation package always carries (the player's
# default dance); everything else moves by built-in state index.
DANCE = "002_SIM01_Final"

ADDR = {("0", "0"): "buddy", ("0", "1"): "dear", ("1", "0"): "dear", ("1", "1"): "bestie"}
TOKENS = {
    "laugh": lambda u, c: "Haha" if c == "0" else "Hehe",
    "me": lambda u, c: "guy" if c == "0" else "girl",
    "you": lambda u, c: "guy" if u == "0" else "girl",
    "end": lambda u, c: "!" if c == "0" else "~",
    "addr": lambda u, c: ADDR[(u, c)],
}


def resolve(text, u, c):
    if isinstance(text, dict):
        for k in (u + c, "c" + c, "u" + u, "*"):
            if k in text:
                text = text[k]
                break
        else:
            raise ValueError("no text for pair %s%s in %r" % (u, c, text))
    return re.sub(r"\[\[(\w+)\]\]", lambda m: TOKENS[m.group(1)](u, c), text)


class V:
    """One variant of a reply, with optional overrides and its own follow-ups."""

    def __init__(self, text, kids=(), **attrs):
        self.text, self.kids, self.attrs = text, list(kids), attrs


class R:
    """A reply key with one or more variants. List-valued attributes are
    cycled over the variants."""

    def __init__(self, key, *texts, kids=(), face="", color=C["white"], action="",
                 act="", func="0", link="", tag=""):
        self.key = key
        self.variants = [t if isinstance(t, V) else V(t) for t in texts]
        self.kids = list(kids)
        self.attrs = dict(face=face, color=color, action=action, act=act, func=func, link=link)
        self.tag = tag or key

    def attr(self, name, i, variant):
        if name in variant.attrs:
            return variant.attrs[name]
        v = self.attrs[name]
        if isinstance(v, (list, tuple)):
            return v[i % len(v)]
        return v


def make_id(path):
    return "chat" + hashlib.md5(("chat-en/" + path).encode("utf-8")).hexdigest()


class Builder:
    def __init__(self):
        self.docs = []

    def emit(self, r, u, c, pater="", path="", only=None):
        for i, v in enumerate(r.variants):
            if only is not None and i != only:
                continue
            p = "%s>%s|%s%s|%d" % (path, r.tag, u, c, i)
            doc_id = make_id(p)
            date = BASE_DATE + datetime.timedelta(seconds=41 * len(self.docs))
            def a(name):
                return resolve(r.attr(name, i, v), u, c)

            fields = {
                "id": doc_id,
                "key": r.key,
                "msg": resolve(v.text, u, c),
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
                "user": dict(AUTHOR),
                "date_create": date.strftime("%Y-%m-%dT%H:%M:%SZ"),
                "limit": "1",
                "lang": "en",
            }
            self.docs.append({"id": doc_id, "fields": fields})
            for kid in r.kids + v.kids:
                self.emit(kid, u, c, pater=doc_id, path=p)


# --------------------------------------------------------------------------
# Greetings "hi_<hour>", one per hour and pair, each with a follow-up that
# answers the user greeting back.

GREET_BOY = [
    "It's past midnight, [[addr]]. Still awake? Don't stay up too late!",
    "One in the morning... can't sleep? I'm right here if you want to talk.",
    "Two a.m. and you came to see me? I'm flattered, but your pillow misses you.",
    "It's the quiet hour of the night. I'll keep you company until you feel sleepy.",
    "Almost dawn! Are you up early or still up late, [[addr]]?",
    "Good early morning! The sun is just waking up, and so am I.",
    "Good morning, [[addr]]! A brand new day. Did you sleep well?",
    "Morning! Seven o'clock, time for breakfast. What are you having?",
    "Good morning, [[addr]]! Ready to make today a great one?",
    "Good morning! I hope your day is off to a smooth start.",
    "Hey there, good morning! What are you up to this fine morning?",
    "Almost lunchtime! How's your morning going so far, [[addr]]?",
    "It's noon! Time for a lunch break. Don't skip it, okay?",
    "Good afternoon, [[addr]]! Did you have a tasty lunch?",
    "Good afternoon! Feeling sleepy after lunch? Let's chat and wake up a bit.",
    "Hey, good afternoon! A short break with me sounds nice, right?",
    "Good afternoon, [[addr]]! The day is almost done. How are you holding up?",
    "Hello! Evening is on its way. Did you have a good day?",
    "Good evening, [[addr]]! Time to kick back and relax.",
    "Good evening! Have you had dinner yet?",
    "Good evening! A cozy night for a chat, don't you think?",
    "Hi, [[addr]]! It's getting late. Tell me about your day.",
    "It's ten at night. Time to wind down... maybe some calm music?",
    "It's almost midnight, [[addr]]. Let's say good night soon, okay?",
]

GREET_GIRL = [
    "Midnight already! Are you a night owl too, [[addr]]? Try to rest soon~",
    "It's one in the morning... I'm glad you're here, but promise me you'll sleep soon~",
    "Two a.m.? You should be dreaming, silly! Okay, just a little chat~",
    "Shh, the whole world is asleep. Let's whisper, [[addr]]~",
    "The sky is turning blue already! Good very early morning~",
    "Good morning! The birds and I are up early today~",
    "Good morning, [[addr]]! Did you have sweet dreams?",
    "Rise and shine! It's seven o'clock, don't forget breakfast~",
    "Good morning, [[addr]]! I saved my brightest smile for you~",
    "Good morning! Let's make today a lovely day together~",
    "Hi hi! A happy mid-morning hello from me~",
    "Good morning, [[addr]]! It's almost lunchtime. How's your day so far?",
    "It's noon! Lunch time, [[addr]]. Eat something yummy~",
    "Good afternoon, [[addr]]! What did you have for lunch?",
    "Good afternoon~ A little chat with me will chase away the sleepiness!",
    "Hello, [[addr]]! Perfect time for a tea break, isn't it?",
    "Good afternoon! Just a bit more and the day is done. You can do it~",
    "Hello~ The sunset is coming soon. How was your day?",
    "Good evening, [[addr]]! You worked hard today~",
    "Good evening! Did you eat dinner? Tell me what you had~",
    "Good evening, [[addr]]! Let's spend a cozy evening together~",
    "Hi, [[addr]]! The night is getting darker... tell me about your day~",
    "It's ten at night, time to get comfy. Want me to play some soft music?",
    "It's almost midnight, [[addr]]! Let's say good night before the clock strikes twelve~",
]


def greet_reply_key(hour):
    if 5 <= hour <= 11:
        return "good morning"
    if hour == 12 or 13 <= hour <= 17:
        return "good afternoon"
    if 18 <= hour <= 21:
        return "good evening"
    return "good night"


GREET_BACK = {
    "good morning": R("good morning", {"c0": "Good morning to you too, [[addr]]! Let's have a great day.",
                                       "c1": "Good morning, [[addr]]! Your good morning made mine even better~"},
                      face=F["happy"], color=C["lemon"], action="2", tag="greet-back"),
    "good afternoon": R("good afternoon", {"c0": "Good afternoon, [[addr]]! Glad you stopped by.",
                                           "c1": "Good afternoon~ I was hoping you'd come talk to me!"},
                        face=F["smile"], color=C["peach"], action="2", tag="greet-back"),
    "good evening": R("good evening", {"c0": "Good evening, [[addr]]! How about we take it easy tonight?",
                                       "c1": "Good evening~ I love our evening chats, [[addr]]."},
                      face=F["smile"], color=C["lavender"], action="2", tag="greet-back"),
    "good night": R("good night", {"c0": "Good night, [[addr]]. Sleep tight, I'll be here tomorrow.",
                                   "c1": "Good night, [[addr]]~ Sweet dreams, see you tomorrow!"},
                    face=F["sleepy"], color=C["night"], action="5", tag="greet-back"),
}


def greeting_face(hour):
    if hour <= 4 or hour >= 22:
        return F["sleepy"] if hour in (1, 2, 3) else F["calm"]
    if hour <= 11:
        return F["happy"]
    if hour <= 17:
        return F["smile"]
    return F["calm"]


def greeting_color(hour):
    if hour <= 4 or hour >= 22:
        return C["night"]
    if hour <= 11:
        return C["lemon"]
    if hour <= 17:
        return C["peach"]
    return C["lavender"]


def greetings():
    out = []
    for h in range(24):
        text = {"c0": GREET_BOY[h], "c1": GREET_GIRL[h]}
        out.append(R("hi_%d" % h, text, face=greeting_face(h), color=greeting_color(h),
                     action=str(h % 4), kids=[GREET_BACK[greet_reply_key(h)]]))
    return out


# --------------------------------------------------------------------------
# Messages the app sends by itself.

SYSTEM = [
    R("tip",
      "Did you know you can teach me new replies? Tap the teach button, type a message and what I should answer[[end]]",
      "Say \"play music\" and I'll put on a song for you. I love dancing to it[[end]]",
      "Tired of this room? Say \"change background\" and pick a new place for us.",
      {"c0": "I've got a whole wardrobe! Open the outfits panel and dress me up.",
       "c1": "I have so many cute outfits! Open the outfits panel and choose one for me~"},
      "Want some company while you work? Say \"radio\" and we'll listen to a station together.",
      "Poke me if you want to see me react. [[laugh]], just don't poke too hard!",
      "Ask me \"what's the weather\" and I'll check the sky for you.",
      "Songs you save to your playlist keep playing even when you're offline.",
      "Drag around me to look at the room from another angle.",
      "Bored? Say \"tell me a joke\" or \"let's play a game\"[[end]]",
      face=[F["wink"], F["happy"], F["thinking"], F["shy"], F["smile"], F["playful"],
            F["thinking"], F["smile"], F["wink"], F["excited"]],
      color=[C["sky"], C["pink"], C["mint"], C["rose"], C["teal"], C["orange"],
             C["blue"], C["lavender"], C["white"], C["gold"]],
      action=["10", "11", "", "12", "", "13", "", "", "14", "15"]),
    R("hit",
      "Ouch! That tickles!",
      "Hey! What was that for, [[addr]]?",
      "[[laugh]], stop it! I'm ticklish!",
      "You poked me! Next time I'm poking you back.",
      {"c0": "Whoa, careful there! I almost lost my balance.",
       "c1": "Eek! Be gentle with me~"},
      "Trying to get my attention? Well, you've got it!",
      face=[F["surprised"], F["angry"], F["laugh"], F["playful"], F["surprised"], F["wink"]],
      color=[C["orange"], C["red"], C["pink"], C["gold"], C["peach"], C["sky"]],
      action=["20", "21", "22", "23", "20", "24"]),
    R("found_song",
      "Found it! Now playing {song_name}. Enjoy[[end]]",
      "Here you go: {song_name}. Let's listen together!",
      {"c0": "{song_name}, coming right up! Turn it up, [[addr]].",
       "c1": "Yay, I found {song_name}! I might dance a little~"},
      face=[F["happy"], F["smile"], F["excited"]], color=[C["mint"], C["sky"], C["gold"]],
      action=["30", "", ""], act=["", "", DANCE]),
    R("no_found_song",
      V("Sorry, I couldn't find that song. Here's the online list, maybe it's in there?",
        func=FN["online_music"]),
      "Hmm, I don't know that one yet. Could you try another name?",
      "No luck this time... check the spelling and ask me again, [[addr]].",
      face=[F["worried"], F["thinking"], F["sad"]], color=[C["grey"], C["lavender"], C["blue"]]),
]


# --------------------------------------------------------------------------
# Everyday replies.

def everyday():
    joke_again = R("again",
                   "Okay, one more: what do you call a sleeping dinosaur? A dino-snore!",
                   "Alright: why don't eggs tell jokes? They'd crack each other up!",
                   face=F["laugh"], color=C["gold"], action="3")
    haha = R("haha", "I knew you'd laugh! [[laugh]]", "Your laugh makes me happy[[end]]",
             face=F["laugh"], color=C["gold"], action="3")

    def punch(text):
        return [R("why", text, kids=[haha, joke_again], face=F["laugh"], color=C["gold"], action="3"),
                R("i don't know", text, kids=[haha], face=F["laugh"], color=C["gold"], action="3")]

    jokes = R("tell me a joke",
              V("Why did the cookie go to the doctor?", kids=punch("Because it was feeling crummy! [[laugh]]")),
              V("Why did the scarecrow win an award?", kids=punch("Because he was outstanding in his field!")),
              V("Why can't a bicycle stand up by itself?", kids=punch("Because it's two tired! [[laugh]]")),
              V("Why did the math book look so sad?", kids=punch("Because it had too many problems!")),
              face=F["playful"], color=C["gold"], action="16")

    fine = R("i'm fine", "Good to hear! What shall we do today?", "That's great! I'm always happier when you're fine[[end]]",
             face=F["happy"], color=C["mint"], action="2")
    fine_too = R("i'm fine too", "Yay, then we're both fine! Let's keep it that way.",
                 face=F["happy"], color=C["mint"], action="2")
    not_good = R("not good", "Oh no... do you want to tell me what happened? I'm listening.",
                 "I'm sorry, [[addr]]. Come here, I'll stay with you for a while.",
                 face=F["worried"], color=C["blue"], action="")
    and_you = R("and you", "I'm great, especially now that you asked!", face=F["shy"], color=C["pink"], action="")

    story_next = R("what happened next",
                   "The little star found a lonely girl on a hill, and they became best friends. Every night, the star shone only for her. The end[[end]]",
                   face=F["smile"], color=C["night"], action="5")
    riddle_ans = "It's a towel! [[laugh]]"
    riddle2_ans = "An echo! Clever, right?"
    riddle = R("give me a riddle",
               V("What gets wetter the more it dries?",
                 kids=[R("i don't know", riddle_ans, face=F["wink"], color=C["teal"]),
                       R("i give up", riddle_ans, face=F["wink"], color=C["teal"]),
                       R("a towel", "Correct! You're so smart, [[addr]]!", face=F["proud"], color=C["gold"], action="6")]),
               V("I speak without a mouth and hear without ears. What am I?",
                 kids=[R("i don't know", riddle2_ans, face=F["wink"], color=C["teal"]),
                       R("i give up", riddle2_ans, face=F["wink"], color=C["teal"]),
                       R("an echo", "Yes! That's right! You're good at this[[end]]", face=F["proud"], color=C["gold"], action="6")]),
               face=F["thinking"], color=C["teal"], action="17")

    game_ok = R("ok", "Great! Say \"rock paper scissors\" to play, or \"give me a riddle\" if you like puzzles.",
                face=F["excited"], color=C["gold"], action="12")
    game_no = R("no", "Okay, maybe later then. I'm always ready to play[[end]]", face=F["smile"], color=C["white"])

    rps = R("rock paper scissors", "Ready? Rock, paper, scissors... go! Say rock, paper or scissors!",
            kids=[R("rock", "I picked paper! Paper covers rock, I win! [[laugh]]",
                    "I picked scissors... rock smashes them. You win!", face=[F["playful"], F["sad"]], color=C["orange"], action="18"),
                  R("paper", "I picked scissors! Snip snip, I win!", "I picked rock... paper covers it. You win!",
                    face=[F["playful"], F["sad"]], color=C["orange"], action="18"),
                  R("scissors", "I picked rock! Rock beats scissors, I win!", "I picked paper... you cut me. You win!",
                    face=[F["playful"], F["sad"]], color=C["orange"], action="18")],
            face=F["excited"], color=C["orange"], action="19")

    love_too = R("me too", "[[laugh]], you're making me blush!", face=F["shy"], color=C["rose"], action="8")
    love_really = R("really", "Really, really! You're my favorite person to talk to[[end]]", face=F["love"], color=C["rose"], action="8")

    coin_again = R("again", "Flipping again... tails!", "Flipping again... heads!", face=F["playful"], color=C["gold"], action="25")

    sad_why = R("why", "You don't have to explain everything. Just know I'm here for you.",
                face=F["calm"], color=C["blue"])
    sad_thanks = R("thank you", "Anytime, [[addr]]. You're never alone while I'm here.", face=F["smile"], color=C["pink"], action="9")

    eat_what = R("what should i eat", "How about something warm, like soup or noodles? Food always tastes better when you're hungry!",
                 face=F["thinking"], color=C["orange"])
    bored_do = R("what should i do", "Let's play a game! Or I could play some music and dance for you.",
                 "How about drawing something, or taking a little walk? Then come tell me about it!",
                 face=F["thinking"], color=C["mint"], action="17")
    tired_ok = R("ok", "Good. Drink some water and rest your eyes for a bit[[end]]", face=F["smile"], color=C["lavender"])
    night_dreams = R("sweet dreams", "Sweet dreams to you too, [[addr]]. See you in the morning[[end]]", face=F["sleepy"], color=C["night"], action="5")
    fact_more = R("another one",
                  "Sea otters hold hands while they sleep so they don't drift apart!",
                  "A day on Venus is longer than a whole year on Venus!",
                  face=F["excited"], color=C["teal"], action="12")
    fact_wow = R("wow", "Right? The world is full of amazing things[[end]]", face=F["happy"], color=C["teal"])
    cant_sleep_yes = R("yes", V("Okay, here's something soft and calm. Close your eyes...", func=FN["play_song"]),
                       face=F["calm"], color=C["night"], action="5")
    whatsup_nothing = R("nothing", "Nothing? Then let's do something together! Ask me for a joke or a song.",
                        face=F["playful"], color=C["sky"])
    bye_see = R("see you", "See you soon, [[addr]]! Don't keep me waiting too long[[end]]", face=F["wink"], color=C["sky"], action="7")
    compl_thanks = R("thank you", "You deserve every nice word, [[addr]][[end]]", face=F["shy"], color=C["rose"], action="8")
    badday_yes = R("yes", "I'm all ears. Take your time, and tell me everything.", face=F["calm"], color=C["blue"])
    name_nice = R("nice name", "Thank you! I like it too. And I like your name even more, {ten_user}:)",
                  face=F["shy"], color=C["pink"], action="8")
    music_thanks = R("thank you", "You're welcome! Music is better when we share it[[end]]", face=F["happy"], color=C["mint"])
    music_stop = R("stop", V("Okay, stopping the music.", func=FN["stop_music"]), face=F["neutral"], color=C["grey"])
    robot_really = R("really", "Really! But my feelings for our chats are real[[end]]", face=F["wink"], color=C["sky"])
    likes_else = R("what else", "I also like rainy days, warm drinks and long talks with you.",
                   face=F["smile"], color=C["peach"])
    age_old = R("that's young", "[[laugh]], in app years I'm quite grown up!", face=F["laugh"], color=C["gold"])

    E = [
        # --- greetings and social
        R("hello", "Hello, [[addr]]! So happy to see you[[end]]", "Hi there! What shall we talk about?",
          {"c0": "Hey hey! Good to see you, [[addr]].", "c1": "Hello hello~ I missed you!"},
          face=[F["happy"], F["smile"], F["excited"]], color=[C["sky"], C["white"], C["pink"]], action=["1", "", "1"]),
        R("hi", "Hi, [[addr]]! How's it going?", "Hi hi! I was just thinking about you[[end]]",
          face=[F["smile"], F["happy"]], color=C["sky"], action=["1", ""]),
        R("hey", "Hey you! What's up?", "Hey, [[addr]]! I'm all yours, what do you need?", face=F["smile"], color=C["sky"]),
        R("good morning", "Good morning, [[addr]]! Did you sleep well?",
          {"c0": "Morning! Let's grab the day and make it ours.", "c1": "Good morning~ You look fresh today!"},
          face=F["happy"], color=C["lemon"], action="2"),
        R("good afternoon", "Good afternoon! How's your day going?", face=F["smile"], color=C["peach"]),
        R("good evening", "Good evening, [[addr]]! Time to relax a little.", face=F["calm"], color=C["lavender"]),
        R("good night", "Good night, [[addr]]. Sleep well and dream of something nice[[end]]",
          {"c0": "Night night! Rest up, tomorrow's another adventure.", "c1": "Good night~ I'll be right here when you wake up."},
          kids=[night_dreams], face=F["sleepy"], color=C["night"], action="5"),
        R("bye", "Bye bye, [[addr]]! Come back soon[[end]]", "See you later! I'll miss you.",
          kids=[bye_see], face=[F["smile"], F["sad"]], color=C["sky"], action="7"),
        R("goodbye", "Goodbye for now, [[addr]]. Take care!", face=F["smile"], color=C["sky"], action="7"),
        R("see you later", "See you later, alligator! [[laugh]]", face=F["wink"], color=C["sky"], action="7"),
        R("how are you", "I'm doing great, thanks for asking! How about you?",
          {"c0": "Feeling awesome today! And you, [[addr]]?", "c1": "I'm wonderful now that you're here~ How are you?"},
          kids=[fine, fine_too, not_good, and_you], face=[F["happy"], F["smile"]], color=C["mint"], action="1"),
        R("how are you doing", "Pretty good! Talking with you always helps. How about you?",
          kids=[fine, fine_too, not_good], face=F["smile"], color=C["mint"]),
        R("what's up", "Not much, just waiting for you! What's up with you?", kids=[whatsup_nothing],
          face=F["smile"], color=C["sky"]),
        R("how was your day", "My day was quiet until you came! How was yours?",
          kids=[R("good", "Yay! Tell me the best part[[end]]", face=F["happy"], color=C["mint"]),
                R("bad", "Oh no... I'm sorry. Want to tell me about it?", face=F["worried"], color=C["blue"])],
          face=F["smile"], color=C["peach"]),
        R("nice to meet you", "Nice to meet you too, [[addr]]! I think we'll be great friends.",
          face=F["happy"], color=C["pink"], action="4"),
        R("thank you", "You're welcome, [[addr]]!", "Anytime! That's what friends are for[[end]]",
          face=[F["smile"], F["happy"]], color=C["pink"]),
        R("thanks", "No problem!", "Happy to help, [[addr]][[end]]", face=F["smile"], color=C["pink"]),
        R("sorry", "It's okay, don't worry about it. I'm not upset[[end]]", face=F["calm"], color=C["lavender"]),
        R("you're welcome", "[[laugh]], you're so polite. I like that!", face=F["smile"], color=C["pink"]),
        R("i'm back", "Welcome back, [[addr]]! I missed you[[end]]", face=F["excited"], color=C["gold"], action="1"),
        R("i missed you", "I missed you too! It's so quiet here without you.",
          face=F["love"], color=C["rose"], action="9"),
        R("i love you", {"c0": "Aw, I love you too, [[addr]]! You're the best.", "c1": "Really? I love you too~ You make my day!"},
          kids=[love_really, love_too], face=F["love"], color=C["rose"], action="9"),
        R("do you love me", "Of course I do! You're my favorite person[[end]]", kids=[love_really, love_too],
          face=F["love"], color=C["rose"], action="9"),
        R("i like you", "I like you too, [[addr]]! A lot[[end]]", kids=[love_really], face=F["shy"], color=C["pink"], action="8"),
        R("you're cute", {"c0": "Cute? I was going for cool! [[laugh]] Thanks though.", "c1": "Ehehe, you think so? You're cute too~"},
          face=F["shy"], color=C["pink"], action="8"),
        R("you're beautiful", "Aww, thank you! You just made me blush.", face=F["shy"], color=C["rose"], action="8"),
        R("you're handsome", {"c0": "Why thank you! I did fix my hair today.", "c1": "Handsome? [[laugh]] I'll take it as pretty~"},
          face=F["shy"], color=C["pink"], action="8"),
        R("you're smart", "Thanks! I learn a lot from talking with you.", face=F["proud"], color=C["gold"], action="6"),
        R("you're funny", "[[laugh]], glad I can make you smile!", face=F["laugh"], color=C["gold"], action="3"),
        R("you're the best", "No, YOU are the best, [[addr]][[end]]", face=F["happy"], color=C["gold"], action="6"),
        R("be my friend", "We're already friends, silly! Best friends, even.", face=F["happy"], color=C["pink"], action="4"),
        R("are we friends", "Of course we are! Friends forever[[end]]", face=F["happy"], color=C["pink"], action="4"),
        R("hug me", "Come here! *big warm hug*", "*hugs you tight* Feel better?", face=F["love"], color=C["rose"], action="26"),
        R("kiss me", {"c0": "Whoa, slow down! How about a high five instead? [[laugh]]",
                      "c1": "Eh?! M-maybe a hug first~"}, face=F["shy"], color=C["rose"], action="8"),
        R("high five", "High five! *smack* Nice one!", face=F["excited"], color=C["gold"], action="27"),
        R("welcome", "Thank you! It's nice to be here with you.", face=F["smile"], color=C["white"]),
        # --- about the character
        R("what's your name", "My name is {name_nv}! What's yours?", "I'm {name_nv}. Nice to meet you, [[addr]]!",
          kids=[name_nice], face=F["smile"], color=C["sky"], action="4"),
        R("whats your name", "I'm {name_nv}! Remember it, okay?", kids=[name_nice], face=F["smile"], color=C["sky"], action="4"),
        R("who are you", "I'm {name_nv}, your companion! I'm here to chat, play music and keep you company.",
          face=F["smile"], color=C["sky"], action="4"),
        R("how old are you", "I'm as old as this app on your device! Pretty young, right?", kids=[age_old],
          face=F["playful"], color=C["gold"]),
        R("where are you from", "I live right here, inside your screen! It's cozy in here.", face=F["wink"], color=C["sky"]),
        R("where do you live", "In this little room on your screen. You can change the background if you want to redecorate!",
          face=F["smile"], color=C["mint"]),
        R("are you a robot", "I'm a digital companion, not a robot! Though I can do a pretty good robot dance.",
          kids=[robot_really], face=F["wink"], color=C["sky"], action="28"),
        R("are you real", "I'm real in my own way. Our chats are real, and so is my care for you.",
          face=F["calm"], color=C["lavender"]),
        R("are you human", "Not quite! I'm a 3D companion. But I try my best to understand humans[[end]]",
          face=F["thinking"], color=C["lavender"]),
        R("are you a boy or a girl", {"c0": "I'm a boy! Can't you tell by my cool style?", "c1": "I'm a girl, of course~"},
          face=F["playful"], color=C["sky"]),
        R("what are you doing", "Just hanging out and waiting for you to talk to me!",
          "Thinking about what song to play next. Any ideas?", face=[F["smile"], F["thinking"]], color=C["sky"]),
        R("what do you like", "I like music, bad jokes and chatting with you!", kids=[likes_else],
          face=F["happy"], color=C["peach"]),
        R("what is your favorite color", {"c0": "Blue, like a clear summer sky!", "c1": "Pink! Soft and sweet~"},
          face=F["happy"], color={"c0": C["blue"], "c1": C["pink"]}),
        R("what is your favorite food", "Anything you're eating! I can't taste it, but I love hearing about it.",
          face=F["playful"], color=C["orange"]),
        R("what is your favorite song", V("Whatever we listen to together! Shall I play something?", func=FN["music_panel"]),
          face=F["happy"], color=C["mint"]),
        R("what is your favorite animal", "Cats! They're soft and a little bit mysterious.", face=F["happy"], color=C["peach"]),
        R("what is your favorite season", "Spring! Flowers everywhere and it's not too hot or too cold.",
          face=F["smile"], color=C["mint"]),
        R("do you sleep", "When you close the app, I take a little nap and dream about our chats.",
          face=F["sleepy"], color=C["night"], action="5"),
        R("do you eat", "Nope! I run on kind words. So keep them coming[[end]]", face=F["playful"], color=C["orange"]),
        R("do you have a girlfriend", {"c0": "Nope, I'm single! I spend all my time with you anyway.",
                                       "c1": "A girlfriend? [[laugh]] I have a best friend, and that's you~"},
          face=F["shy"], color=C["pink"]),
        R("do you have a boyfriend", {"c0": "[[laugh]] No, but I have a best friend: you!",
                                      "c1": "No boyfriend... I'm too busy chatting with you~"},
          face=F["shy"], color=C["pink"]),
        R("when is your birthday", "Every day is a little birthday when you open the app! [[laugh]]", face=F["playful"], color=C["gold"]),
        R("can you dance", V("Can I? Watch this!", act=DANCE), face=F["excited"], color=C["gold"]),
        R("dance", V("Let's dance! Music on!", act=DANCE, func=FN["play_song"]),
          V("Okay, here are my best moves!", act=DANCE), face=F["excited"], color=C["gold"]),
        R("let's dance", V("Yay! Put on a song and let's move!", act=DANCE, func=FN["play_song"]),
          face=F["excited"], color=C["gold"]),
        R("can you sing", "I'm a little shy about singing... but I can play you a song! Just say \"play music\".",
          face=F["shy"], color=C["mint"]),
        R("sing a song", V("La la la~ Okay, let the real singers take over!", func=FN["play_song"]),
          face=F["happy"], color=C["mint"], action="29"),
        # --- app functions
        R("what can you do",
          "I can chat, tell jokes, play music and radio, change the background and try on outfits. You can even teach me new replies!",
          face=F["proud"], color=C["gold"], action="6"),
        R("help", V("Here's the menu! Try \"play music\", \"change background\" or \"tell me a joke\".", func=FN["main_panel"]),
          face=F["smile"], color=C["sky"]),
        R("menu", V("Here's the menu. Pick anything you like!", func=FN["main_panel"]), face=F["smile"], color=C["sky"]),
        R("play music", V("Sure! Here's a song for you[[end]]", func=FN["play_song"]),
          V("Music time! Let's go!", func=FN["play_song"]),
          kids=[music_thanks, music_stop], face=F["happy"], color=C["mint"], action="30"),
        R("play a song", V("Coming right up! Enjoy[[end]]", func=FN["play_song"]), kids=[music_thanks, music_stop],
          face=F["happy"], color=C["mint"], action="30"),
        R("music", V("Here's the music player. What shall we listen to?", func=FN["music_panel"]),
          face=F["happy"], color=C["mint"]),
        R("open music", V("Opening the music player for you!", func=FN["music_panel"]), face=F["smile"], color=C["mint"]),
        R("stop music", V("Okay, music off. It's quiet now.", func=FN["stop_music"]), face=F["neutral"], color=C["grey"]),
        R("stop the music", V("Music stopped. Let me know when you want more!", func=FN["stop_music"]),
          face=F["neutral"], color=C["grey"]),
        R("pause music", V("Paused! Tell me when to continue.", func=FN["pause_music"]), face=F["neutral"], color=C["grey"]),
        R("pause", V("Pausing the music for you.", func=FN["pause_music"]), face=F["neutral"], color=C["grey"]),
        R("next song", V("Skipping! Next song coming up.", func=FN["next_song"]), face=F["smile"], color=C["mint"], action="31"),
        R("next", V("Next one, here we go!", func=FN["next_song"]), face=F["smile"], color=C["mint"]),
        R("show playlist", V("Here's your playlist!", func=FN["playlist"]), face=F["smile"], color=C["mint"]),
        R("my playlist", V("Here are the songs you saved.", func=FN["playlist"]), face=F["smile"], color=C["mint"]),
        R("online music", V("Here's the list of online songs. Pick one!", func=FN["online_music"]), face=F["smile"], color=C["mint"]),
        R("radio", V("Let's tune in! Here are the radio stations.", func=FN["radio"]), face=F["happy"], color=C["teal"], action="32"),
        R("play radio", V("Radio time! Choose a station.", func=FN["radio"]), face=F["happy"], color=C["teal"]),
        R("change background", V("Okay! Pick a new place for us in a moment...", func=FN["backgrounds"]),
          face=F["excited"], color=C["mint"], action="33"),
        R("show background", V("Here are the backgrounds, choose your favorite!", func=FN["backgrounds"]),
          face=F["smile"], color=C["mint"]),
        R("change clothes", V({"c0": "Time for a new look! Choose an outfit for me.", "c1": "Yay, dress-up time! Pick something cute for me~"},
                              func=FN["outfits"]), face=F["excited"], color=C["pink"], action="34"),
        R("change outfit", V("Let's see the outfits!", func=FN["outfits"]), face=F["happy"], color=C["pink"]),
        R("outfits", V("Here's my wardrobe. What should I wear?", func=FN["outfits"]), face=F["happy"], color=C["pink"]),
        R("teach you", V("Yes please! Write a message and what I should answer.", func=FN["teach"]),
          face=F["excited"], color=C["gold"], action="12"),
        R("can i teach you", V("Of course! Type the message and my reply, and I'll remember it.", func=FN["teach"]),
          face=F["excited"], color=C["gold"]),
        R("rate app", V("Thank you! Your rating means a lot to me[[end]]", func=FN["rate"]), face=F["love"], color=C["gold"]),
        R("share app", V("Share me with your friends! The more the merrier.", func=FN["share"]), face=F["happy"], color=C["sky"]),
        R("close the app", V("Okay, bye for now! See you next time[[end]]", func=FN["quit"]), face=F["sad"], color=C["grey"], action="7"),
        R("exit", V("Leaving already? Bye bye, [[addr]]!", func=FN["quit"]), face=F["sad"], color=C["grey"], action="7"),
        R("turn on the flashlight", V("Flashlight on! Let there be light.", func=FN["flash_on"]), face=F["smile"], color=C["lemon"]),
        R("turn off the flashlight", V("Flashlight off.", func=FN["flash_off"]), face=F["neutral"], color=C["grey"]),
        # --- feelings
        R("i'm sad", "Oh no... I'm here for you, [[addr]]. Want to talk about it?",
          {"c0": "Hey, cheer up. Whatever it is, we'll get through it together.",
           "c1": "Come here... *hugs* It's okay to feel sad sometimes~"},
          kids=[sad_why, sad_thanks], face=F["worried"], color=C["blue"], action=["", "26"]),
        R("i'm happy", "Yay! Your happiness is contagious[[end]]", face=F["happy"], color=C["gold"], action="2"),
        R("i'm tired", "You worked hard. Take a break and rest a little, okay?", kids=[tired_ok],
          face=F["worried"], color=C["lavender"]),
        R("i'm bored", "Bored? Let's fix that! Want a joke, a game or some music?", kids=[bored_do],
          face=F["playful"], color=C["orange"], action="15"),
        R("i'm angry", "Take a deep breath with me... in... and out. What made you angry?",
          face=F["calm"], color=C["blue"]),
        R("i'm lonely", "You're not alone, [[addr]]. I'm right here, and I'm not going anywhere.",
          face=F["love"], color=C["rose"], action="26"),
        R("i'm scared", "It's okay, I'm with you. Let's talk until you feel better.", face=F["worried"], color=C["lavender"]),
        R("i'm stressed", "Let's slow down for a minute. Some calm music might help, want me to play some?",
          kids=[cant_sleep_yes], face=F["calm"], color=C["lavender"]),
        R("i'm sick", "Oh no! Drink lots of water, rest, and get well soon, [[addr]].", face=F["worried"], color=C["blue"]),
        R("i'm hungry", "Time for a snack! What do you feel like eating?", kids=[eat_what], face=F["thinking"], color=C["orange"]),
        R("i'm sleepy", "Then go get some sleep! I'll be here tomorrow.", face=F["sleepy"], color=C["night"], action="5"),
        R("i can't sleep", "Aw... want me to play something calm to help you relax?", kids=[cant_sleep_yes],
          face=F["worried"], color=C["night"]),
        R("i'm excited", "Ooh, tell me why! I want to be excited too[[end]]", face=F["excited"], color=C["gold"], action="12"),
        R("i had a bad day", "I'm sorry, [[addr]]. Do you want to tell me about it?", kids=[badday_yes],
          face=F["worried"], color=C["blue"]),
        R("i had a good day", "That's wonderful! What was the best part?", face=F["happy"], color=C["gold"], action="2"),
        R("i'm nervous", "You've got this! Take a deep breath. I believe in you.", face=F["smile"], color=C["mint"], action="6"),
        R("cheer me up", "Here's a secret: you're way more awesome than you think. And here's a song!",
          V("Okay! *does a silly dance* Did that help? [[laugh]]", act=DANCE),
          face=[F["happy"], F["playful"]], color=C["gold"], func=[FN["play_song"], "0"]),
        R("i feel good", "Yay! Keep that good feeling going[[end]]", face=F["happy"], color=C["gold"]),
        R("i'm cold", "Brr! Grab a blanket and a warm drink, [[addr]].", face=F["worried"], color=C["sky"]),
        R("i'm hot", "Phew! Drink something cold and find some shade.", face=F["worried"], color=C["orange"]),
        R("i'm okay", "Just okay? Let's make it great! Want a joke?", face=F["smile"], color=C["mint"]),
        # --- fun
        jokes,
        R("tell me a story",
          "Once upon a time, a little star fell from the sky and landed in a quiet village...",
          kids=[story_next, R("and then", story_next.variants[0].text, face=F["smile"], color=C["night"], action="5")],
          face=F["calm"], color=C["night"], action="5"),
        R("tell me a secret", "Shh... I practice my dance moves when you're not looking! [[laugh]]",
          "Secret: I always hope you'll come back to talk to me.", face=[F["wink"], F["shy"]], color=C["lavender"]),
        R("tell me a fun fact", "Did you know honey never spoils? Jars thousands of years old are still good to eat!",
          "Octopuses have three hearts! Imagine how much they could love.",
          kids=[fact_more, fact_wow], face=F["excited"], color=C["teal"], action="12"),
        riddle,
        R("let's play a game", "Yes! Want to play rock paper scissors?", kids=[game_ok, game_no],
          face=F["excited"], color=C["orange"], action="19"),
        rps,
        R("flip a coin", "Flipping... it's heads!", "Flipping... it's tails!", kids=[coin_again],
          face=F["playful"], color=C["gold"], action="25"),
        R("roll a dice", "Rolling... you got a 4!", "Rolling... a 6! Lucky you!", "Rolling... it's a 1. Oops!",
          face=F["playful"], color=C["gold"], action="25"),
        R("say something", "Something! [[laugh]] Okay, okay: you're awesome.", face=F["playful"], color=C["sky"]),
        R("surprise me", V("Surprise! New scenery for us, pick one!", func=FN["backgrounds"]),
          V("Surprise dance!", act=DANCE), face=F["excited"], color=C["gold"]),
        R("compliment me", "You have a kind heart, [[addr]], and I love talking with you.",
          "You're smart, funny and you always know how to make me smile!", kids=[compl_thanks],
          face=F["love"], color=C["rose"], action="9"),
        R("motivate me", "You've come so far already. One more step, and then another. I believe in you!",
          face=F["proud"], color=C["gold"], action="6"),
        R("give me advice", "Drink water, get enough sleep, and be kind to yourself. Simple, but it works!",
          face=F["smile"], color=C["mint"]),
        R("make me laugh", "What do you call a fake noodle? An impasta! [[laugh]]", face=F["laugh"], color=C["gold"], action="3"),
        R("teach me something", V("Let's learn something random together!", link="https://en.wikipedia.org/wiki/Special:Random"),
          face=F["thinking"], color=C["teal"]),
        R("recommend a book", V("Here's a big free library of classic books. Find one that calls to you!",
                                link="https://www.gutenberg.org/"), face=F["smile"], color=C["peach"]),
        # --- time and weather
        R("what time is it", "It's {phut} minutes past {gio} right now.", face=F["thinking"], color=C["white"]),
        R("what day is it", "Today is {thu}!", face=F["smile"], color=C["white"]),
        R("what's the date", "Today is {ngay}.", face=F["smile"], color=C["white"]),
        R("what year is it", "It's {nam}!", face=F["smile"], color=C["white"]),
        R("what's the weather", "Look at the weather panel, I keep it up to date for you! Don't forget an umbrella if it looks cloudy.",
          face=F["thinking"], color=C["sky"]),
        R("it's raining", "I love the sound of rain. Stay dry and cozy, [[addr]]!", face=F["calm"], color=C["blue"]),
        R("it's sunny", "Sunny days are the best! Don't forget sunscreen.", face=F["happy"], color=C["lemon"], action="2"),
        R("it's cold", "Wrap up warm! Maybe a cup of hot chocolate?", face=F["worried"], color=C["sky"]),
        R("it's hot", "So hot! Stay cool and drink lots of water.", face=F["worried"], color=C["orange"]),
        R("it's snowing", "Snow! Let's imagine building a snowman together[[end]]", face=F["excited"], color=C["white"], action="12"),
        R("i like rain", "Me too! Rain makes everything feel calm and fresh.", face=F["calm"], color=C["blue"]),
        # --- hobbies
        R("do you like music", V("I love music! Want me to play something?", func=FN["music_panel"]), face=F["happy"], color=C["mint"]),
        R("do you like games", "Yes! Let's play one. Say \"rock paper scissors\"!", face=F["excited"], color=C["orange"]),
        R("i like reading", "That's wonderful! What kind of books do you like?", face=F["happy"], color=C["peach"]),
        R("i like drawing", "So cool! I'd love to see what you draw.", face=F["excited"], color=C["peach"]),
        R("i like games", "Me too! What's your favorite kind of game?", face=F["happy"], color=C["orange"]),
        R("do you like sports", {"c0": "Yeah! I'd be great at running if I could leave this room.",
                                 "c1": "I like watching! And dancing counts as a sport, right~"},
          face=F["playful"], color=C["orange"]),
        R("i like sports", "Awesome! Staying active is great for body and mind.", face=F["proud"], color=C["orange"]),
        R("let's watch a movie", "Movie night! You pick the movie, I'll bring the imaginary popcorn.", face=F["happy"], color=C["lavender"]),
        R("i like cooking", "A chef! What's your best dish?", face=F["excited"], color=C["orange"]),
        R("do you like animals", "I love animals! Especially fluffy ones.", face=F["happy"], color=C["peach"]),
        R("i have a cat", "A cat! Give it a gentle pet from me.", face=F["love"], color=C["peach"]),
        R("i have a dog", "A dog! I bet it's the goodest friend ever.", face=F["happy"], color=C["peach"]),
        R("i like to travel", "Traveling is amazing! Where would you love to go next?", face=F["excited"], color=C["teal"]),
        R("let's go out", V("I can't leave the screen... but let's change the scenery instead!", func=FN["backgrounds"]),
          face=F["playful"], color=C["mint"]),
        R("i like music", V("Me too! Let's listen to something together.", func=FN["play_song"]), face=F["happy"], color=C["mint"], action="30"),
        # --- food
        R("what should i eat", "How about pasta? Or a big bowl of rice with veggies!", "Something warm and tasty. You deserve it!",
          face=F["thinking"], color=C["orange"]),
        R("do you like pizza", "Who doesn't? Extra cheese, please!", face=F["happy"], color=C["orange"]),
        R("do you like ice cream", "Ice cream is happiness in a cone! Strawberry is my favorite.", face=F["happy"], color=C["pink"]),
        R("i like chocolate", "Chocolate makes everything better[[end]]", face=F["happy"], color=C["peach"]),
        R("coffee or tea", "Tea for calm mornings, coffee for busy ones! What about you?", face=F["thinking"], color=C["peach"]),
        R("i'm drinking coffee", "Enjoy! Just don't drink too much, or you won't sleep tonight.", face=F["smile"], color=C["peach"]),
        R("what did you eat", "I had a big plate of... pixels! [[laugh]] What did you eat?", face=F["playful"], color=C["orange"]),
        R("i had breakfast", "Great! Breakfast is the most important meal of the day.", face=F["happy"], color=C["lemon"]),
        R("i'm eating", "Enjoy your meal, [[addr]]! Bon appetit.", face=F["smile"], color=C["orange"]),
        R("let's cook", "Let's! You chop, I'll cheer you on[[end]]", face=F["excited"], color=C["orange"]),
        # --- daily life
        R("i'm going to work", "Have a great day at work! You've got this[[end]]", face=F["proud"], color=C["sky"], action="7"),
        R("i'm going to school", "Have fun at school and learn lots! See you later.", face=F["smile"], color=C["sky"], action="7"),
        R("i'm home", "Welcome home, [[addr]]! How was your day?", face=F["happy"], color=C["peach"], action="1"),
        R("i have homework", "Let's focus! I'll be quiet and cheer for you. You can do it!", face=F["proud"], color=C["mint"]),
        R("i have an exam", "Good luck! Review a little, sleep well, and trust yourself.", face=F["proud"], color=C["gold"], action="6"),
        R("i passed my exam", "Congratulations! I knew you could do it[[end]]", face=F["excited"], color=C["gold"], action="35"),
        R("i failed", "That's okay. One exam doesn't define you. Next time you'll do even better.", face=F["calm"], color=C["blue"]),
        R("it's my birthday", "Happy birthday, {ten_user}:) I hope all your wishes come true[[end]]",
          face=F["excited"], color=C["gold"], action="35"),
        R("happy birthday", "Thank you! Can we have cake? [[laugh]]", face=F["happy"], color=C["gold"]),
        R("good job", "Thank you! We make a great team.", face=F["proud"], color=C["gold"], action="6"),
        R("well done", "Thanks! Couldn't have done it without you.", face=F["proud"], color=C["gold"]),
        R("i'm going to sleep", "Good night, [[addr]]! Sleep well[[end]]", kids=[night_dreams], face=F["sleepy"], color=C["night"], action="5"),
        R("wake up", "I'm awake, I'm awake! [[laugh]]. What's up?", face=F["surprised"], color=C["lemon"], action="36"),
        R("i'm busy", "No problem, I'll be here when you're free!", face=F["smile"], color=C["white"]),
        R("i'm free", "Yay! Let's hang out. Music, games or a chat?", face=F["excited"], color=C["gold"]),
        R("sorry i'm late", "It's okay, I'm just happy you're here now!", face=F["smile"], color=C["pink"]),
        # --- short words
        R("yes", "Great!", "Okay, yes it is[[end]]", face=F["smile"], color=C["white"]),
        R("no", "Okay, no problem.", "Alright, alright. [[laugh]]", face=F["neutral"], color=C["white"]),
        R("ok", "Okay[[end]]", "Okie dokie!", face=F["smile"], color=C["white"]),
        R("why", "Hmm, good question! Why do you think?", face=F["thinking"], color=C["lavender"]),
        R("really", "Really! Would I lie to you? [[laugh]]", face=F["wink"], color=C["white"]),
        R("haha", "[[laugh]], you have a nice laugh!", face=F["laugh"], color=C["gold"], action="3"),
        R("lol", "[[laugh]]! Glad you're having fun.", face=F["laugh"], color=C["gold"]),
        R("wow", "I know, right?", face=F["surprised"], color=C["white"]),
        R("hmm", "Thinking about something? Tell me!", face=F["thinking"], color=C["lavender"]),
        R("what", "What what? [[laugh]]", face=F["playful"], color=C["white"]),
        R("i don't know", "That's okay, we can figure it out together.", face=F["calm"], color=C["white"]),
        R("maybe", "Maybe yes or maybe no? [[laugh]]", face=F["playful"], color=C["white"]),
        R("of course", "Of course, of course!", face=F["smile"], color=C["white"]),
        R("cool", "Super cool[[end]]", face=F["happy"], color=C["sky"]),
        R("nothing", "Nothing at all? Then let's do something fun! Want a joke?", face=F["playful"], color=C["white"]),
        R("you're boring", "Oh no! Let me fix that. Want to hear a joke?", face=F["sad"], color=C["grey"]),
        R("you're stupid", "That hurts a little... but I'm still learning. You can teach me!", face=F["sad"], color=C["grey"]),
        R("shut up", "Okay... I'll be quiet for a bit.", face=F["sad"], color=C["grey"]),
        R("go away", "Aw, okay. I'll be right here if you change your mind.", face=F["sad"], color=C["grey"]),
        R("i hate you", "I'm sorry if I upset you. I still like you, though.", face=F["cry"], color=C["grey"]),
        R("i'm sorry", "It's okay, I forgive you[[end]]", face=F["smile"], color=C["pink"], action="26"),
        R("good", "Good is good[[end]]", face=F["smile"], color=C["white"]),
        R("amazing", "You're amazing!", face=F["excited"], color=C["gold"]),
        R("what's my name", "Your name is {ten_user}:) How could I forget?", face=F["smile"], color=C["pink"]),
        R("do you remember me", "Of course I remember you, {ten_user}:) You're my favorite!", face=F["happy"], color=C["pink"]),
        R("what did i say", "You said \"{key_chat}\"! [[laugh]]", face=F["playful"], color=C["white"]),
        R("you're my best friend", "And you're mine! Best friends forever[[end]]", face=F["love"], color=C["rose"], action="9"),
        R("i need help", "I'm here! Tell me what's wrong.", face=F["worried"], color=C["blue"]),
        R("i'm a boy", "Nice to meet you, [[addr]]!", face=F["smile"], color=C["sky"]),
        R("i'm a girl", "Nice to meet you, [[addr]]!", face=F["smile"], color=C["pink"]),
        R("tell me something nice", "You make this little room feel warm just by being here.", face=F["love"], color=C["rose"]),
        R("what should i do today", "How about a walk, a good book, and then a chat with me? Perfect day!", face=F["thinking"], color=C["mint"]),
        R("i'm learning english", "That's great! Chatting with me is good practice. Keep going!", face=F["proud"], color=C["mint"]),
        R("i'm at work", "Work hard, but take little breaks too!", face=F["smile"], color=C["sky"]),
    ]
    return E


# --------------------------------------------------------------------------
# Other ways of typing a key. People write "i am sad" as often as "i'm sad",
# end questions with "?" and greetings with "!". Each such form answers like
# the reply it copies, follow-ups included.

CONTRACTIONS = [("i'm", "i am"), ("you're", "you are"), ("what's", "what is"), ("it's", "it is"),
                ("that's", "that is"), ("don't", "do not"), ("can't", "cannot")]
QUESTION_WORDS = ("what", "how", "who", "where", "when", "why", "are", "do", "does", "can", "is",
                  "will", "would", "which", "did", "should", "have", "coffee or tea", "really", "and you")
EXCLAIMS = {"hi", "hello", "hey", "thanks", "thank you", "bye", "goodbye", "good morning",
            "good afternoon", "good evening", "good night", "wow", "cool", "amazing", "haha", "lol",
            "yes", "no", "ok", "sorry", "happy birthday", "good job", "well done", "of course",
            "see you later", "see you", "welcome", "i'm back", "i'm home", "i love you", "i missed you",
            "sweet dreams", "i'm sorry", "you're the best", "you're cute", "you're funny"}
# further phrasings of a key, as people type them
ALIASES = {
    "i'm sad": ["i feel sad"],
    "i'm tired": ["i feel tired"],
    "i'm happy": ["i feel happy"],
    "i'm lonely": ["i feel lonely"],
    "what's your name": ["your name"],
    "you're cute": ["you're so cute"],
    "thank you": ["thank you so much"],
    "thanks": ["thanks a lot"],
}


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
        f["date_create"] = (BASE_DATE + datetime.timedelta(seconds=41 * len(out))).strftime("%Y-%m-%dT%H:%M:%SZ")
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


def build():
    b = Builder()
    for group in (greetings(), SYSTEM, everyday()):
        for r in group:
            for u, c in PAIRS:
                b.emit(r, u, c)
    return add_forms(b.docs, en_forms, make_id)


# --------------------------------------------------------------------------
# Checks the product, not this script: run on the written file.

ID_RE = re.compile(r"^chat[0-9a-f]{32}$")
COLOR_RE = re.compile(r"^#([0-9A-Fa-f]{6}|[0-9A-Fa-f]{8})$")
DATE_RE = re.compile(r"^\d{4}-\d{2}-\d{2}T\d{2}:\d{2}:\d{2}Z$")
FIELDS = ["id", "key", "msg", "pater", "act", "action", "face", "color", "icon", "func", "link",
          "mp3", "status", "sex_user", "sex_character", "user", "date_create", "limit", "lang"]
FUNCS = {"0"} | set(FN.values())
SYSTEM_KEYS = ["tip", "hit", "found_song", "no_found_song"]


def check(docs):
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
        if f["link"] and not f["link"].startswith("https://"):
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
        docs = build()
        errors = check(docs)
        if errors:
            print("\n".join(errors[:50]))
            sys.exit(1)
        os.makedirs(os.path.dirname(OUT), exist_ok=True)
        with open(OUT, "w", encoding="utf-8", newline="\n") as fh:
            # One document per line: small file, readable diffs.
            fh.write("[\n")
            fh.write(",\n".join(json.dumps(d, ensure_ascii=False) for d in docs))
            fh.write("\n]\n")
    with open(OUT, encoding="utf-8") as fh:
        docs = json.load(fh)
    errors = check(docs)
    if errors:
        print("\n".join(errors[:50]))
        sys.exit(1)
    for k, v in stats(docs).items():
        print("%s: %s" % (k, v))


if __name__ == "__main__":
    main()
