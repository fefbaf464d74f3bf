#!/usr/bin/env python3
"""Writes the course's exam papers and game exercises, and the media they need:

- the mock tests content/papers/test1, test2, test4, test6.json at the size of the real YCT levels 1 to 4;
- every lesson's homework content/papers/workNN.json and, from lesson 03 on, its game exercise file (inline in the
  lesson's "exercise" section, with the section's media);
- the shared picture set (words.py) and the papers' spoken clips in content/media-src/media.json, with the framed
  pictures the dialogues hold up (a lesson line's "picture", TK/toppicture/<word>.png of that set);
- the papers' entries in the volumes' base packs (volumeV/volume.json) and plan.json, the files of every paper.

Run from the repository root, then tools/ArtBuilder/build.sh media."""
import json, os, random, re, sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from words import ART, WORDS, LEVEL_WORDS, marks  # noqa: E402

KEYS = ["id", "type", "liti", "sound", "questionC", "questionP", "picture", "Ranswer"] + \
       ["answerTu" + c for c in "ABCDEF"] + [k + c for c in "ABCDEF" for k in ("answerC", "answerP")] + ["answerXuan" + c for c in "ABCDEFGH"]
V_TEACHER, V_BOY, V_GIRL = "teacher.png", "xiaoming.png", "lanlan.png"
LETTERS = "ABCDEFGH"


def hz(key):
    return WORDS[key][0]


def py(key):
    # A word's pinyin is one token over its characters, as in the sentences ("xi3huan5").
    return WORDS[key][1]


def q(qid, part, liti=0, **kw):
    e = {k: "" for k in KEYS}
    e["questionC"] = [""]
    e["questionP"] = [""]
    e.update(id=qid, type=part, liti=str(liti))
    e.update(kw)
    return e


class Paper:
    def __init__(self, folder, stem, clips_in_folder=True):
        self.folder, self.stem = folder, stem
        self.parts = {"tingli": [], "yuedu": [], "shuxie": []}
        self.content, self.sounds, self.pictures, self.words = [], {}, set(), set()
        self.n = 0

    def part(self, section, key, questions, score="2"):
        ex = sum(1 for x in questions if x["liti"] == "1")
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
        with open(os.path.join("content/papers", self.stem + ".json"), "w", encoding="utf-8") as f:
            json.dump(doc, f, ensure_ascii=False, indent=1)
            f.write("\n")


def flags(count, examples):
    return [1 if i < examples else 0 for i in range(count)]


# ---- sentences of the papers (characters, pinyin tokens) ----
def s(c, p):
    return (c, p)


# Questions and their answers (listening kind 4, reading kinds 14 and 18). No answer fits another question.
QA = [
    (s("你叫什么名字？", "ni3 jiao4 shen2me5 ming2zi5 ？"), s("我叫兰兰。", "wo3 jiao4 Lan2lan2 。")),
    (s("你几岁？", "ni3 ji3 sui4 ？"), s("我八岁。", "wo3 ba1 sui4 。")),
    (s("谢谢你！", "xie4xie5 ni3 ！"), s("不客气。", "bu2 ke4qi5 。")),
    (s("这是什么？", "zhe4 shi4 shen2me5 ？"), s("这是书。", "zhe4 shi4 shu1 。")),
    (s("你喜欢什么动物？", "ni3 xi3huan5 shen2me5 dong4wu4 ？"), s("我喜欢猫。", "wo3 xi3huan5 mao1 。")),
    (s("你家有几口人？", "ni3 jia1 you3 ji3 kou3 ren2 ？"), s("我家有四口人。", "wo3 jia1 you3 si4 kou3 ren2 。")),
    (s("今天天气怎么样？", "jin1tian1 tian1qi4 zen3me5yang4 ？"), s("今天很热。", "jin1tian1 hen3 re4 。")),
    (s("你喝什么？", "ni3 he1 shen2me5 ？"), s("我喝水。", "wo3 he1 shui3 。")),
    (s("你吃什么？", "ni3 chi1 shen2me5 ？"), s("我吃米饭。", "wo3 chi1 mi3fan4 。")),
    (s("他是谁？", "ta1 shi4 shei2 ？"), s("他是我哥哥。", "ta1 shi4 wo3 ge1ge5 。")),
    (s("现在几点？", "xian4zai4 ji3 dian3 ？"), s("现在三点。", "xian4zai4 san1 dian3 。")),
    (s("你是学生吗？", "ni3 shi4 xue2sheng5 ma5 ？"), s("是，我是学生。", "shi4 ， wo3 shi4 xue2sheng5 。")),
    (s("你去哪里？", "ni3 qu4 na3li5 ？"), s("我去学校。", "wo3 qu4 xue2xiao4 。")),
    (s("你有狗吗？", "ni3 you3 gou3 ma5 ？"), s("有，我有一只狗。", "you3 ， wo3 you3 yi4 zhi1 gou3 。")),
    (s("你妈妈是老师吗？", "ni3 ma1ma5 shi4 lao3shi1 ma5 ？"), s("不是，她是医生。", "bu2 shi4 ， ta1 shi4 yi1sheng1 。")),
    (s("今天几月几日？", "jin1tian1 ji3 yue4 ji3 ri4 ？"), s("今天九月一日。", "jin1tian1 jiu3 yue4 yi1 ri4 。")),
    (s("你好吗？", "ni3 hao3 ma5 ？"), s("我很好。", "wo3 hen3 hao3 。")),
    (s("你喜欢什么颜色？", "ni3 xi3huan5 shen2me5 yan2se4 ？"), s("我喜欢红色。", "wo3 xi3huan5 hong2se4 。")),
    (s("你会说汉语吗？", "ni3 hui4 shuo1 Han4yu3 ma5 ？"), s("我会说汉语。", "wo3 hui4 shuo1 Han4yu3 。")),
    (s("再见！", "zai4jian4 ！"), s("明天见！", "ming2tian1 jian4 ！")),
]
# A sentence with a gap and its choices (writing kind 22); "%" stands for the gap in the pinyin.
GAPS = [
    ("我＿水。", "wo3 % shui3 。", ["喝", "吃", "是"], "A"), ("我＿米饭。", "wo3 % mi3fan4 。", ["喝", "吃", "叫"], "B"),
    ("他＿我哥哥。", "ta1 % wo3 ge1ge5 。", ["是", "吃", "喝"], "A"), ("今天很＿。", "jin1tian1 hen3 % 。", ["书", "热", "猫"], "B"),
    ("一＿猫", "yi4 % mao1", ["本", "只", "口"], "B"), ("三＿书", "san1 % shu1", ["本", "只", "点"], "A"),
    ("我家有四＿人。", "wo3 jia1 you3 si4 % ren2 。", ["口", "本", "只"], "A"), ("现在三＿。", "xian4zai4 san1 % 。", ["月", "点", "岁"], "B"),
    ("我八＿。", "wo3 ba1 % 。", ["点", "口", "岁"], "C"), ("我＿一只狗。", "wo3 % yi4 zhi1 gou3 。", ["有", "喝", "叫"], "A"),
]
# Sentences put together from word tiles (writing kind 21).
TILES = [["我", "是", "学生"], ["我", "喜欢", "猫"], ["今天", "很", "热"], ["我", "喝", "水"], ["他", "是", "我", "哥哥"],
         ["我", "吃", "米饭"], ["现在", "三", "点"], ["我", "有", "一只", "狗"]]

# Words a picture can show as "this is ..." (things, people, animals).
NOUNS = ["baba", "mama", "gege", "jiejie", "didi", "meimei", "laoshi", "xuesheng", "mao", "gou", "yu", "niao", "ma", "mifan", "pingguo",
         "shui", "shou", "kou", "tou", "yanjing", "erduo", "shu", "xuexiao", "taiyang", "yue", "hua", "qiu", "shu4", "fangzi", "xingxing",
         "jidan", "niunai", "yifu", "shubao", "qiche", "feiji", "xiongmao", "zixingche", "yusan", "zuqiu", "chuan", "xigua",
         "yueliang", "zhaoxiangji", "dangao", "liwu", "ditu", "shouji"]


# Words whose pictures say nearly the same: never options of one question, nor words of one lesson's games.
CONFUSABLE = [{"qiu", "zuqiu"}, {"yue", "yueliang"}]


def clash(word, others):
    return any(word in pair and (pair - {word}) & set(others) for pair in CONFUSABLE)


class Draw:
    """Deterministic choices for one paper, so running the script again writes the same paper."""

    def __init__(self, seed, pool):
        self.r = random.Random(seed)
        self.pool = [w for w in pool if w in NOUNS]
        self.next = 0

    def nouns(self, n):
        out = []
        while len(out) < n:
            w = self.pool[self.next % len(self.pool)]
            self.next += 1
            if w not in out and not clash(w, out):
                out.append(w)
        return out

    def other(self, word, n=1):
        return self.r.sample([w for w in self.pool if w != word and not clash(w, [word])], n)


# ---- the question kinds ----
def k1(p, d, key, count, examples, voice=V_TEACHER, dialogue=False):
    # Listening: a picture and a sentence; right or wrong. The examples show one of each.
    out = []
    for i, thing in enumerate(d.nouns(count)):
        right = i == 0 if i < examples else d.r.random() < 0.5
        said = thing if right else d.other(thing)[0]
        if dialogue:
            lines = [{"voice": V_GIRL, "pinyin": "zhe4 shi4 shen2me5 ?"}, {"voice": V_BOY, "pinyin": "zhe4 shi4 %s ." % py(said)}]
        else:
            lines = [{"voice": voice, "pinyin": "zhe4 shi4 %s ." % py(said)}]
        out.append(q(p.qid(), key, 1 if i < examples else 0, sound=p.say(lines), picture=p.picture(thing), Ranswer="R" if right else "W"))
    return out


def k2(p, d, key, count, examples, dialogue=False):
    # Listening: three pictures; the one said.
    out = []
    for i, said in enumerate(d.nouns(count)):
        options = [said] + d.other(said, 2)
        d.r.shuffle(options)
        if dialogue:
            sound = p.say([{"voice": V_BOY, "pinyin": "ni3 xi3huan5 shen2me5 ?"}, {"voice": V_GIRL, "pinyin": "wo3 xi3huan5 %s ." % py(said)}])
        else:
            sound = p.word_sound(said)
        e = dict(sound=sound, Ranswer=LETTERS[options.index(said)])
        for L, t in zip("ABC", options):
            e["answerTu" + L] = p.picture(t)
        out.append(q(p.qid(), key, 1 if i < examples else 0, **e))
    return out


def groups_of_six(d, count):
    # Matching parts: each group of questions shares six options, each question answers a different one.
    groups, left = [], count
    while left > 0:
        n = min(6, left)
        options = d.nouns(6)
        groups.append((options, d.r.sample(options, n)))
        left -= n
    return groups


def k3(p, d, key, count, examples):
    # Listening: six pictures shared by the part's questions (the example first), a short dialogue each.
    out, i = [], 0
    for options, answers in groups_of_six(d, count):
        for said in answers:
            e = dict(sound=p.say([{"voice": V_GIRL, "pinyin": "ni3 you3 shen2me5 ?"}, {"voice": V_BOY, "pinyin": "wo3 you3 %s ." % py(said)}]),
                     Ranswer=LETTERS[options.index(said)])
            for L, t in zip("ABCDEF", options):
                e["answerTu" + L] = p.picture(t)
            out.append(q(p.qid(), key, 1 if i < examples else 0, **e))
            i += 1
    return out


def k4(p, d, key, count, examples, start):
    # Listening: a question said; three written answers.
    out = []
    for i in range(count):
        (qc, qp), (ac, ap) = QA[(start + i) % len(QA)]
        wrong = [QA[(start + i + k) % len(QA)][1] for k in (3, 7)]
        options = [(ac, ap)] + wrong
        d.r.shuffle(options)
        e = dict(sound=p.say([{"voice": V_BOY, "pinyin": qp.replace("？", "?").replace("！", "!")}]), Ranswer=LETTERS[options.index((ac, ap))])
        for L, (oc, op) in zip("ABC", options):
            e["answerC" + L], e["answerP" + L] = oc, op
        out.append(q(p.qid(), key, 1 if i < examples else 0, **e))
    return out


def k5(p, d, key, count, examples):
    # Listening: a sentence said; a written statement right or wrong. The examples show one of each.
    out = []
    for i, liked in enumerate(d.nouns(count)):
        other = d.other(liked)[0]
        right = i == 0 if i < examples else d.r.random() < 0.5
        said = "wo3 hen3 xi3huan5 %s , bu4 xi3huan5 %s ." % (py(liked), py(other))
        shown = liked if right else other
        out.append(q(p.qid(), key, 1 if i < examples else 0, sound=p.say([{"voice": V_TEACHER, "pinyin": said}]),
                     questionC=["我喜欢%s。" % hz(shown)], questionP=["wo3 xi3huan5 %s 。" % py(shown)], Ranswer="R" if right else "W"))
    return out


def k6(p, d, key, count, examples, sentences=False):
    # Listening: a picture; three spoken options, the one that names it.
    out = []
    for i, thing in enumerate(d.nouns(count)):
        options = [thing] + d.other(thing, 2)
        d.r.shuffle(options)
        said = [("zhe4 shi4 %s ." % py(o)) if sentences else py(o) for o in options]
        lines = [{"voice": V_TEACHER, "pinyin": "zhe4 shi4 shen2me5 ?"}] + [{"voice": V_GIRL, "pinyin": x} for x in said]
        out.append(q(p.qid(), key, 1 if i < examples else 0, sound=p.say(lines), picture=p.picture(thing), Ranswer=LETTERS[options.index(thing)]))
    return out


def k11(p, d, key, count, examples):
    # Reading: a picture and a written word; right or wrong. The examples show one of each.
    out = []
    for i, thing in enumerate(d.nouns(count)):
        right = i == 0 if i < examples else d.r.random() < 0.5
        named = thing if right else d.other(thing)[0]
        out.append(q(p.qid(), key, 1 if i < examples else 0, picture=p.picture(thing), questionC=[hz(named)], questionP=[py(named)],
                     Ranswer="R" if right else "W"))
    return out


def k12(p, d, key, count, examples):
    # Reading: six pictures shared by the part's questions; a written sentence each.
    out, i = [], 0
    for options, answers in groups_of_six(d, count):
        for named in answers:
            e = dict(questionC=["我有%s。" % hz(named)], questionP=["wo3 you3 %s 。" % py(named)], Ranswer=LETTERS[options.index(named)])
            for L, t in zip("ABCDEF", options):
                e["answerTu" + L] = p.picture(t)
            out.append(q(p.qid(), key, 1 if i < examples else 0, **e))
            i += 1
    return out


def k13(p, d, key, count, examples):
    # Reading: a picture; six written words shared by the part's questions.
    out, i = [], 0
    for options, answers in groups_of_six(d, count):
        for thing in answers:
            e = dict(picture=p.picture(thing), Ranswer=LETTERS[options.index(thing)],
                     questionC=["看图。", "这是什么？"], questionP=["kan4 tu2 。", "zhe4 shi4 shen2me5 ？"])
            for L, t in zip("ABCDEF", options):
                e["answerC" + L], e["answerP" + L] = hz(t), py(t)
            out.append(q(p.qid(), key, 1 if i < examples else 0, **e))
            i += 1
    return out


def k14(p, d, key, count, examples, start):
    # Reading: a written question; six written answers shared by a group of questions.
    out, i = [], 0
    while i < count:
        n = min(6, count - i)
        pairs = [QA[(start + i + k) % len(QA)] for k in range(6)]
        answers = [a for _, a in pairs]
        order = list(range(6))
        d.r.shuffle(order)
        options = [answers[k] for k in order]
        for k in range(n):
            (qc, qp), a = pairs[k]
            e = dict(questionC=[qc], questionP=[qp], Ranswer=LETTERS[options.index(a)])
            for L, (oc, op) in zip("ABCDEF", options):
                e["answerC" + L], e["answerP" + L] = oc, op
            out.append(q(p.qid(), key, 1 if i < examples else 0, **e))
            i += 1
    return out


def k16(p, d, key, count, examples):
    # Reading: a picture; three written words.
    out = []
    for i, thing in enumerate(d.nouns(count)):
        options = [thing] + d.other(thing, 2)
        d.r.shuffle(options)
        e = dict(picture=p.picture(thing), Ranswer=LETTERS[options.index(thing)],
                 questionC=["看图。", "这是什么？"], questionP=["kan4 tu2 。", "zhe4 shi4 shen2me5 ？"])
        for L, t in zip("ABC", options):
            e["answerC" + L], e["answerP" + L] = hz(t), py(t)
        out.append(q(p.qid(), key, 1 if i < examples else 0, **e))
    return out


def k18(p, d, key, count, examples, start):
    # Reading: a written question; three written answers.
    out = []
    for i in range(count):
        (qc, qp), a = QA[(start + i) % len(QA)]
        options = [a] + [QA[(start + i + k) % len(QA)][1] for k in (5, 9)]
        d.r.shuffle(options)
        e = dict(questionC=[qc], questionP=[qp], Ranswer=LETTERS[options.index(a)])
        for L, (oc, op) in zip("ABC", options):
            e["answerC" + L], e["answerP" + L] = oc, op
        out.append(q(p.qid(), key, 1 if i < examples else 0, **e))
    return out


def k21(p, d, key, count, examples):
    # Writing: put the word tiles in order; the answer is the tile letters in sentence order.
    out = []
    for i in range(count):
        words = TILES[i % len(TILES)]
        tiles = list(words)
        while tiles == words:
            d.r.shuffle(tiles)
        e = dict(Ranswer="".join(LETTERS[tiles.index(w)] for w in words))
        for L, t in zip(LETTERS, tiles):
            e["answerXuan" + L] = t
        out.append(q(p.qid(), key, 1 if i < examples else 0, **e))
    return out


def k22(p, d, key, count, examples):
    # Writing: a sentence with a gap; the word that fills it.
    out = []
    for i in range(count):
        c, pp, choices, right = GAPS[i % len(GAPS)]
        e = dict(questionC=[c], questionP=[pp], Ranswer=right)
        for L, w in zip(LETTERS, choices):
            e["answerXuan" + L] = w
        out.append(q(p.qid(), key, 1 if i < examples else 0, **e))
    return out


def pool(level):
    return [w for lv in range(level, 0, -1) for w in LEVEL_WORDS[lv]]


# ---- the mock tests: the parts of the real YCT levels ----
# YCT 1: listening 4 parts of 5, reading 3 parts of 5. YCT 2: listening 4 x 5, reading 4 x 5. YCT 3: listening 10, 10, 10, 5,
# reading 5, 5, 5, 10. YCT 4: listening 4 x 10, reading 5, 10, 10, 5, writing 5, 5. Every part opens with its example; the
# right-or-wrong parts show two, one right and one wrong.
def mock(stem, level):
    p = Paper(stem, stem)
    d = Draw(stem, pool(level))
    if level == 1:
        p.part("tingli", "01", k1(p, d, "01", 7, 2))
        p.part("tingli", "02", k2(p, d, "02", 6, 1))
        p.part("tingli", "03", k3(p, d, "03", 6, 1))
        p.part("tingli", "06", k6(p, d, "06", 6, 1))
        p.part("yuedu", "11", k11(p, d, "11", 7, 2))
        p.part("yuedu", "12", k12(p, d, "12", 6, 1))
        p.part("yuedu", "14", k14(p, d, "14", 6, 1, 0))
    elif level == 2:
        p.part("tingli", "01", k1(p, d, "01", 7, 2))
        p.part("tingli", "03", k3(p, d, "03", 6, 1))
        p.part("tingli", "02", k2(p, d, "02", 6, 1, dialogue=True))
        p.part("tingli", "04", k4(p, d, "04", 6, 1, 0))
        p.part("yuedu", "11", k11(p, d, "11", 7, 2))
        p.part("yuedu", "12", k12(p, d, "12", 6, 1))
        p.part("yuedu", "14", k14(p, d, "14", 6, 1, 6))
        p.part("yuedu", "18", k18(p, d, "18", 6, 1, 12))
    elif level == 3:
        p.part("tingli", "01", k1(p, d, "01", 12, 2))
        p.part("tingli", "03", k3(p, d, "03", 11, 1))
        p.part("tingli", "04", k4(p, d, "04", 11, 1, 2))
        p.part("tingli", "05", k5(p, d, "05", 7, 2))
        p.part("yuedu", "11", k11(p, d, "11", 7, 2))
        p.part("yuedu", "13", k13(p, d, "13", 6, 1))
        p.part("yuedu", "14", k14(p, d, "14", 6, 1, 4))
        p.part("yuedu", "18", k18(p, d, "18", 11, 1, 8))
    else:
        p.part("tingli", "01", k1(p, d, "01", 12, 2, dialogue=True))
        p.part("tingli", "06", k6(p, d, "06", 11, 1, sentences=True))
        p.part("tingli", "04", k4(p, d, "04", 11, 1, 5))
        p.part("tingli", "05", k5(p, d, "05", 12, 2))
        p.part("yuedu", "12", k12(p, d, "12", 6, 1))
        p.part("yuedu", "14", k14(p, d, "14", 11, 1, 1))
        p.part("yuedu", "16", k16(p, d, "16", 11, 1))
        p.part("yuedu", "13", k13(p, d, "13", 6, 1))
        p.part("shuxie", "21", k21(p, d, "21", 6, 1))
        p.part("shuxie", "22", k22(p, d, "22", 6, 1))
    p.write()
    return p


# ---- the lessons: words, games, homework ----
VOLUME_LEVEL = {1: 1, 2: 2, 3: 3, 4: 3, 5: 4, 6: 4}
VOLUME1 = {1: ["laoshi", "nihao", "zaijian", "tongxue"], 2: ["yi", "er", "san", "si", "wu"],
           3: ["baba", "mama", "gege", "jiejie", "didi", "meimei"], 4: ["hongse", "baise", "heise"],
           5: ["mao", "gou", "yu", "niao", "ma"], 6: ["mifan", "pingguo", "shui", "chi", "he"], 7: ["shou", "kou", "tou", "yanjing", "erduo"],
           8: ["shu", "xuexiao", "xuesheng", "laoshi", "pengyou"], 9: ["tianqi", "re", "leng", "xiayu", "taiyang"],
           10: ["jintian", "mingtian", "jidian", "yue", "ri"]}
# The games of each lesson (listening, reading). Across volume 1 every picture game plays in both halves, and the
# hero against the slimes (7) plays second halves, where its boss comes.
PLANS = {1: ("5 1 2", "5 3 4 6 7"), 2: ("5 1 2", "5 3 4 6 7"), 3: ("3 4", "1 2 5"), 4: ("6 7", "1 2 3 5"), 5: ("1 6", "2 3 4"),
         6: ("2 7", "1 6 4"), 7: ("3 6", "1 2 7"), 8: ("4 7", "5 6 1"), 9: ("6 5", "7 3 2"), 10: ("1 2 3 4 5 6 7", "1 2 3 4 5 6 7")}


def lesson_words(volume, n):
    """Ten words for the games of lesson n (1..10) of a volume: its own words, then earlier ones for review."""
    if volume == 1:
        own = list(VOLUME1[n])
        for back in range(n - 1, 0, -1):
            own += [w for w in VOLUME1[back] if w not in own]
        if len(own) < 10:
            own += [w for w in LEVEL_WORDS[1] if w not in own]
        return own[:10]
    level = VOLUME_LEVEL[volume]
    new = LEVEL_WORDS[level]
    # Review words are things a picture shows plainly (two children greeting and two classmates look alike).
    below = [w for w in pool(level - 1) if w in NOUNS]
    shift = (n - 1) + (10 if volume in (4, 6) else 0)
    words = [new[(shift + k) % len(new)] for k in range(5)]
    k = shift * 5
    while len(words) < 10:
        w = below[k % len(below)]
        k += 1
        if w not in words and not clash(w, words):
            words.append(w)
    return words


def exercise_file(nn, words, plan):
    content = []
    for i, w in enumerate(words):
        wrong = [words[(i + k) % len(words)] for k in (1, 4, 7)]
        content.append({"id": "%st%02d" % (nn, i + 1), "type": 2, "topicImage": w + "_zi", "tureA": w, "falseA": wrong, "topicSound": [w]})
    for i, w in enumerate(words):
        wrong = [words[(i + k) % len(words)] for k in (2, 5, 8)]
        content.append({"id": "%sr%02d" % (nn, i + 1), "type": 12, "topicImage": w + "_zi", "tureA": w, "falseA": wrong, "topicSound": [w]})
    for i, w in enumerate(words[:5]):
        content.append({"id": "%sl%02d" % (nn, i + 1), "type": 20, "topicImage": w + "_zi", "tureA": w})
    return {"content": content, "tingli": {"num": 10, "game": plan[0]}, "yuedu": {"num": 10, "game": plan[1]},
            "lianxian": {"num": 5, "game": "8"}}


def word_homework(nn, words):
    """The homework of a lesson from lesson 03 on: its words heard and read, each part with its example."""
    stem = "work" + nn
    p = Paper("exercise" + nn, stem)
    d = Draw(stem, words)
    d.pool = list(words)
    items = []
    for i, w in enumerate(words[:5]):
        right = i == 0 or i % 2 == 1
        shown = w if right else d.other(w)[0]
        items.append(q(p.qid(), "01", 1 if i == 0 else 0, sound=p.word_sound(w), picture=p.picture(shown), Ranswer="R" if right else "W"))
    p.part("tingli", "01", items)
    items = []
    for i, w in enumerate(words[5:10]):
        options = [w] + d.other(w, 2)
        d.r.shuffle(options)
        e = dict(sound=p.word_sound(w), Ranswer=LETTERS[options.index(w)])
        for L, t in zip("ABC", options):
            e["answerTu" + L] = p.picture(t)
        items.append(q(p.qid(), "02", 1 if i == 0 else 0, **e))
    p.part("tingli", "02", items)
    items = []
    for i, w in enumerate(words[2:7]):
        right = i == 0 or i % 2 == 0
        named = w if right else d.other(w)[0]
        items.append(q(p.qid(), "11", 1 if i == 0 else 0, picture=p.picture(w), questionC=[hz(named)], questionP=[py(named)], Ranswer="R" if right else "W"))
    p.part("yuedu", "11", items)
    items = []
    for i, w in enumerate(words[5:] + words[:0]):
        options = [w] + d.other(w, 2)
        d.r.shuffle(options)
        e = dict(picture=p.picture(w), Ranswer=LETTERS[options.index(w)], questionC=["看图。", "这是什么？"], questionP=["kan4 tu2 。", "zhe4 shi4 shen2me5 ？"])
        for L, t in zip("ABC", options):
            e["answerC" + L], e["answerP" + L] = hz(t), py(t)
        items.append(q(p.qid(), "16", 1 if i == 0 else 0, **e))
    p.part("yuedu", "16", items)
    p.write()
    return p


# Lessons 01 and 02 keep their own homework (with its own spoken sentences).
OLD = {"sun": "taiyang", "apple": "pingguo", "cat": "mao", "ball": "qiu", "star": "xingxing", "flower": "hua", "fish": "yu",
       "house": "fangzi", "tree": "shu4", "book": "shu"}


def old_k1(p, key, items, examples=1):
    return [q(p.qid(), key, 1 if i < examples else 0, sound=p.say([{"voice": V_TEACHER, "pinyin": WORDS[OLD[said]][1]}]),
              picture=p.picture(OLD[thing]), Ranswer="R" if right else "W") for i, (thing, said, right) in enumerate(items)]


def homework_01_02(lesson):
    stem = "work%02d" % lesson
    p = Paper("exercise%02d" % lesson, stem)
    if lesson == 1:
        p.part("tingli", "01", old_k1(p, "01", [("cat", "cat", True), ("ball", "ball", True), ("fish", "book", False), ("sun", "sun", True)]))
        items = []
        for i, (thing, opts, right) in enumerate([("apple", ["ping2guo3", "mao1", "shu1"], "A"), ("flower", ["yu2", "hua1", "qiu2"], "B")]):
            lines = [{"voice": V_TEACHER, "pinyin": "zhe4 shi4 shen2me5 ?"}] + [{"voice": V_GIRL, "pinyin": o} for o in opts]
            items.append(q(p.qid(), "06", 0, sound=p.say(lines), picture=p.picture(OLD[thing]), Ranswer=right))
        p.part("tingli", "06", items)
        items = []
        for i, (thing, options) in enumerate([("fish", ["fish", "cat", "tree"]), ("star", ["sun", "star", "book"]), ("house", ["tree", "ball", "house"])]):
            e = dict(picture=p.picture(OLD[thing]), Ranswer=LETTERS[options.index(thing)],
                     questionC=["看图。", "这是什么？"], questionP=["kan4 tu2 。", "zhe4 shi4 shen2me5 ？"])
            for L, t in zip("ABC", options):
                e["answerC" + L], e["answerP" + L] = hz(OLD[t]), WORDS[OLD[t]][1]
            items.append(q(p.qid(), "16", 1 if i == 0 else 0, **e))
        p.part("yuedu", "16", items)
        items = []
        for i, (h, pp, opts, right) in enumerate([
                (["你好！", "我是兰兰。"], ["ni3 hao3 ！", "wo3 shi4 Lan2lan2 。"], [("你好！", "ni3 hao3 ！"), ("再见！", "zai4jian4 ！"), ("我八岁。", "wo3 ba1 sui4 。")], "A"),
                (["谢谢！", "你真好。"], ["xie4xie5 ！", "ni3 zhen1 hao3 。"], [("是。", "shi4 。"), ("不客气。", "bu2 ke4qi5 。"), ("我叫兰兰。", "wo3 jiao4 Lan2lan2 。")], "B")]):
            e = dict(questionC=h, questionP=pp, Ranswer=right)
            for L, (oc, op) in zip("ABC", opts):
                e["answerC" + L], e["answerP" + L] = oc, op
            items.append(q(p.qid(), "18", 0, **e))
        p.part("yuedu", "18", items)
    else:
        items = []
        for i, (options, said) in enumerate([(["ball", "book", "cat"], "cat"), (["sun", "fish", "tree"], "tree"), (["house", "flower", "apple"], "apple")]):
            e = dict(sound=p.say([{"voice": V_GIRL, "pinyin": WORDS[OLD[said]][1]}]), Ranswer=LETTERS[options.index(said)])
            for L, t in zip("ABC", options):
                e["answerTu" + L] = p.picture(OLD[t])
            items.append(q(p.qid(), "02", 1 if i == 0 else 0, **e))
        p.part("tingli", "02", items)
        items = []
        for said, c, pp, right in [("ta1 shi4 lao3shi1 .", "她是老师。", "ta1 shi4 lao3shi1 。", True), ("wo3 shi4 Xiao3ming2 .", "我是兰兰。", "wo3 shi4 Lan2lan2 。", False)]:
            items.append(q(p.qid(), "05", 0, sound=p.say([{"voice": V_TEACHER, "pinyin": said}]), questionC=[c], questionP=[pp], Ranswer="R" if right else "W"))
        p.part("tingli", "05", items)
        items = []
        for i, (thing, named) in enumerate([("tree", "tree"), ("ball", "cat"), ("apple", "apple")]):
            items.append(q(p.qid(), "11", 1 if i == 0 else 0, picture=p.picture(OLD[thing]), questionC=[hz(OLD[named])], questionP=[WORDS[OLD[named]][1]],
                           Ranswer="R" if thing == named else "W"))
        p.part("yuedu", "11", items)
        opts = [("他是我爸爸。", "ta1 shi4 wo3 ba4ba5 。"), ("我很好。", "wo3 hen3 hao3 。"), ("再见！", "zai4jian4 ！"), ("不客气。", "bu2 ke4qi5 。"),
                ("是。", "shi4 。"), ("谢谢！", "xie4xie5 ！")]
        e = dict(questionC=["他是谁？"], questionP=["ta1 shi4 shei2 ？"], Ranswer="A")
        for L, (oc, op) in zip("ABCDEF", opts):
            e["answerC" + L], e["answerP" + L] = oc, op
        p.part("yuedu", "14", [q(p.qid(), "14", 0, **e)])
        items = []
        for tiles, order in [(["是", "我", "小明"], "BAC"), (["好", "老师"], "BA")]:
            e = dict(Ranswer=order)
            for L, t in zip(LETTERS, tiles):
                e["answerXuan" + L] = t
            items.append(q(p.qid(), "21", 0, **e))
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
homeworks = {1: homework_01_02(1), 2: homework_01_02(2)}
exercises = {}
# The lessons with their own game file and homework so far (03 onwards).
LAST_LESSON = 60
for lesson in range(3, LAST_LESSON + 1):
    volume = (lesson - 1) // 10 + 1
    n = (lesson - 1) % 10 + 1
    nn = "%02d" % lesson
    words = lesson_words(volume, n)
    assert len(set(words)) == 10, (lesson, words)
    exercises[lesson] = (words, exercise_file(nn, words, PLANS[n]))
    homeworks[lesson] = word_homework(nn, words)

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


def framed_pictures():
    """The words the dialogues hold up in their frame: every "picture" a lesson file's line names, <word>.png."""
    names = set()
    for volume in range(1, 7):
        folder = "content/volume%d" % volume
        for f in sorted(os.listdir(folder)):
            if not re.match(r"lesson\d\d\.json$", f):
                continue
            doc = json.load(open(os.path.join(folder, f), encoding="utf-8"))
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
text = open(media_path, encoding="utf-8").read()
text = "\n".join(l for l in text.split("\n") if not re.match(r'^    "(test\d/|words/|papers/|exercise\d\d/pic_|TK/toppicture/)', l))
text = re.sub(r'  "sounds": \{\n(?:.*\n)*?  \},\n', "", text)
pic_lines = "".join('    "%s": %s,\n' % (k, json.dumps(v, ensure_ascii=False)) for k, v in pictures.items())
text = text.replace('  "pictures": {\n', '  "pictures": {\n' + pic_lines, 1)


def line(parts):
    return "[ " + ", ".join('{ "voice": "%s", "pinyin": "%s" }' % (x["voice"], x["pinyin"]) for x in parts) + " ]"


sound_lines = ",\n".join('    "%s": %s' % (k, line(v)) for k, v in sounds.items())
text = text.replace('  "lessons": {', '  "sounds": {\n' + sound_lines + '\n  },\n  "lessons": {', 1)
open(media_path, "w", encoding="utf-8").write(text)


def paper_files(p):
    """Where a paper and its media go: a mock test into its volume's base pack, a homework into its lesson's exercise pack."""
    files = {"%s/%s.json" % (p.folder, p.stem): "papers/%s.json" % p.stem}
    for key in sorted(p.pictures):
        files["%s/pic_%s.png" % (p.folder, key)] = "media/words/pic_%s.png" % key
    for key in sorted(p.words):
        files["%s/%s.mp3" % (p.folder, key)] = "media/words/%s.mp3" % key
    for name in p.sounds:
        files["%s/%s.mp3" % (p.folder, name)] = "media/%s/%s.mp3" % (p.folder, name)
    if p.stem in LEVEL:
        for name in section_clips(p):
            files["%s/%s.mp3" % (p.folder, name)] = "media/papers/%s.mp3" % name
    return files


plan = {p.stem: paper_files(p) for p in mocks + [homeworks[k] for k in sorted(homeworks)]}
with open("content/papers/plan.json", "w", encoding="utf-8") as f:
    json.dump(plan, f, ensure_ascii=False, indent=1)
    f.write("\n")


def entries(files, indent):
    return [" " * indent + '"%s": "%s"' % (k, v) for k, v in files.items()]


def volume_media(path, files):
    lines = open(path, encoding="utf-8").read().rstrip().split("\n")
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
    open(path, "w", encoding="utf-8").write(text + "\n")


for p, vol in zip(mocks, (1, 2, 4, 6)):
    volume_media("content/volume%d/volume.json" % vol, plan[p.stem])


def homework_media(path, p):
    """Lessons 01 and 02 keep their hand-made game files: only their homework's entries are rewritten, in place."""
    lines = open(path, encoding="utf-8").read().rstrip("\n").split("\n")
    start = next(i for i, l in enumerate(lines) if l == '  "exercise": {')
    media = next(i for i in range(start, len(lines)) if lines[i] == '    "media": {')
    end = next(i for i in range(media, len(lines)) if lines[i] == "    }")
    owned = re.compile(r'^      "exercise\d\d/(work\d\d\.json|pic_|s_work)')
    body = [l.rstrip(",") for l in lines[media + 1:end]]
    at = next((i for i, l in enumerate(body) if owned.match(l)), len(body))
    body = [l for l in body if not owned.match(l)]
    body[at:at] = entries(paper_files(p), 6)
    lines[media + 1:end] = [l + ("," if i < len(body) - 1 else "") for i, l in enumerate(body)]
    open(path, "w", encoding="utf-8").write("\n".join(lines) + "\n")


homework_media("content/volume1/lesson01.json", homeworks[1])
homework_media("content/volume1/lesson02.json", homeworks[2])

for lesson, (words, exercise) in exercises.items():
    volume = (lesson - 1) // 10 + 1
    path = "content/volume%d/lesson%02d.json" % (volume, lesson)
    doc = json.load(open(path, encoding="utf-8"))
    media = {}
    for w in words:
        for suffix in (".png", "_zi.png", ".mp3"):
            media["exercise{NN}/%s%s" % (w, suffix)] = "media/words/%s%s" % (w, suffix)
    for k, v in paper_files(homeworks[lesson]).items():
        media[k.replace("exercise%02d/" % lesson, "exercise{NN}/")] = v
    doc["exercise"] = {"files": {"exercise{NN}/exercise{NN}.json": exercise}, "media": media}
    with open(path, "w", encoding="utf-8") as f:
        f.write(json.dumps(doc, ensure_ascii=False, indent=2) + "\n")
