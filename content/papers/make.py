#!/usr/bin/env python3
"""Writes the course's exam papers and game exercises, and the media they need:

- the mock tests content/papers/test1, test2, test4, test6.json at the size of the real YCT levels 1 to 4;
- every lesson's homework content/papers/workNN.json and, from lesson 03 on, its game exercise file (inline in the
  lesson's "exercise" section, with the section's media);
- the shared picture set (words.py) and the papers' spoken clips in content/media-src/media.json, with the framed
  pictures the dialogues hold up (a lesson line's "picture", TK/toppicture/<word>.png of that set);
- the papers' entries in the volumes' base packs (volumeV/volume.json) and plan.json, the files of every paper;
- papers/words.json, the word table the course builder checks the games and homework against (each word's
  characters and YCT level, and which tiles name a person or an animal).

Run from the repository root, then tools/ArtBuilder/build.sh media. With --check it writes nothing and lists the
files that differ from what it would write (exit 1 when one does)."""
import json, os, random, re, sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from words import ART, WORDS, LEVEL_WORDS, CONFUSABLE, LOOK_ALIKE, marks  # noqa: E402
from sentences import QA, WRONG, STATEMENTS, GAPS, TILES, PRONOUNS  # noqa: E402
import scenes  # noqa: E402

CHECK = "--check" in sys.argv[1:]
# What this run writes, by path: read back by later steps, compared (--check) or written at the end.
_written = {}


def read_text(path):
    return _written[path] if path in _written else open(path, encoding="utf-8").read()


def write_text(path, text):
    _written[path] = text


def write_json(path, doc, indent):
    write_text(path, json.dumps(doc, ensure_ascii=False, indent=indent) + "\n")


def finish():
    differ = [p for p in sorted(_written) if not os.path.exists(p) or open(p, encoding="utf-8").read() != _written[p]]
    if CHECK:
        for p in differ:
            print("differs from what papers/make.py writes: " + p)
        print("%d files written by papers/make.py, %d differ" % (len(_written), len(differ)))
        sys.exit(1 if differ else 0)
    for p in differ:
        with open(p, "w", encoding="utf-8") as f:
            f.write(_written[p])


KEYS = ["id", "type", "liti", "sound", "questionC", "questionP", "picture", "Ranswer"] + \
       ["answerTu" + c for c in "ABCDEF"] + [k + c for c in "ABCDEF" for k in ("answerC", "answerP")] + ["answerXuan" + c for c in "ABCDEFGH"]
V_TEACHER, V_BOY, V_GIRL = "teacher.png", "xiaoming.png", "lanlan.png"
LETTERS = "ABCDEFGH"


def hanzi(key):
    return WORDS[key][0]


def pinyin(key):
    # A word's pinyin is one token over its characters, as in the sentences ("xi3huan5").
    return WORDS[key][1]


def spoken(written):
    # The speech helper reads the pinyin with plain marks.
    return written.replace("？", "?").replace("！", "!").replace("。", ".").replace("，", ",")


def question(qid, part, liti=0, **kw):
    """One question record with every key of the format, the unused ones empty."""
    e = {k: "" for k in KEYS}
    e["questionC"] = [""]
    e["questionP"] = [""]
    e.update(id=qid, type=part, liti=str(liti))
    e.update(kw)
    return e


class Paper:
    def __init__(self, folder, stem):
        self.folder, self.stem = folder, stem
        self.parts = {"tingli": [], "yuedu": [], "shuxie": []}
        self.content, self.sounds, self.pictures, self.words = [], {}, set(), set()
        self.scenes = {}
        self.n = 0

    def part(self, section, key, questions, score="2"):
        ex = sum(1 for x in questions if x["liti"] == "1")
        assert ex > 0 and questions[0]["liti"] == "1", "%s part %s opens with its example" % (self.stem, key)
        self.parts[section].append({"num1": str(ex), "num2": str(len(questions) - ex), "type": key, "score": score})
        self.content.extend(questions)

    def qid(self):
        self.n += 1
        return "%s_%02d" % (self.stem.upper(), self.n)

    def say(self, lines):
        name = "s_%s_%02d" % (self.stem, len(self.sounds) + 1)
        self.sounds[name] = lines
        return name

    def word_sound(self, key):
        # A question that says one word plays the shared spoken word, copied into the paper's folder.
        self.words.add(key)
        return key

    def picture(self, key):
        self.pictures.add(key)
        return "pic_" + key

    def write(self):
        for section, n in (("tingli", 4), ("yuedu", 4), ("shuxie", 2)):
            while len(self.parts[section]) < n:
                self.parts[section].append({"num1": "0", "num2": "0", "type": "", "score": "0"})
        doc = {"tingli": self.parts["tingli"], "yuedu": self.parts["yuedu"], "shuxie": self.parts["shuxie"], "content": self.content}
        write_json(os.path.join("content/papers", self.stem + ".json"), doc, 1)


# ---- the words a picture shows, by what a sentence can say of them ----
PEOPLE = ["baba", "mama", "gege", "jiejie", "didi", "meimei", "laoshi", "xuesheng"]
ANIMALS = ["mao", "gou", "yu", "niao", "ma", "xiongmao"]
FOOD = ["mifan", "pingguo", "shui", "jidan", "niunai", "xigua", "dangao"]
THINGS = ["shu", "shubao", "qiu", "zuqiu", "yifu", "qiche", "feiji", "zixingche", "yusan", "chuan", "zhaoxiangji", "liwu", "ditu", "shouji"]
BODY = ["shou", "zuiba", "tou", "yanjing", "erduo"]
PLACES = ["xuexiao", "taiyang", "hua", "shu4", "fangzi", "xingxing", "yueliang"]
# Words a picture can show as "this is ..." (things, people, animals).
NOUNS = PEOPLE + ANIMALS + FOOD + THINGS + BODY + PLACES
# What a child has ("我有..."), and what a child likes ("我喜欢..."): never a person, a body part or the sun.
HAVE = ["mao", "gou", "yu", "niao", "pingguo", "jidan", "niunai", "xigua", "dangao", "shu", "shubao", "qiu", "zuqiu", "zixingche",
        "yusan", "zhaoxiangji", "liwu", "ditu", "shouji"]
HAVE_UNIT = dict({w: ("只", "zhi1") for w in ("mao", "gou", "niao")}, yu=("条", "tiao2"), shu=("本", "ben3"), ditu=("张", "zhang1"),
                 yusan=("把", "ba3"), zixingche=("辆", "liang4"), liwu=("个", "ge4"),
                 **{w: ("个", "ge4") for w in ("pingguo", "jidan", "xigua", "dangao", "shubao", "qiu", "zuqiu", "zhaoxiangji", "shouji")})
LIKE = ANIMALS + FOOD + ["shu", "qiu", "zuqiu", "hua", "qiche", "feiji", "zixingche", "chuan", "hongse", "baise", "heise"]
SHE = {"mama", "jiejie", "meimei", "laoshi"}


def clash(word, others):
    return any(word in pair and (pair - {word}) & set(others) for pair in CONFUSABLE)


NUMBERS = ["yi", "er", "san", "si", "wu", "liu", "qi", "ba", "jiu", "shi"]
COLOURS = ["hongse", "baise", "heise"]


def sort_of(word):
    return "people" if word in PEOPLE else "number" if word in NUMBERS else "colour" if word in COLOURS else "thing"


# What one asks of a picture that is not a thing: who is shown, what they say or do, how many dots, what colour, what weather.
ASKS = dict({w: ("这是谁？", "zhe4 shi4 shei2 ？") for w in PEOPLE + ["xiao_ming", "lan_lan"]},
            **{w: ("这是几？", "zhe4 shi4 ji3 ？") for w in NUMBERS},
            **{w: ("这是什么颜色？", "zhe4 shi4 shen2me5 yan2se4 ？") for w in COLOURS},
            **{w: ("天气怎么样？", "tian1qi4 zen3me5yang4 ？") for w in ("re", "leng", "xiayu")},
            tongxue=("他们是谁？", "ta1men5 shi4 shei2 ？"), pengyou=("他们是谁？", "ta1men5 shi4 shei2 ？"),
            nihao=("他们在说什么？", "ta1men5 zai4 shuo1 shen2me5 ？"), zaijian=("他在说什么？", "ta1 zai4 shuo1 shen2me5 ？"),
            chi=("他在做什么？", "ta1 zai4 zuo4 shen2me5 ？"), he=("她在做什么？", "ta1 zai4 zuo4 shen2me5 ？"))


def asks(word):
    """The question that points at a picture of the word, as characters and pinyin."""
    return ASKS.get(word, ("这是什么？", "zhe4 shi4 shen2me5 ？"))


def about(word):
    """A short exchange about the word's picture: the question heard, and the answer as characters and pinyin."""
    p = pinyin(word)
    if word in HAVE:
        # A thing one has is counted: 我有一只鸟, not 我有鸟 (milk is not).
        unit, unit_p = HAVE_UNIT.get(word, ("", ""))
        return "ni3 you3 shen2me5 ?", ("我有%s%s。" % ("一" + unit if unit else "", hanzi(word)),
                                       "wo3 you3 %s%s 。" % ("%s %s " % ("yi2" if unit_p.endswith("4") else "yi4", unit_p) if unit else "", p))
    if word == "laoshi":
        return "ta1 shi4 shei2 ?", ("她是我们的老师。", "ta1 shi4 wo3men5 de5 lao3shi1 。")
    if word == "xuesheng":
        return "ta1 shi4 shei2 ?", ("他是学生。", "ta1 shi4 xue2sheng5 。")
    if word in ("xiao_ming", "lan_lan"):
        return "ta1 shi4 shei2 ?", ("%s是%s。" % ("她" if word == "lan_lan" else "他", hanzi(word)), "ta1 shi4 %s 。" % p)
    if word in PEOPLE:
        return "ta1 shi4 shei2 ?", ("%s是我%s。" % ("她" if word in SHE else "他", hanzi(word)), "ta1 shi4 wo3 %s 。" % p)
    if word in BODY:
        return "zhe4 shi4 shen2me5 ?", ("这是我的%s。" % hanzi(word), "zhe4 shi4 wo3 de5 %s 。" % p)
    return "zhe4 shi4 shen2me5 ?", ("这是%s。" % hanzi(word), "zhe4 shi4 %s 。" % p)


# The sentences the mock tests written so far said of a picture, (sentence, word pictured).
SAID_BEFORE = set()


def plain(line):
    return re.sub(r"[^0-9a-z]", "", line.lower())


class Draw:
    """Deterministic choices for one paper, so running the script again writes the same paper. It keeps what the paper
    has asked so far, each word with the picture it was asked of (heard or read, in any form), so that no question asks
    it again: a picture of a word is asked of by that word once."""

    def __init__(self, seed, pool, level=1):
        self.r = random.Random(seed)
        self.level = level
        # A mock test's keys never run through the letters (A B C, E D C).
        self.mock = False
        self.pool = [w for w in pool if w in NOUNS]
        self.wide = [w for w in pool if w in ART]
        self.next = 0
        self.asked = set()
        self.said = set()

    def fresh(self, word, shown=None):
        return (word, shown or word) not in self.asked

    def ask(self, word, shown=None, line=None):
        assert self.fresh(word, shown), (word, shown)
        self.asked.add((word, shown or word))
        if line:
            self.said.add((plain(line), shown or word))

    def nouns(self, n, keep=lambda w: True, among=None, line=None):
        """n words not asked of their own pictures yet, none confusable with another: of the pool in turn, or drawn from
        among the words given. Words whose sentence (line(word)) a mock test before this one said of their picture come
        last, so that a child who sits the tests in turn finds few of their sentences again."""
        out = self.draw(n, lambda w: keep(w) and (line is None or (plain(line(w)), w) not in SAID_BEFORE), among, [])
        out = self.draw(n, keep, among, out)
        assert len(out) == n, (n, out)
        return out

    def draw(self, n, keep, among, out):
        pool = self.pool if among is None else self.r.sample(among, len(among))
        for k in range(len(pool) * 3 if among is None else len(pool)):
            if len(out) == n:
                break
            w = pool[self.next % len(pool)] if among is None else pool[k]
            self.next += among is None
            if keep(w) and self.fresh(w) and w not in out and not clash(w, out):
                out.append(w)
        return out

    def other(self, word, n=1, keep=lambda w: True, among=None):
        """n other words, none confusable with the word or with each other; of the word's sort when there are enough."""
        for same in (True, False):
            choices = [w for w in (self.pool if among is None else among) if w != word and keep(w) and (not same or sort_of(w) == sort_of(word))]
            self.r.shuffle(choices)
            out = []
            for w in choices:
                if not clash(w, out + [word]):
                    out.append(w)
                if len(out) == n:
                    return out
        raise AssertionError("no %d words beside %s" % (n, word))


# ---- the question kinds, each written by the function named for what it asks ----
def patterned(keys):
    # A run a child could learn: one key throughout, or two taking turns.
    return len(keys) >= 4 and any(all(keys[i] == keys[i + p] for i in range(len(keys) - p)) for p in (1, 2))


def running(keys):
    # Three keys in a row that run through the letters up or down (A B C, E D C) or stay on one (C C C): a child
    # could follow them.
    k = [LETTERS.index(x) if x in LETTERS else None for x in keys]
    return any(None not in k[i:i + 3] and k[i + 1] - k[i] == k[i + 2] - k[i + 1] in (1, 0, -1) for i in range(len(k) - 2))


def deal(r, n, letters, fixed=(), steady=False):
    """The keys of a part of n questions: the examples' fixed ones, then the letters (or verdicts) in equal shares,
    shuffled, in no run a child could learn."""
    order = r.sample(letters, len(letters))
    keys = [order[i % len(order)] for i in range(n - len(fixed))]
    for _ in range(200):
        r.shuffle(keys)
        if not patterned(keys) and not (steady and running(list(fixed) + keys)):
            break
    return list(fixed) + keys


def place(right, wrong, letter, r):
    """The options of a question with its right one at the letter's place and the wrong ones around it in any order."""
    options = r.sample(wrong, len(wrong))
    options.insert(LETTERS.index(letter), right)
    return options


def verdicts(r, n, examples):
    # The examples show one right, then one wrong.
    return [k == "R" for k in deal(r, n, "RW", "RW"[:examples])]


def picture_and_sentence_heard(p, d, key, count, examples, voice=V_TEACHER, dialogue=False):
    # Listening: a picture and a sentence naming it or another word of its sort; right or wrong.
    out = []
    things = d.nouns(count, keep=lambda w: w not in LOOK_ALIKE, line=lambda w: "zhe4 shi4 %s ." % pinyin(w))
    # A wrong word is heard once in the part and names none of its pictures, of the paper's own level when it can be.
    heard = set(things)
    for i, (thing, right) in enumerate(zip(things, verdicts(d.r, count, examples))):
        if right:
            said = thing
        else:
            keep = lambda w: w not in LOOK_ALIKE and w not in heard and d.fresh(w, thing)
            top = [w for w in LEVEL_WORDS[d.level] if w in d.pool]
            said = d.other(thing, keep=keep, among=top if d.level > 1 and len([w for w in top if keep(w)]) > 1 else None)[0]
        heard.add(said)
        line = "zhe4 shi4 %s ." % pinyin(said)
        d.ask(said, thing, line)
        lines = [{"voice": V_GIRL, "pinyin": spoken(asks(thing)[1])}, {"voice": V_BOY, "pinyin": line}] if dialogue else [{"voice": voice, "pinyin": line}]
        out.append(question(p.qid(), key, 1 if i < examples else 0, sound=p.say(lines), picture=p.picture(thing), Ranswer="R" if right else "W"))
    return out


def picture_of_word_heard(p, d, key, count, examples, dialogue=False, among=None):
    # Listening: three pictures; the one heard (in a dialogue: what the child likes).
    out = []
    keep = (lambda w: w in LIKE) if dialogue else (lambda w: True)
    liked = (lambda w: "wo3 xi3huan5 %s ." % pinyin(w)) if dialogue else None
    for i, (said, letter) in enumerate(zip(d.nouns(count, keep, among, line=liked), deal(d.r, count, "ABC", steady=d.mock))):
        d.ask(said, line=liked and liked(said))
        options = place(said, d.other(said, 2, keep, among), letter, d.r)
        if dialogue:
            sound = p.say([{"voice": V_BOY, "pinyin": "ni3 xi3huan5 shen2me5 ?"}, {"voice": V_GIRL, "pinyin": liked(said)}])
        else:
            sound = p.word_sound(said)
        e = dict(sound=sound, Ranswer=LETTERS[options.index(said)])
        for L, t in zip("ABC", options):
            e["answerTu" + L] = p.picture(t)
        out.append(question(p.qid(), key, 1 if i < examples else 0, **e))
    return out


def groups_of_six(d, count, keep=lambda w: True, line=None, among=None):
    # Matching parts: each group of questions shares six options, each question answers a different one (line(word):
    # the sentence said of its picture).
    groups, left = [], count
    while left > 0:
        n = min(6, left)
        options = d.nouns(6, keep, among=among, line=line)
        before = [LETTERS[o.index(w)] for o, ws in groups for w in ws]
        for _ in range(200):
            answers = d.r.sample(options, n)
            if not d.mock or not running(before + [LETTERS[options.index(w)] for w in answers]):
                break
        for w in answers:
            d.ask(w, line=line and line(w))
        groups.append((options, answers))
        left -= n
    return groups


def six_pictures_dialogues_heard(p, d, key, count, examples, among=None):
    # Listening: six pictures shared by the part's questions (the example first), a short exchange about one each.
    out, i = [], 0
    for options, answers in groups_of_six(d, count, line=lambda w: about(w)[1][1], among=among):
        for said in answers:
            asked, (_, answer) = about(said)
            e = dict(sound=p.say([{"voice": V_GIRL, "pinyin": asked}, {"voice": V_BOY, "pinyin": spoken(answer)}]),
                     Ranswer=LETTERS[options.index(said)])
            for L, t in zip("ABCDEF", options):
                e["answerTu" + L] = p.picture(t)
            out.append(question(p.qid(), key, 1 if i < examples else 0, **e))
            i += 1
    return out


def answer_to_question_heard(p, d, key, items, examples, level):
    # Listening: a question heard; three written answers, its own and its two wrong ones.
    out = []
    for i, (((qc, qp), answer, wrong), letter) in enumerate(zip(items, deal(d.r, len(items), "ABC", steady=d.mock))):
        options = place(answer, [WRONG[level][w] for w in wrong], letter, d.r)
        e = dict(sound=p.say([{"voice": V_BOY, "pinyin": spoken(qp)}]), Ranswer=letter)
        for L, (oc, op) in zip("ABC", options):
            e["answerC" + L], e["answerP" + L] = oc, op
        out.append(question(p.qid(), key, 1 if i < examples else 0, **e))
    return out


def statement_heard(p, d, key, items, examples):
    # Listening: a sentence heard; a written statement, right or wrong by what was heard.
    out = []
    for i, (said, (c, pp), right) in enumerate(items):
        out.append(question(p.qid(), key, 1 if i < examples else 0, sound=p.say([{"voice": V_TEACHER, "pinyin": said}]),
                            questionC=[c], questionP=[pp], Ranswer=right))
    return out


def picture_and_three_names_heard(p, d, key, count, examples, sentences=False, among=None):
    # Listening: a picture; three spoken names of its sort, the one that names it.
    out = []
    named = (lambda w: "zhe4 shi4 %s ." % pinyin(w)) if sentences else None
    for i, (thing, letter) in enumerate(zip(d.nouns(count, among=among, line=named), deal(d.r, count, "ABC", steady=d.mock))):
        d.ask(thing, line=named and named(thing))
        options = place(thing, d.other(thing, 2, among=among), letter, d.r)
        said = [("zhe4 shi4 %s ." % pinyin(o)) if sentences else pinyin(o) for o in options]
        lines = [{"voice": V_TEACHER, "pinyin": spoken(asks(thing)[1])}] + [{"voice": V_GIRL, "pinyin": x} for x in said]
        out.append(question(p.qid(), key, 1 if i < examples else 0, sound=p.say(lines), picture=p.picture(thing), Ranswer=LETTERS[options.index(thing)]))
    return out


def picture_and_word_read(p, d, key, count, examples):
    # Reading: a picture and a written word of its sort; right or wrong.
    out = []
    for i, (thing, right) in enumerate(zip(d.nouns(count, keep=lambda w: w not in LOOK_ALIKE), verdicts(d.r, count, examples))):
        named = thing if right else d.other(thing, keep=lambda w: w not in LOOK_ALIKE and d.fresh(w, thing))[0]
        d.ask(named, thing)
        out.append(question(p.qid(), key, 1 if i < examples else 0, picture=p.picture(thing), questionC=[hanzi(named)], questionP=[pinyin(named)],
                            Ranswer="R" if right else "W"))
    return out


def six_pictures_sentences_read(p, d, key, count, examples):
    # Reading: six pictures shared by the part's questions; a written sentence about one each.
    out, i = [], 0
    for options, answers in groups_of_six(d, count, line=lambda w: about(w)[1][1]):
        for named in answers:
            c, pp = about(named)[1]
            e = dict(questionC=[c], questionP=[pp], Ranswer=LETTERS[options.index(named)])
            for L, t in zip("ABCDEF", options):
                e["answerTu" + L] = p.picture(t)
            out.append(question(p.qid(), key, 1 if i < examples else 0, **e))
            i += 1
    return out


def picture_and_six_words_read(p, d, key, count, examples):
    # Reading: a picture; six written words shared by the part's questions.
    out, i = [], 0
    for options, answers in groups_of_six(d, count):
        for thing in answers:
            c, pp = asks(thing)
            e = dict(picture=p.picture(thing), Ranswer=LETTERS[options.index(thing)], questionC=["看图。", c], questionP=["kan4 tu2 。", pp])
            for L, t in zip("ABCDEF", options):
                e["answerC" + L], e["answerP" + L] = hanzi(t), pinyin(t)
            out.append(question(p.qid(), key, 1 if i < examples else 0, **e))
            i += 1
    return out


def six_answers_read(p, d, key, items, examples, spare=()):
    # Reading: written questions; six written answers shared by a group of them (a group of fewer questions offers
    # the spare answers too).
    out, i, spare = [], 0, list(spare)
    while i < len(items):
        group = items[i:i + 6]
        answers = [a for _, a, _ in group]
        while len(answers) < 6:
            answers.append(spare.pop(0)[1])
        options = list(answers)
        for _ in range(200):
            d.r.shuffle(options)
            if not d.mock or not running([q["Ranswer"] for q in out] + [LETTERS[options.index(a)] for _, a, _ in group]):
                break
        for (qc, qp), a, _ in group:
            e = dict(questionC=[qc], questionP=[qp], Ranswer=LETTERS[options.index(a)])
            for L, (oc, op) in zip("ABCDEF", options):
                e["answerC" + L], e["answerP" + L] = oc, op
            out.append(question(p.qid(), key, 1 if i < examples else 0, **e))
            i += 1
    return out


def picture_and_three_words_read(p, d, key, count, examples):
    # Reading: a picture; three written words.
    out = []
    for i, (thing, letter) in enumerate(zip(d.nouns(count), deal(d.r, count, "ABC", steady=d.mock))):
        d.ask(thing)
        options = place(thing, d.other(thing, 2), letter, d.r)
        c, pp = asks(thing)
        e = dict(picture=p.picture(thing), Ranswer=LETTERS[options.index(thing)], questionC=["看图。", c], questionP=["kan4 tu2 。", pp])
        for L, t in zip("ABC", options):
            e["answerC" + L], e["answerP" + L] = hanzi(t), pinyin(t)
        out.append(question(p.qid(), key, 1 if i < examples else 0, **e))
    return out


def answer_to_question_read(p, d, key, items, examples, level):
    # Reading: a written question; three written answers, its own and its two wrong ones.
    out = []
    for i, (((qc, qp), a, wrong), letter) in enumerate(zip(items, deal(d.r, len(items), "ABC", steady=d.mock))):
        options = place(a, [WRONG[level][w] for w in wrong], letter, d.r)
        e = dict(questionC=[qc], questionP=[qp], Ranswer=letter)
        for L, (oc, op) in zip("ABC", options):
            e["answerC" + L], e["answerP" + L] = oc, op
        out.append(question(p.qid(), key, 1 if i < examples else 0, **e))
    return out


def tiles_in_order(p, d, key, sentences, examples):
    # Writing: put the word tiles in order; the answer is the tile letters in sentence order.
    out = []
    for i, words in enumerate(sentences):
        tiles = list(words)
        while tiles == words:
            d.r.shuffle(tiles)
        e = dict(Ranswer="".join(LETTERS[tiles.index(w)] for w in words))
        for L, t in zip(LETTERS, tiles):
            e["answerXuan" + L] = t
        out.append(question(p.qid(), key, 1 if i < examples else 0, **e))
    return out


def word_for_gap(p, d, key, gaps, examples):
    # Writing: a sentence with a gap; the word that fills it among eight, one for each box.
    out = []
    for i, ((c, pp, right, wrong), letter) in enumerate(zip(gaps, deal(d.r, len(gaps), LETTERS, steady=d.mock))):
        assert len(wrong) == len(LETTERS) - 1 and right not in wrong, c
        e = dict(questionC=[c], questionP=[pp], Ranswer=letter)
        for L, w in zip(LETTERS, place(right, wrong, letter, d.r)):
            e["answerXuan" + L] = w
        out.append(question(p.qid(), key, 1 if i < examples else 0, **e))
    return out


# ---- the picture parts of YCT 3 and 4: scenes of what someone is doing or where something is (scenes.py) ----
def scene_picture(p, s):
    p.scenes[s.key] = s
    return "scene_" + s.key


def scene_verdicts(items):
    # A right-or-wrong part's items: (scene shown, scene said instead or None); its examples show one right, then one wrong.
    assert items[0][1] is None and items[1][1] is not None, "the examples show one right, then one wrong"
    for shown, said in items:
        assert said is None or {shown.key, said.key} not in [{shown.subject + "_" + a for a in n} for n in scenes.NEAR_ACTS], \
            "%s is said of %s, whose picture could show it" % (said.key, shown.key)
    return [(shown, said or shown, said is None) for shown, said in items]


def scene_and_sentence_heard(p, d, key, items, examples, dialogue=False):
    # Listening: a scene and a sentence said of it (in a dialogue: its question, and an answer); right or wrong.
    out = []
    for i, (shown, said, right) in enumerate(scene_verdicts(items)):
        if dialogue:
            answer = said.now[1] if d.level >= 4 and said.now else said.answer
            lines = [{"voice": V_GIRL, "pinyin": spoken(shown.question[1])}, {"voice": V_BOY, "pinyin": spoken(answer[1])}]
        else:
            lines = [{"voice": V_TEACHER, "pinyin": spoken(said.statement[1])}]
        out.append(question(p.qid(), key, 1 if i < examples else 0, sound=p.say(lines), picture=scene_picture(p, shown), Ranswer="R" if right else "W"))
    return out


def scene_and_sentence_read(p, d, key, items, examples):
    # Reading: a scene and a written sentence; right or wrong.
    out = []
    for i, (shown, said, right) in enumerate(scene_verdicts(items)):
        out.append(question(p.qid(), key, 1 if i < examples else 0, picture=scene_picture(p, shown), questionC=[said.statement[0]],
                            questionP=[said.statement[1]], Ranswer="R" if right else "W"))
    return out


def six_scenes(p, d, key, groups, count, examples, ask):
    # Six scenes shared by a group of questions, each the answer of one, asked in an order of their own; the last
    # group may offer a scene that answers none (count questions in all).
    out, i = [], 0
    for group in groups:
        options, order = list(group), list(group)
        for _ in range(200):
            d.r.shuffle(options)
            d.r.shuffle(order)
            if not running([q["Ranswer"] for q in out] + [LETTERS[options.index(s)] for s in order[:count - i]]):
                break
        for s in order[:count - i]:
            e = dict(Ranswer=LETTERS[options.index(s)], **ask(s))
            for L, t in zip("ABCDEF", options):
                e["answerTu" + L] = scene_picture(p, t)
            out.append(question(p.qid(), key, 1 if i < examples else 0, **e))
            i += 1
    return out


def six_scenes_dialogues_heard(p, d, key, groups, count, examples):
    # Listening: six scenes; a question about one and its answer.
    return six_scenes(p, d, key, groups, count, examples, lambda s: dict(sound=p.say([{"voice": V_GIRL, "pinyin": spoken(s.question[1])},
                                                                                  {"voice": V_BOY, "pinyin": spoken(s.answer[1])}])))


def six_scenes_sentences_read(p, d, key, groups, count, examples):
    # Reading: six scenes; a written sentence about one.
    return six_scenes(p, d, key, groups, count, examples, lambda s: dict(questionC=[s.statement[0]], questionP=[s.statement[1]]))


def scene_and_six_phrases_read(p, d, key, group, examples):
    # Reading: a scene and the question it answers; six written answers shared by the part, each one scene's.
    options, order = list(group), list(group)
    for _ in range(200):
        d.r.shuffle(options)
        d.r.shuffle(order)
        if not running([LETTERS[options.index(s)] for s in order]):
            break
    out = []
    for i, s in enumerate(order):
        e = dict(picture=scene_picture(p, s), Ranswer=LETTERS[options.index(s)], questionC=["看图。", s.question[0]], questionP=["kan4 tu2 。", s.question[1]])
        for L, t in zip("ABCDEF", options):
            e["answerC" + L], e["answerP" + L] = t.phrase
        out.append(question(p.qid(), key, 1 if i < examples else 0, **e))
    return out


def other_doings(d, s, level, shown, n=2):
    """n sentences of what the scene's person could be doing instead, none of which a picture of the paper shows or
    says, and none longer than the card of a written answer holds (six characters)."""
    act = s.key[len(s.subject) + 1:]
    acts = [a for a in sorted(scenes.ACTS) if scenes.ACTS[a][2] <= level and "%s_%s" % (s.subject, a) not in shown
            and a != act and {a, act} not in scenes.NEAR_ACTS and len(scenes.doing(s.subject, a).answer[0]) <= 6]
    return [scenes.doing(s.subject, a) for a in d.r.sample(acts, n)]


def other_places(d, s, shown, n=2):
    """n sentences of where the scene's thing could be instead, none a scene the paper shows or says, each short enough
    for the card of a written answer."""
    places = [k for k in sorted(scenes.PLACES) if k != s.key[len(s.subject) + 1:] and "%s_%s" % (s.subject, k) not in shown
              and scenes.fits_card(scenes.where(s.subject, k).card)]
    return [scenes.where(s.subject, k) for k in d.r.sample(places, n)]


def scene_and_three_sentences(p, d, key, items, examples, level, heard):
    # A scene of someone doing something (or of a thing in its place); three sentences (heard: spoken after the
    # question, read: written), its own one.
    shown = set(scenes_once(p, level))
    # Where the right sentence stands: each of the three places about as often, in a seeded order.
    places = [i % 3 for i in range(len(items))]
    for _ in range(200):
        d.r.shuffle(places)
        if not running([LETTERS[k] for k in places]):
            break
    out = []
    for i, s in enumerate(items):
        options = other_places(d, s, shown) if s.form == "at" else other_doings(d, s, level, shown)
        options.insert(places[i], s)
        if heard:
            lines = [{"voice": V_TEACHER, "pinyin": spoken(s.question[1])}] + [
                {"voice": V_GIRL, "pinyin": spoken((o.now[1] if level >= 4 and o.now else o.answer)[1])} for o in options]
            e = dict(sound=p.say(lines))
        else:
            e = {}
            # The picture shows who it is: the card names them "他" or "她", as the short answer does; a thing is
            # named with its place.
            for L, o in zip("ABC", options):
                e["answerC" + L], e["answerP" + L] = o.card if o.form == "at" else o.answer
        out.append(question(p.qid(), key, 1 if i < examples else 0, picture=scene_picture(p, s), Ranswer=LETTERS[options.index(s)], **e))
    return out


def scenes_once(p, level):
    """Each scene of a paper is shown or said in one question only, and none is above the paper's level."""
    seen = {}
    for part, items in scenes.PAPERS[p.stem].items():
        for x in items:
            for s in (x if isinstance(x, (list, tuple)) else [x]):
                if s is not None:
                    assert s.level <= level, "%s: the scene %s is above YCT %d" % (p.stem, s.key, level)
                    assert s.key not in seen, "%s: the scene %s is in part %s and part %s" % (p.stem, s.key, seen[s.key], part)
                    seen[s.key] = part
    return seen


def pool(level):
    return [w for lv in range(level, 0, -1) for w in LEVEL_WORDS[lv]]


# ---- the mock tests: the parts of the real YCT levels ----
# YCT 1: listening 4 parts of 5, reading 3 parts of 5. YCT 2: listening 4 x 5, reading 4 x 5. YCT 3: listening 10, 10, 10, 5,
# reading 5, 5, 5, 10. YCT 4: listening 4 x 10, reading 5, 10, 10, 5, writing 5, 5. Every part opens with its example; the
# right-or-wrong parts show two, one right and one wrong. A paper asks each of its level's questions at most once.
def mock(stem, level):
    p = Paper(stem, stem)
    d = Draw(stem, pool(level), level)
    d.mock = True
    qa = QA[level]
    if level == 1:
        p.part("tingli", "01", picture_and_sentence_heard(p, d, "01", 7, 2))
        # YCT 1 pictures few things: the words heard alone (part 2) and the numbers (part 6) leave them to the sentences.
        p.part("tingli", "02", picture_of_word_heard(p, d, "02", 6, 1, among=[w for w in d.wide if w not in NOUNS and w not in NUMBERS]))
        p.part("tingli", "03", six_pictures_dialogues_heard(p, d, "03", 6, 1))
        p.part("tingli", "06", picture_and_three_names_heard(p, d, "06", 6, 1, among=NUMBERS))
        p.part("yuedu", "11", picture_and_word_read(p, d, "11", 7, 2))
        p.part("yuedu", "12", six_pictures_sentences_read(p, d, "12", 6, 1))
        p.part("yuedu", "14", six_answers_read(p, d, "14", [qa[k] for k in (0, 18, 12, 1, 19, 13)], 1))
    elif level == 2:
        p.part("tingli", "01", picture_and_sentence_heard(p, d, "01", 7, 2))
        # Six people, each asked 他是谁？: no picture is the answer before its answer is heard.
        p.part("tingli", "03", six_pictures_dialogues_heard(p, d, "03", 6, 1, among=["baba", "mama", "meimei", "gege", "laoshi", "lan_lan"]))
        p.part("tingli", "02", picture_of_word_heard(p, d, "02", 6, 1, dialogue=True))
        p.part("tingli", "04", answer_to_question_heard(p, d, "04", qa[0:6], 1, 2))
        sc = scenes.PAPERS[stem]
        scenes_once(p, level)
        p.part("yuedu", "11", scene_and_sentence_read(p, d, "11", sc["11"], 2))
        p.part("yuedu", "12", six_scenes_sentences_read(p, d, "12", sc["12"], 6, 1))
        p.part("yuedu", "14", six_answers_read(p, d, "14", qa[6:12], 1))
        p.part("yuedu", "18", answer_to_question_read(p, d, "18", qa[12:18], 1, 2))
    elif level == 3:
        sc = scenes.PAPERS[stem]
        scenes_once(p, level)
        p.part("tingli", "01", scene_and_sentence_heard(p, d, "01", sc["01"], 2))
        p.part("tingli", "03", six_scenes_dialogues_heard(p, d, "03", sc["03"], 11, 1))
        p.part("tingli", "04", answer_to_question_heard(p, d, "04", qa[0:11], 1, 3))
        p.part("tingli", "05", statement_heard(p, d, "05", STATEMENTS[3], 2))
        p.part("yuedu", "11", scene_and_sentence_read(p, d, "11", sc["11"], 2))
        p.part("yuedu", "13", scene_and_six_phrases_read(p, d, "13", sc["13"], 1))
        p.part("yuedu", "14", six_answers_read(p, d, "14", qa[11:17], 1))
        p.part("yuedu", "18", answer_to_question_read(p, d, "18", qa[17:28], 1, 3))
    else:
        sc = scenes.PAPERS[stem]
        scenes_once(p, level)
        p.part("tingli", "01", scene_and_sentence_heard(p, d, "01", sc["01"], 2, dialogue=True))
        p.part("tingli", "06", scene_and_three_sentences(p, d, "06", sc["06"], 1, level, heard=True))
        p.part("tingli", "04", answer_to_question_heard(p, d, "04", qa[0:11], 1, 4))
        p.part("tingli", "05", statement_heard(p, d, "05", STATEMENTS[4], 2))
        p.part("yuedu", "12", six_scenes_sentences_read(p, d, "12", sc["12"], 6, 1))
        p.part("yuedu", "14", six_answers_read(p, d, "14", qa[11:22], 1, spare=qa[22:23]))
        p.part("yuedu", "16", scene_and_three_sentences(p, d, "16", sc["16"], 1, level, heard=False))
        p.part("yuedu", "13", scene_and_six_phrases_read(p, d, "13", sc["13"], 1))
        p.part("shuxie", "21", tiles_in_order(p, d, "21", TILES, 1))
        p.part("shuxie", "22", word_for_gap(p, d, "22", GAPS, 1))
    for q in p.content:
        same = [x["Ranswer"] for x in p.content if x["type"] == q["type"]]
        assert not running(same), "%s part %s: keys %s run through the letters" % (stem, q["type"], " ".join(same))
    p.write()
    SAID_BEFORE.update(d.said)
    return p


# ---- the lessons: words, games, homework ----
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


def lesson_text(lesson):
    """The characters a lesson teaches: its dialogue lines, knowledge points and song."""
    volume = (lesson - 1) // 10 + 1
    doc = json.loads(read_text("content/volume%d/lesson%02d.json" % (volume, lesson)))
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


def lesson_words(volume, n, size=10):
    """Ten (size) words for the games of lesson n (1..10) of a volume: its own words, then ones taught before it, for
    review."""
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
        if w not in words and len(words) < size:
            words.append(w)
    # Review words: things a picture shows plainly, from the lessons just before first.
    for w in [w for w in taught if w in PLAIN]:
        if len(words) == size:
            break
        if w not in words:
            words.append(w)
    return words


def distractors(word, words, k, n=3):
    """n other words of the lesson for a game question, none confusable with its answer or each other."""
    out = []
    for j in range(1, len(words)):
        w = words[(words.index(word) + k * j) % len(words)] if k else words[j]
        if w != word and w not in out and not clash(w, out + [word]):
            out.append(w)
        if len(out) == n:
            return out
    for w in words:
        if w != word and w not in out and not clash(w, out + [word]):
            out.append(w)
        if len(out) == n:
            return out
    raise AssertionError("no %d distractors for %s in %s" % (n, word, words))


def exercise_file(nn, words, plan):
    content = []
    for i, w in enumerate(words):
        content.append({"id": "%st%02d" % (nn, i + 1), "type": 2, "topicImage": w + "_zi", "tureA": w, "falseA": distractors(w, words, 3),
                        "topicSound": [w]})
    for i, w in enumerate(words):
        content.append({"id": "%sr%02d" % (nn, i + 1), "type": 12, "topicImage": w + "_zi", "tureA": w, "falseA": distractors(w, words, 7),
                        "topicSound": [w]})
    for i, w in enumerate(words[:5]):
        content.append({"id": "%sl%02d" % (nn, i + 1), "type": 20, "topicImage": w + "_zi", "tureA": w})
    n = len(words)
    return {"content": content, "tingli": {"num": n, "game": plan[0]}, "yuedu": {"num": n, "game": plan[1]},
            "lianxian": {"num": min(5, n), "game": "8"}}


# What a homework question asks of a picture, by the question it puts: a wrong pair and the options of a question are of
# one sort, so that neither the question nor the pair gives the answer away.
def sort_asked(word):
    if word in PEOPLE + ["xiao_ming", "lan_lan"]:
        return "people"
    if word in NUMBERS or word in COLOURS or word in ("re", "leng", "xiayu"):
        return asks(word)[0]
    return "things" if word in NOUNS else None


# Those a child has met by lesson 03 (lessons 01 to 03): options beside a person when a lesson's words have too few.
MET = {"people": ["laoshi", "xiao_ming", "lan_lan", "baba", "mama", "gege", "meimei"], "这是几？": NUMBERS}


def homework_verdicts(r, scored):
    """The example's R, then the scored verdicts: one to all but one of them right, so that no count gives the last one
    away, in no run a child could learn."""
    rights = r.randint(1, scored - 1)
    keys = ["R"] * rights + ["W"] * (scored - rights)
    for _ in range(100):
        r.shuffle(keys)
        if not patterned(keys):
            break
    return [True] + [k == "R" for k in keys]


def word_homework(nn, words):
    """The homework of a lesson from lesson 03 on: its words heard and read, each part with its example. Within a
    section (listening, reading) each picture is shown and each word said or written once, as the question it asks (the
    options beside it aside); across them no word is asked of a picture twice. The lesson's words come first, then the
    ones taught before it. A wrong pair and the options of a question are of one sort (people, things, numbers...), so
    the question alone gives nothing away; 学生 (drawn as 小明) is never asked as 这是谁？; a picture shown alone behind a
    right-or-wrong question is never one of a look-alike pair."""
    stem = "work" + nn
    p = Paper("exercise" + nn, stem)
    d = Draw(stem, words)
    d.pool = list(words)
    plain = lambda w: w not in LOOK_ALIKE  # noqa: E731

    def others(w, n):
        # n options beside w of its sort, none confusable with another: the lesson's words and those met before.
        sort = sort_asked(w)
        near = [o for o in dict.fromkeys(words + MET.get(sort, [])) if o != w and sort_asked(o) == sort]
        out = []
        for o in d.r.sample(near, len(near)):
            if len(out) < n and not clash(o, out + [w]):
                out.append(o)
        return out if len(out) == n else None

    def section(kinds):
        # The questions of one section, (kind, word, picture shown, options) each; drawn again until every picture
        # and word is once.
        for attempt in range(400):
            order = list(words) if attempt == 0 else d.r.sample(words, len(words))
            used_w, used_p, pairs, out = set(), set(), set(), []
            try:
                for kind in kinds:
                    plan = homework_verdicts(d.r, 4) if kind in ("01", "11") else [None] * 5
                    for right in plan:
                        free = lambda w, shown: w not in used_w and shown not in used_p and d.fresh(w, shown) and (w, shown) not in pairs  # noqa: E731
                        if right is False:
                            w, shown = d.r.choice([(w, o) for w in order for o in order if o != w and plain(o) and sort_asked(w)
                                                   and sort_asked(w) == sort_asked(o) and not clash(o, [w]) and free(w, o)])
                            options = None
                        elif kind == "16":
                            w = next(w for w in order if free(w, w) and w != "xuesheng" and sort_asked(w) and others(w, 2))
                            shown, options = w, others(w, 2)
                        else:
                            w = next(w for w in order if free(w, w) and (kind == "02" or plain(w)))
                            shown, options = w, (others(w, 2) or d.other(w, 2)) if kind == "02" else None
                        used_w.add(w)
                        used_p.add(shown)
                        pairs.add((w, shown))
                        out.append((kind, w, shown, right, options))
                return out
            except (StopIteration, IndexError):
                continue
        raise AssertionError("%s: no section of %s asks each picture and word once" % (stem, kinds))

    for name, kinds in (("tingli", ("01", "02")), ("yuedu", ("11", "16"))):
        asked = section(kinds)
        for kind in kinds:
            items = [a for a in asked if a[0] == kind]
            letters = deal(d.r, len(items), "ABC") if kind in ("02", "16") else None
            questions = []
            for i, (_, w, shown, right, options) in enumerate(items):
                d.ask(w, shown)
                liti = 1 if i == 0 else 0
                if kind == "01":
                    q = question(p.qid(), kind, liti, sound=p.word_sound(w), picture=p.picture(shown), Ranswer="R" if right else "W")
                elif kind == "11":
                    q = question(p.qid(), kind, liti, picture=p.picture(shown), questionC=[hanzi(w)], questionP=[pinyin(w)], Ranswer="R" if right else "W")
                elif kind == "02":
                    q = question(p.qid(), kind, liti, sound=p.word_sound(w), Ranswer=letters[i])
                    for L, t in zip("ABC", place(w, options, letters[i], d.r)):
                        q["answerTu" + L] = p.picture(t)
                else:
                    c, pp = asks(w)
                    q = question(p.qid(), kind, liti, picture=p.picture(w), Ranswer=letters[i], questionC=["看图。", c], questionP=["kan4 tu2 。", pp])
                    for L, t in zip("ABC", place(w, options, letters[i], d.r)):
                        q["answerC" + L], q["answerP" + L] = hanzi(t), pinyin(t)
                questions.append(q)
            p.part(name, kind, questions)
    p.write()
    return p


def homework_01_02(lesson):
    """Lessons 01 and 02 keep their own homework: lesson 1's greetings and names, lesson 2's numbers and ages."""
    stem = "work%02d" % lesson
    p = Paper("exercise%02d" % lesson, stem)
    if lesson == 1:
        # Six words, each asked of its own picture once; the other right-or-wrong questions pair a word with another's.
        items = []
        for i, (thing, said, right) in enumerate([("laoshi", "laoshi", True), ("tongxue", "tongxue", True), ("lan_lan", "xiao_ming", False),
                                                   ("laoshi", "zaijian", False), ("xiao_ming", "lan_lan", False)]):
            items.append(question(p.qid(), "01", 1 if i == 0 else 0, sound=p.word_sound(said), picture=p.picture(thing), Ranswer="R" if right else "W"))
        p.part("tingli", "01", items)
        # What a child says is asked with the lesson's greetings and phrases as the wrong answers (a name could be called
        # while waving), never 再见 beside the greeting's picture nor 你好 beside the goodbye's: both show a child waving.
        items = []
        for i, (thing, asked, opts) in enumerate([("nihao", "ta1men5 shuo1 shen2me5 ?", ["lao3shi1 hao3 !", "wo3 hen3 hao3 .", "nihao"]),
                                                  ("xiao_ming", "zhe4 shi4 shei2 ?", ["xiao_ming", "lan_lan", "laoshi"]),
                                                  ("zaijian", "ta1 shuo1 shen2me5 ?", ["tong2xue2men5 hao3 !", "zaijian", "lao3shi1 hao3 !"])]):
            lines = [{"voice": V_TEACHER, "pinyin": asked}] + [{"voice": V_GIRL, "pinyin": pinyin(o) if o in WORDS else o} for o in opts]
            items.append(question(p.qid(), "06", 1 if i == 0 else 0, sound=p.say(lines), picture=p.picture(thing), Ranswer=LETTERS[opts.index(thing)]))
        p.part("tingli", "06", items)
        items = []
        for i, (thing, named) in enumerate([("lan_lan", "lan_lan"), ("tongxue", "laoshi"), ("laoshi", "xiao_ming")]):
            items.append(question(p.qid(), "11", 1 if i == 0 else 0, picture=p.picture(thing), questionC=[hanzi(named)], questionP=[pinyin(named)],
                                  Ranswer="R" if thing == named else "W"))
        p.part("yuedu", "11", items)
        items = []
        for i, (h, pp, opts, right) in enumerate([
                (["你好！"], ["ni3 hao3 ！"], [("你好！", "ni3 hao3 ！"), ("再见！", "zai4jian4 ！"), ("老师再见！", "lao3shi1 zai4jian4 ！")], "A"),
                (["同学们好！"], ["tong2xue2men5 hao3 ！"], [("我叫小明。", "wo3 jiao4 Xiao3 ming2 。"), ("再见！", "zai4jian4 ！"), ("老师好！", "lao3shi1 hao3 ！")], "C"),
                (["同学们，再见！"], ["tong2xue2men5 ， zai4jian4 ！"], [("老师再见！", "lao3shi1 zai4jian4 ！"), ("你好！", "ni3 hao3 ！"), ("我叫兰兰。", "wo3 jiao4 Lan2 lan2 。")], "A"),
                (["你好！我叫兰兰。"], ["ni3 hao3 ！ wo3 jiao4 Lan2 lan2 。"], [("同学们好！", "tong2xue2men5 hao3 ！"), ("你好，兰兰！", "ni3 hao3 ， Lan2 lan2 ！"), ("老师再见！", "lao3shi1 zai4jian4 ！")], "B")]):
            e = dict(questionC=h, questionP=pp, Ranswer=right)
            for L, (oc, op) in zip("ABC", opts):
                e["answerC" + L], e["answerP" + L] = oc, op
            items.append(question(p.qid(), "18", 1 if i == 0 else 0, **e))
        p.part("yuedu", "18", items)
    else:
        items = []
        for i, (options, said) in enumerate([(["san", "yi", "wu"], "san"), (["er", "si", "qi"], "qi"), (["ba", "liu", "shi"], "shi"),
                                             (["jiu", "wu", "er"], "wu")]):
            # The lesson's game has the spoken numbers under these names already: the homework says its own.
            e = dict(sound=p.say([{"voice": V_GIRL, "pinyin": pinyin(said)}]), Ranswer=LETTERS[options.index(said)])
            for L, t in zip("ABC", options):
                e["answerTu" + L] = p.picture(t)
            items.append(question(p.qid(), "02", 1 if i == 0 else 0, **e))
        p.part("tingli", "02", items)
        items = []
        for i, (said, c, pp, right) in enumerate([("wo3 qi1 sui4 .", "我七岁。", "wo3 qi1 sui4 。", True), ("wo3 ba1 sui4 .", "我六岁。", "wo3 liu4 sui4 。", False),
                                                  ("lao3shi1 , wo3 liu4 sui4 .", "我十岁。", "wo3 shi2 sui4 。", False),
                                                  ("Lan2 lan2 jiu3 sui4 .", "兰兰九岁。", "Lan2 lan2 jiu3 sui4 。", True)]):
            items.append(question(p.qid(), "05", 1 if i == 0 else 0, sound=p.say([{"voice": V_TEACHER, "pinyin": said}]), questionC=[c], questionP=[pp],
                                  Ranswer="R" if right else "W"))
        p.part("tingli", "05", items)
        items = []
        for i, (thing, named) in enumerate([("si", "si"), ("ba", "liu"), ("er", "san"), ("jiu", "jiu")]):
            items.append(question(p.qid(), "11", 1 if i == 0 else 0, picture=p.picture(thing), questionC=[hanzi(named)], questionP=[pinyin(named)],
                                  Ranswer="R" if thing == named else "W"))
        p.part("yuedu", "11", items)
        # 老师好！ is answered 同学们好！ alone: 你好！, as fair an answer, is not offered (the song's 你好吗？ asks for 我很好。).
        opts = [("我八岁。", "wo3 ba1 sui4 。"), ("我很好。", "wo3 hen3 hao3 。"), ("同学们好！", "tong2xue2men5 hao3 ！"), ("老师再见！", "lao3shi1 zai4jian4 ！"),
                ("我叫小明。", "wo3 jiao4 Xiao3 ming2 。"), ("六、七、八！", "liu4 、 qi1 、 ba1 ！")]
        items = []
        for i, ((qc, qp), answer) in enumerate([(("你几岁？", "ni3 ji3 sui4 ？"), 0), (("你好吗？", "ni3 hao3 ma5 ？"), 1), (("老师好！", "lao3shi1 hao3 ！"), 2),
                                                (("同学们，再见！", "tong2xue2men5 ， zai4jian4 ！"), 3), (("一、二、三、四、五！", "yi1 、 er4 、 san1 、 si4 、 wu3 ！"), 5)]):
            e = dict(questionC=[qc], questionP=[qp], Ranswer=LETTERS[answer])
            for L, (oc, op) in zip("ABCDEF", opts):
                e["answerC" + L], e["answerP" + L] = oc, op
            items.append(question(p.qid(), "14", 1 if i == 0 else 0, **e))
        p.part("yuedu", "14", items)
        items = []
        for i, (tiles, order) in enumerate([(["几", "你", "岁"], "BAC"), (["岁", "我", "七"], "BCA"), (["八", "岁", "我"], "CAB")]):
            e = dict(Ranswer=order)
            for L, t in zip(LETTERS, tiles):
                e["answerXuan" + L] = t
            items.append(question(p.qid(), "21", 1 if i == 0 else 0, **e))
        p.part("shuxie", "21", items)
    p.write()
    return p


# ---- the listening section's instruction clips, as the exam's listening sequencer plays them ----
LEVEL = {"test1": ("MS101", "yi1"), "test2": ("MS201", "er4"), "test4": ("MS401", "san1"), "test6": ("MS601", "si4")}
INSTR = {"test1": "MS100", "test2": "MS200", "test4": "MS400", "test6": "MS600"}
ORDINAL = ["yi1", "er4", "san1", "si4"]


def number(n):
    tens, ones = divmod(n, 10)
    digits = ["", "yi1", "er4", "san1", "si4", "wu3", "liu4", "qi1", "ba1", "jiu3"]
    return ((digits[tens] if tens > 1 else "") + ("shi2" if tens else "") + (digits[ones] if ones else "")) or "ling2"


def group_clip(n, stem):
    k = n // 5 + 8 if n < 10 else n // 5 + (10 if stem == "test4" else 8) if n < 20 else n // 5 + 10
    return "MS%03d" % k


def section_clips(p):
    """The clips of the listening section: the level's, the start, per part its introduction, its count (5 or 10
    questions) and, after its examples, the clip that opens its numbered questions; the end. Every part of these
    papers opens with an example, which is what makes the sequencer play a part's introduction."""
    level, num = LEVEL[p.stem]
    clips = {level: ["YCT %s ji2 mo2ni3 kao3shi4 ." % num], "MS000": ["ting1li4 kao3shi4 xian4zai4 kai1shi3 ."],
             "MS001": ["ting1li4 kao3shi4 jie2shu4 le5 ."]}
    before = 0
    for k, part in enumerate(p.parts["tingli"]):
        num1, num2 = int(part["num1"]), int(part["num2"])
        if num2 == 0:
            continue
        assert num1 > 0, "a listening part without an example has no introduction"
        clips["MS%03d" % (k + 2)] = ["di4 %s bu4fen5 ." % ORDINAL[k]]
        if num2 == 5:
            clips["MS006"] = ["zhe4 yi2 bu4fen5 you3 wu3 ge4 ti2 ."]
        if num2 == 10:
            clips["MS007"] = ["zhe4 yi2 bu4fen5 you3 shi2 ge4 ti2 ."]
        clips[group_clip(before, p.stem)] = ["xian4zai4 kai1shi3 di4 %s ti2 ." % number(before + 1)]
        before += num2
    clips[INSTR[p.stem]] = ["tong2xue2men5 hao3 ! xian4zai4 shi4 ting1li4 kao3shi4 .", "mei3 ge4 ti2 ting1 liang3 bian4 . qing3 ren4zhen1 ting1 ."]
    return clips


# ---- write everything ----
mocks = [mock("test1", 1), mock("test2", 2), mock("test4", 3), mock("test6", 4)]
WORD_LEVEL = {w: lv for lv, ws in LEVEL_WORDS.items() for w in ws}


def on_yct1_words(content, level):
    """The scored questions of a mock test (its "content") whose answer is a YCT 1 word's picture or a scene whose
    sentences say YCT 1 words only (他在看书。); the other parts ask the level's own sentences."""
    n = 0
    for q in content:
        kind = int(q["type"])
        shown = q["picture"] if kind in (1, 6, 11, 13, 16) else q.get("answerTu" + q["Ranswer"], "") if kind in (2, 3, 12) else ""
        words = WORD_LEVEL[shown[4:]] if shown.startswith("pic_") else scenes.S[shown[6:]].words if shown.startswith("scene_") else level
        n += q["liti"] == "0" and words == 1
    return n


def quarter(name, content, level):
    """A mock test of YCT 2 to 4 with more than a quarter of its scored questions on YCT 1 words is below its level."""
    scored, low = sum(q["liti"] == "0" for q in content), on_yct1_words(content, level)
    if low * 4 > scored:
        sys.exit("%s: %d of %d scored questions on YCT 1 words, more than a quarter" % (name, low, scored))
    return low, scored


for p, level in zip(mocks[1:], (2, 3, 4)):
    quarter(p.stem, p.content, level)
    if CHECK:
        # The committed paper too, as the app reads it (it may have been edited by hand).
        path = os.path.join("content/papers", p.stem + ".json")
        if os.path.exists(path):
            with open(path, encoding="utf-8") as f:
                quarter(path, json.load(f)["content"], level)
homeworks = {1: homework_01_02(1), 2: homework_01_02(2)}
exercises = {}
# Lesson 02 keeps its hand-made game file (the numbers one to ten); every other lesson's is written here.
LAST_LESSON = 60
for lesson in [1] + list(range(3, LAST_LESSON + 1)):
    volume = (lesson - 1) // 10 + 1
    n = (lesson - 1) % 10 + 1
    nn = "%02d" % lesson
    words = lesson_words(volume, n)
    assert len(set(words)) == len(words) >= 6, (lesson, words)
    exercises[lesson] = (words, exercise_file(nn, words, PLANS[n]))
    if lesson > 2:
        # The homework asks each word of its own picture once: more words than the games' ten.
        homeworks[lesson] = word_homework(nn, lesson_words(volume, n, 20))

pictures, sounds, shared_clips = {}, {}, {}
need_pic, need_card, need_sound = set(), set(), set()
for p in mocks + list(homeworks.values()):
    need_pic |= p.pictures
    need_sound |= p.words
    for name, lines in p.sounds.items():
        sounds["%s/%s.mp3" % (p.folder, name)] = lines
for p in mocks:
    for name, lines in section_clips(p).items():
        text = [{"voice": V_TEACHER, "pinyin": x} for x in lines]
        assert shared_clips.setdefault(name, text) == text, name
for words, _ in exercises.values():
    need_card |= set(words)
    need_sound |= set(words)

# The shared picture set, each word once and only what some pack copies: its game card and word card, its paper
# picture, its spoken word.
CARD_TEXT = {1: ("84", "146", "30"), 2: ("64", "138", "30"), 3: ("46", "130", "26")}
for key in sorted(need_pic | need_card | need_sound):
    h, numbered, ring = WORDS[key]
    size, base, pysize = CARD_TEXT[len(h)]
    if key in need_card:
        pictures["words/%s.png" % key] = {"svg": "pictures/card.tpl.svg", "vars": {"art": '<g transform="scale(1.5)">%s</g>' % ART[key], "ring": ring}}
        pictures["words/%s_zi.png" % key] = {"svg": "pictures/wordcard.tpl.svg", "vars": {"pinyin": marks(numbered), "hanzi": h, "size": size, "base": base, "pysize": pysize}}
    if key in need_pic:
        pictures["words/pic_%s.png" % key] = {"svg": "pictures/picture.tpl.svg", "vars": {"art": ART[key]}}
    if key in need_sound:
        sounds["words/%s.mp3" % key] = [{"voice": "word", "pinyin": numbered}]
for name, lines in sorted(shared_clips.items()):
    sounds["papers/%s.mp3" % name] = lines
# The scenes of the mock tests, each once.
drawn = {}
for p in mocks:
    drawn.update(p.scenes)
for key in sorted(drawn):
    pictures["scenes/%s.png" % key] = {"svg": "pictures/picture.tpl.svg", "vars": {"art": drawn[key].svg()}}


def framed_pictures():
    """The words the dialogues hold up in their frame: every "picture" a lesson file's line names, <word>.png."""
    names = set()
    for volume in range(1, 7):
        folder = "content/volume%d" % volume
        for f in sorted(os.listdir(folder)):
            if not re.match(r"lesson\d\d\.json$", f):
                continue
            doc = json.loads(read_text(os.path.join(folder, f)))
            for lesson in doc.get("lesson", {}).get("files", {}).values():
                for key, lines in lesson.items() if isinstance(lesson, dict) else ():
                    if re.match(r"content\d+$", key):
                        names |= {l["picture"] for l in lines if l["picture"]}
    for name in names:
        assert name.endswith(".png") and name[:-len(".png")] in ART, "a dialogue line names the picture %s, not <word>.png of the shared set" % name
    return sorted(names)


# A paper picture (300 x 240) is too tall for the frame's opening, so a framed one gets a card of the opening's size.
for name in framed_pictures():
    pictures["TK/toppicture/%s" % name] = {"svg": "pictures/toppicture.tpl.svg", "vars": {"art": ART[name[:-len(".png")]]}}

# Edit the manifest's text: the lines this script owns go, the rest keeps its form.
media_path = "content/media-src/media.json"
text = read_text(media_path)
text = "\n".join(l for l in text.split("\n") if not re.match(r'^    "(test\d/|words/|scenes/|papers/|exercise\d\d/pic_|TK/toppicture/)', l))
text = re.sub(r'  "sounds": \{\n(?:.*\n)*?  \},\n', "", text)
pic_lines = "".join('    "%s": %s,\n' % (k, json.dumps(v, ensure_ascii=False)) for k, v in pictures.items())
text = text.replace('  "pictures": {\n', '  "pictures": {\n' + pic_lines, 1)


def line(parts):
    return "[ " + ", ".join('{ "voice": "%s", "pinyin": "%s" }' % (x["voice"], x["pinyin"]) for x in parts) + " ]"


sound_lines = ",\n".join('    "%s": %s' % (k, line(v)) for k, v in sounds.items())
text = text.replace('  "lessons": {', '  "sounds": {\n' + sound_lines + '\n  },\n  "lessons": {', 1)
write_text(media_path, text)


def paper_files(p):
    """Where a paper and its media go: a mock test into its volume's base pack, a homework into its lesson's exercise pack."""
    files = {"%s/%s.json" % (p.folder, p.stem): "papers/%s.json" % p.stem}
    for key in sorted(p.pictures):
        files["%s/pic_%s.png" % (p.folder, key)] = "media/words/pic_%s.png" % key
    for key in sorted(p.scenes):
        files["%s/scene_%s.png" % (p.folder, key)] = "media/scenes/%s.png" % key
    for key in sorted(p.words):
        files["%s/%s.mp3" % (p.folder, key)] = "media/words/%s.mp3" % key
    for name in p.sounds:
        files["%s/%s.mp3" % (p.folder, name)] = "media/%s/%s.mp3" % (p.folder, name)
    if p.stem in LEVEL:
        for name in section_clips(p):
            files["%s/%s.mp3" % (p.folder, name)] = "media/papers/%s.mp3" % name
    return files


plan = {p.stem: paper_files(p) for p in mocks + [homeworks[k] for k in sorted(homeworks)]}
write_json("content/papers/plan.json", plan, 1)


def entries(files, indent):
    return [" " * indent + '"%s": "%s"' % (k, v) for k, v in files.items()]


def volume_media(path, files):
    lines = read_text(path).rstrip().split("\n")
    lines = [l for l in lines if not re.match(r'^\s*"test\d/', l)]
    text = "\n".join(lines)
    text = re.sub(r',\n  "media": \{\s*\}', "", text)
    m = re.search(r'\n  "media": \{\n', text)
    new = ",\n".join(entries(files, 4))
    if m:
        rest = text[m.end():]
        close = rest.index("\n  }")
        inner = rest[:close].rstrip().rstrip(",")
        text = text[:m.end()] + new + (",\n" + inner if inner.strip() else "") + rest[close:]
    else:
        text = text[:-1].rstrip() + ',\n  "media": {\n' + new + "\n  }\n}"
    write_text(path, text + "\n")


for p, vol in zip(mocks, (1, 2, 4, 6)):
    volume_media("content/volume%d/volume.json" % vol, plan[p.stem])


def homework_media(path, p):
    """Lessons 01 and 02 keep their hand-made game files: only their homework's entries are rewritten, in place."""
    lines = read_text(path).rstrip("\n").split("\n")
    start = next(i for i, l in enumerate(lines) if l == '  "exercise": {')
    media = next(i for i in range(start, len(lines)) if lines[i] == '    "media": {')
    end = next(i for i in range(media, len(lines)) if lines[i] == "    }")
    owned = re.compile(r'^      "exercise\d\d/(work\d\d\.json|pic_|s_work)')
    body = [l.rstrip(",") for l in lines[media + 1:end]]
    at = next((i for i, l in enumerate(body) if owned.match(l)), len(body))
    body = [l for l in body if not owned.match(l)]
    body[at:at] = entries(paper_files(p), 6)
    lines[media + 1:end] = [l + ("," if i < len(body) - 1 else "") for i, l in enumerate(body)]
    write_text(path, "\n".join(lines) + "\n")


homework_media("content/volume1/lesson02.json", homeworks[2])

for lesson, (words, exercise) in exercises.items():
    volume = (lesson - 1) // 10 + 1
    path = "content/volume%d/lesson%02d.json" % (volume, lesson)
    doc = json.loads(read_text(path))
    media = {}
    for w in words:
        for suffix in (".png", "_zi.png", ".mp3"):
            media["exercise{NN}/%s%s" % (w, suffix)] = "media/words/%s%s" % (w, suffix)
    for k, v in paper_files(homeworks[lesson]).items():
        media[k.replace("exercise%02d/" % lesson, "exercise{NN}/")] = v
    section = {"files": {"exercise{NN}/exercise{NN}.json": exercise}, "media": media}
    text = read_text(path)
    at = text.find('\n  "exercise": {')
    if lesson == 1 and at >= 0 and text.rstrip().endswith("}"):
        # Lesson 01's file is laid out by hand above its games, which come last: only they are rewritten.
        body = json.dumps(section, ensure_ascii=False, indent=2).replace("\n", "\n  ")
        write_text(path, text[:at] + '\n  "exercise": ' + body + "\n}\n")
        continue
    doc["exercise"] = section
    write_json(path, doc, 2)


# The word table the course builder checks the games and homework against.
write_json("content/papers/words.json", {
    "notes": "Written by papers/make.py from papers/words.py: every word of the shared picture set with its characters, pinyin and "
             "YCT level, each volume's YCT level, the tiles that name a person or an animal (two of them in one ordering question could trade places), "
             "and the pairs of words whose pictures a child takes for one another (never offered together).",
    "words": {k: {"hanzi": WORDS[k][0], "pinyin": WORDS[k][1], "level": next(lv for lv, ws in LEVEL_WORDS.items() if k in ws)} for k in sorted(WORDS)},
    "volumeLevels": [VOLUME_LEVEL[v] for v in range(1, 7)],
    "animate": PRONOUNS + sorted(hanzi(w) for w in PEOPLE + ANIMALS + ["xiao_ming", "lan_lan"]),
    "lookAlike": sorted(sorted(pair) for pair in CONFUSABLE),
}, 1)
finish()
