"""The lessons' words and their game exercise files."""
import itertools, json, re

from words import ART, WORDS
from output import read_text, refuse
from paper import hanzi
from draw import NOUNS, clash, pool


VOLUME_LEVEL = {1: 1, 2: 2, 3: 3, 4: 3, 5: 4, 6: 4}
# Volume 1's words by lesson, as its lessons teach them.
VOLUME1 = {1: ["laoshi", "nihao", "zaijian", "tongxue", "xiao_ming", "lan_lan"], 2: ["yi", "er", "san", "si", "wu", "liu", "qi", "ba", "jiu", "shi"],
           3: ["baba", "mama", "gege", "meimei"], 4: ["hongse", "baise", "heise"],
           5: ["mao", "gou", "yu", "niao", "ma"], 6: ["mifan", "pingguo", "shui", "chi", "he"], 7: ["shou", "zuiba", "tou", "yanjing", "erduo"],
           8: ["xuexiao", "xuesheng", "pengyou", "shu"], 9: ["tianqi", "re", "leng", "xiayu", "taiyang"],
           10: ["jintian", "mingtian", "jidian", "yue", "ri"]}
# The games of each lesson (listening, reading). Across volume 1 every picture game plays in both halves, and the
# hero against the slimes (7) plays second halves, where its boss comes.
PLANS = {1: ("5 1 2", "5 3 4 6 7"), 2: ("5 1 2", "5 3 4 6 7"), 3: ("3 4", "1 2 5"), 4: ("6 7", "1 2 3 5"), 5: ("1 6", "2 3 4"),
         6: ("2 7", "1 6 4"), 7: ("3 6", "1 2 7"), 8: ("4 7", "5 6 1"), 9: ("6 5", "7 3 2"), 10: ("1 2 3 4 5 6 7", "1 2 3 4 5 6 7")}
# Words that hold a shorter word of the set without meaning it (一起 is no 一, 熊猫 no 猫).
NOT_WORDS = ["一起", "一直", "一点儿", "一斤", "一下", "一边", "一遍", "书包", "生日", "日子", "天气", "今天", "明天", "冬天", "春天", "天天",
             "太阳", "月亮", "下雨", "下雪", "熊猫", "足球", "口人"]


# Words a picture shows plainly on its own, fit for review (two children greeting and two classmates look alike).
PLAIN = set(NOUNS) | {"yi", "er", "san", "si", "wu", "liu", "qi", "ba", "jiu", "shi", "xiao_ming", "lan_lan", "hongse", "baise", "heise"}


def lesson_file(lesson):
    return "content/volume%d/lesson%02d.json" % ((lesson - 1) // 10 + 1, lesson)


def lesson_text(lesson):
    """The characters a lesson teaches: its dialogue lines, knowledge points and song."""
    doc = json.loads(read_text(lesson_file(lesson)))
    out = []
    for f in doc.get("lesson", {}).get("files", {}).values():
        if not isinstance(f, dict):
            continue
        for key, lines in f.items():
            if re.match(r"content\d+$", key):
                out += [l["Chinese2"] for l in lines]
        out += [k["Chinese2"] for k in f.get("Key", [])]
        geci = f.get("sing", {}).get("geci", "")
        out += [g["Chinese1"] for g in geci] if isinstance(geci, list) else []
    return "".join(out)


def words_in(text):
    """The words of the set a text says, longest first, so that a longer word hides the shorter ones inside it."""
    names = sorted(((hanzi(k), k) for k in WORDS), key=lambda x: -len(x[0]))
    blanks = sorted(NOT_WORDS, key=len, reverse=True)
    found = []
    for h, k in names:
        for b in blanks:
            if len(b) > len(h) and h in b:
                text = text.replace(b, "\u3000" * len(b))
        if h in text:
            found.append(k)
            text = text.replace(h, "\u3000" * len(h))
    return found


# Words whose picture no game can name: the clock of 几点 is asked as a time (the homework's 现在几点？), never named.
UNNAMED = {"jidian"}


def lesson_words(volume, n, size=10, times=False):
    """Ten (size) words for the games of lesson n (1..10) of a volume: its own words, then ones taught before it, for
    review; with times, 几点 too, which the homework asks as a time."""
    lesson = (volume - 1) * 10 + n
    level = VOLUME_LEVEL[volume]
    allowed = set(pool(level))
    if volume == 1:
        own = list(VOLUME1[n])
        taught = [w for back in range(n - 1, 0, -1) for w in VOLUME1[back]]
    else:
        own = [w for w in words_in(lesson_text(lesson)) if w in allowed and w in ART]
        taught = []
        for back in range(lesson - 1, 0, -1):
            back_words = VOLUME1[back] if back <= 10 else words_in(lesson_text(back))
            taught += [w for w in back_words if w in allowed and w in ART and w not in taught]
    words = []
    for w in own:
        if w not in words and len(words) < size and (times or w not in UNNAMED):
            words.append(w)
    # Review words: things a picture shows plainly, from the lessons just before first.
    for w in [w for w in taught if w in PLAIN]:
        if len(words) == size:
            break
        if w not in words:
            words.append(w)
    return words


def distractors(where, word, words, k, n=3, spare=()):
    """n other words of the lesson for a game question, none confusable with its answer or each other: the first such
    n in the order of every k-th word after it, then the lesson's order, then the spare words its lesson says too."""
    order = [words[(words.index(word) + k * j) % len(words)] if k else words[j] for j in range(1, len(words))]
    order = [w for w in dict.fromkeys(order + words + list(spare)) if w != word and not clash(w, [word])]
    for out in itertools.combinations(order, n):
        if not any(clash(w, out[:i]) for i, w in enumerate(out)):
            return list(out)
    refuse(where, "no %d words of its games to offer beside %s, none alike" % (n, hanzi(word)))


def matching(where, words, n=5):
    """The lesson's matching items: its first n words no two of which look alike, so that whatever three the game
    deals a child can tell apart."""
    out = []
    for w in words:
        if len(out) < n and not clash(w, out):
            out.append(w)
    if len(out) < 3:
        refuse(where, "its words %s hold fewer than three matching items that do not look alike" % " ".join(hanzi(w) for w in words))
    return out


def spare_words(lesson, words):
    """The words of the set a lesson says that its games do not ask (lesson 01's song says 明天见), at its level."""
    allowed = set(pool(VOLUME_LEVEL[(lesson - 1) // 10 + 1]))
    return [w for w in words_in(lesson_text(lesson)) if w in ART and w in allowed and w not in words]


def exercise_file(nn, words, plan, spare=()):
    where = lesson_file(int(nn))
    content = []
    for i, w in enumerate(words):
        content.append({"id": "%st%02d" % (nn, i + 1), "type": 2, "topicImage": w + "_zi", "tureA": w, "falseA": distractors(where, w, words, 3, spare=spare),
                        "topicSound": [w]})
    for i, w in enumerate(words):
        content.append({"id": "%sr%02d" % (nn, i + 1), "type": 12, "topicImage": w + "_zi", "tureA": w, "falseA": distractors(where, w, words, 7, spare=spare),
                        "topicSound": [w]})
    items = matching(where, words)
    for i, w in enumerate(items):
        content.append({"id": "%sl%02d" % (nn, i + 1), "type": 20, "topicImage": w + "_zi", "tureA": w})
    n = len(words)
    return {"content": content, "tingli": {"num": n, "game": plan[0]}, "yuedu": {"num": n, "game": plan[1]},
            "lianxian": {"num": len(items), "game": "8"}}
