#!/usr/bin/env python3
"""Writes the sample exam papers (content/papers/*.json) and their media plan (the "pictures" and "sounds" of
content/media-src/media.json). Run from the repository root after editing the questions below."""
import json, os

# The picture set: name -> (hanzi, pinyin).
THINGS = {"sun": ("太阳", "tai4yang2"), "apple": ("苹果", "ping2guo3"), "cat": ("猫", "mao1"), "ball": ("球", "qiu2"),
          "star": ("星星", "xing1xing5"), "flower": ("花", "hua1"), "fish": ("鱼", "yu2"), "house": ("房子", "fang2zi5"),
          "tree": ("树", "shu4"), "book": ("书", "shu1")}
KEYS = ["id", "type", "liti", "sound", "questionC", "questionP", "picture", "Ranswer"] + \
       ["answerTu" + c for c in "ABCDEF"] + [k + c for c in "ABCDEF" for k in ("answerC", "answerP")] + ["answerXuan" + c for c in "ABCDEFGH"]

def q(qid, part, liti=0, **kw):
    e = {k: "" for k in KEYS}
    e["questionC"] = [""]
    e["questionP"] = [""]
    e.update(id=qid, type=part, liti=str(liti))
    for k, v in kw.items():
        e[k] = v
    return e

def pic(name):
    return "pic_" + name

class Paper:
    def __init__(self, folder, stem):
        self.folder, self.stem = folder, stem
        self.parts = {"tingli": [], "yuedu": [], "shuxie": []}
        self.content, self.sounds, self.pictures = [], {}, set()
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

    def picture(self, thing):
        self.pictures.add(thing)
        return pic(thing)

    def write(self):
        for section, n in (("tingli", 4), ("yuedu", 4), ("shuxie", 2)):
            while len(self.parts[section]) < n:
                self.parts[section].append({"num1": "0", "num2": "0", "type": "", "score": "0"})
        doc = {"tingli": self.parts["tingli"], "yuedu": self.parts["yuedu"], "shuxie": self.parts["shuxie"], "content": self.content}
        with open(os.path.join("content/papers", self.stem + ".json"), "w", encoding="utf-8") as f:
            json.dump(doc, f, ensure_ascii=False, indent=1)
            f.write("\n")

V_TEACHER, V_BOY, V_GIRL = "teacher.png", "xiaoming.png", "lanlan.png"

# ---- the question kinds ----
def k1(p, key, items, examples=1):
    # Listening: a picture, a sentence; right or wrong.
    out = []
    for i, (thing, said, right) in enumerate(items):
        h, py = THINGS[said]
        out.append(q(p.qid(), key, 1 if i < examples else 0, sound=p.say([{"voice": V_TEACHER, "pinyin": py}]),
                     picture=p.picture(thing), Ranswer="R" if right else "W"))
    return out

def k2(p, key, items, examples=0, n=3):
    out = []
    for i, (options, said) in enumerate(items):
        letters = "ABCDEF"[:n]
        e = dict(sound=p.say([{"voice": V_GIRL, "pinyin": THINGS[said][1]}]), Ranswer=letters[options.index(said)])
        for L, t in zip(letters, options):
            e["answerTu" + L] = p.picture(t)
        out.append(q(p.qid(), key, 1 if i < examples else 0, **e))
    return out

def k4(p, key, items, examples=0):
    # Listening: three text options with pinyin.
    out = []
    for i, (said_py, opts, right) in enumerate(items):
        e = dict(sound=p.say([{"voice": V_BOY, "pinyin": said_py}]), Ranswer=right)
        for L, (h, py) in zip("ABC", opts):
            e["answerC" + L], e["answerP" + L] = h, py
        out.append(q(p.qid(), key, 1 if i < examples else 0, **e))
    return out

def k5(p, key, items, examples=0):
    # Listening: a written statement; right or wrong.
    out = []
    for i, (said_py, h, py, right) in enumerate(items):
        out.append(q(p.qid(), key, 1 if i < examples else 0, sound=p.say([{"voice": V_TEACHER, "pinyin": said_py}]),
                     questionC=[h], questionP=[py], Ranswer="R" if right else "W"))
    return out

def k6(p, key, items, examples=0):
    # Listening: a picture, three spoken options.
    out = []
    for i, (thing, opts, right) in enumerate(items):
        lines = [{"voice": V_TEACHER, "pinyin": "zhe4 shi4 shen2me5 ?"}] + [{"voice": V_GIRL, "pinyin": o} for o in opts]
        out.append(q(p.qid(), key, 1 if i < examples else 0, sound=p.say(lines), picture=p.picture(thing), Ranswer=right))
    return out

def k11(p, key, items, examples=0):
    out = []
    for i, (thing, named) in enumerate(items):
        h, py = THINGS[named]
        out.append(q(p.qid(), key, 1 if i < examples else 0, picture=p.picture(thing), questionC=[h], questionP=[py],
                     Ranswer="R" if thing == named else "W"))
    return out

def k12(p, key, items, examples=0):
    out = []
    for i, (options, named) in enumerate(items):
        h, py = THINGS[named]
        e = dict(questionC=[h], questionP=[py], Ranswer="ABCDEF"[options.index(named)])
        for L, t in zip("ABCDEF", options):
            e["answerTu" + L] = p.picture(t)
        out.append(q(p.qid(), key, 1 if i < examples else 0, **e))
    return out

def k13(p, key, items, examples=0, n=6):
    # Reading: a picture, a stem of two lines, three or six text options.
    out = []
    for i, (thing, options) in enumerate(items):
        e = dict(picture=p.picture(thing), Ranswer="ABCDEF"[options.index(thing)],
                 questionC=["看图。", "这是什么？"], questionP=["kan4 tu2 。", "zhe4 shi4 shen2me5 ？"])
        for L, t in zip("ABCDEF"[:n], options):
            e["answerC" + L], e["answerP" + L] = THINGS[t]
        out.append(q(p.qid(), key, 1 if i < examples else 0, **e))
    return out

def k14(p, key, items, examples=0, letters="ABCDEF"):
    out = []
    for i, (h, py, opts, right) in enumerate(items):
        # A stem of two lines comes as two lists.
        e = dict(questionC=h if isinstance(h, list) else [h], questionP=py if isinstance(py, list) else [py], Ranswer=right)
        for L, (oh, opy) in zip(letters, opts):
            e["answerC" + L], e["answerP" + L] = oh, opy
        out.append(q(p.qid(), key, 1 if i < examples else 0, **e))
    return out

def k21(p, key, items, examples=0):
    # Writing: put the word tiles in order; the answer is the tile letters in sentence order.
    out = []
    for i, (tiles, order) in enumerate(items):
        e = dict(Ranswer=order)
        for L, t in zip("ABCDEFGH", tiles):
            e["answerXuan" + L] = t
        out.append(q(p.qid(), key, 1 if i < examples else 0, **e))
    return out

def k22(p, key, items, examples=0):
    out = []
    for i, (h, py, words, right) in enumerate(items):
        e = dict(questionC=[h], questionP=[py], Ranswer=right)
        for L, w in zip("ABCDEFGH", words):
            e["answerXuan" + L] = w
        out.append(q(p.qid(), key, 1 if i < examples else 0, **e))
    return out

NUMS = [("一", "yi1"), ("二", "er4"), ("三", "san1"), ("四", "si4"), ("五", "wu3")]
GREET = [("你好", "ni3hao3"), ("再见", "zai4jian4"), ("谢谢", "xie4xie5")]
FAMILY = [("爸爸", "ba4ba5"), ("妈妈", "ma1ma5"), ("老师", "lao3shi1")]

def mock(stem, with_writing, level):
    p = Paper(stem, stem)
    p.part("tingli", "01", k1(p, "01", [("cat", "cat", True), ("apple", "apple", True), ("fish", "ball", False), ("tree", "tree", True), ("sun", "star", False)]))
    p.part("tingli", "02", k2(p, "02", [(["ball", "book", "cat"], "book"), (["sun", "fish", "tree"], "fish"), (["house", "flower", "apple"], "flower")], examples=1))
    p.part("tingli", "03", k2(p, "03", [(["sun", "apple", "cat", "ball", "star", "fish"], "star"), (["flower", "house", "tree", "book", "sun", "apple"], "house")], n=6))
    if level >= 2:
        p.part("tingli", "04", k4(p, "04", [("ni3 hao3 !", GREET, "A"), ("zai4jian4 !", GREET, "B"), ("xie4xie5 ni3 !", GREET, "C")], examples=1))
    else:
        p.part("tingli", "05", k5(p, "05", [("wo3 you3 yi1 zhi1 mao1 .", "我有一只猫。", "wo3 you3 yi1 zhi1 mao1 。", True),
                                            ("wo3 you3 san1 ben3 shu1 .", "我有两本书。", "wo3 you3 liang3 ben3 shu1 。", False)]))
    p.part("yuedu", "11", k11(p, "11", [("cat", "cat"), ("sun", "sun"), ("fish", "tree"), ("flower", "flower"), ("book", "ball")], examples=1))
    p.part("yuedu", "12", k12(p, "12", [(["sun", "apple", "cat", "ball", "star", "fish"], "apple"), (["sun", "apple", "cat", "ball", "star", "fish"], "cat"), (["sun", "apple", "cat", "ball", "star", "fish"], "sun")]))
    p.part("yuedu", "13", k13(p, "13", [("tree", ["house", "tree", "book", "flower", "fish", "star"]), ("ball", ["ball", "tree", "book", "flower", "fish", "star"])]))
    p.part("yuedu", "14", k14(p, "14", [("你叫什么名字？", "ni3 jiao4 shen2me5 ming2zi5 ？", [("我叫兰兰。", "wo3 jiao4 Lan2lan2 。"), ("我八岁。", "wo3 ba1 sui4 。"), ("谢谢！", "xie4xie5 ！"), ("再见！", "zai4jian4 ！"), ("不客气。", "bu2 ke4qi5 。"), ("是。", "shi4 。")], "A"),
                                        ("你几岁？", "ni3 ji3 sui4 ？", [("我叫兰兰。", "wo3 jiao4 Lan2lan2 。"), ("我八岁。", "wo3 ba1 sui4 。"), ("谢谢！", "xie4xie5 ！"), ("再见！", "zai4jian4 ！"), ("不客气。", "bu2 ke4qi5 。"), ("是。", "shi4 。")], "B")]))
    if with_writing:
        p.part("shuxie", "21", k21(p, "21", [(["我", "老师", "是"], "ACB"), (["喜欢", "猫", "我"], "CAB"), (["你", "好", "老师"], "CAB")], examples=1))
        p.part("shuxie", "22", k22(p, "22", [("我有三＿书。", "wo3 you3 san1 % shu1 。", ["本", "个", "只"], "A"), ("一＿猫", "yi1 % mao1", ["本", "个", "只"], "C")]))
    p.write()
    return p

def homework(stem, folder, lesson):
    p = Paper(folder, stem)
    if lesson == 1:
        p.part("tingli", "01", k1(p, "01", [("cat", "cat", True), ("ball", "ball", True), ("fish", "book", False), ("sun", "sun", True)]))
        p.part("tingli", "06", k6(p, "06", [("apple", ["ping2guo3", "mao1", "shu1"], "A"), ("flower", ["yu2", "hua1", "qiu2"], "B")]))
        p.part("yuedu", "16", k13(p, "16", [("fish", ["fish", "cat", "tree"]), ("star", ["sun", "star", "book"]), ("house", ["tree", "ball", "house"])], examples=1, n=3))
        p.part("yuedu", "18", k14(p, "18", [(["你好！", "我是兰兰。"], ["ni3 hao3 ！", "wo3 shi4 Lan2lan2 。"], [("你好！", "ni3 hao3 ！"), ("再见！", "zai4jian4 ！"), ("我八岁。", "wo3 ba1 sui4 。")], "A"),
                                            (["谢谢！", "你真好。"], ["xie4xie5 ！", "ni3 zhen1 hao3 。"], [("是。", "shi4 。"), ("不客气。", "bu2 ke4qi5 。"), ("我叫兰兰。", "wo3 jiao4 Lan2lan2 。")], "B")], letters="ABC"))
    else:
        p.part("tingli", "02", k2(p, "02", [(["ball", "book", "cat"], "cat"), (["sun", "fish", "tree"], "tree"), (["house", "flower", "apple"], "apple")], examples=1))
        p.part("tingli", "05", k5(p, "05", [("ta1 shi4 lao3shi1 .", "她是老师。", "ta1 shi4 lao3shi1 。", True), ("wo3 shi4 Xiao3ming2 .", "我是兰兰。", "wo3 shi4 Lan2lan2 。", False)]))
        p.part("yuedu", "11", k11(p, "11", [("tree", "tree"), ("ball", "cat"), ("apple", "apple")], examples=1))
        p.part("yuedu", "14", k14(p, "14", [("他是谁？", "ta1 shi4 shei2 ？", [("他是我爸爸。", "ta1 shi4 wo3 ba4ba5 。"), ("我很好。", "wo3 hen3 hao3 。"), ("再见！", "zai4jian4 ！"), ("不客气。", "bu2 ke4qi5 。"), ("是。", "shi4 。"), ("谢谢！", "xie4xie5 ！")], "A")]))
        p.part("shuxie", "21", k21(p, "21", [(["是", "我", "小明"], "BAC"), (["好", "老师"], "BA")]))
    p.write()
    return p

papers = [mock("test1", False, 1), mock("test2", False, 2), mock("test4", True, 3), mock("test6", True, 4),
          homework("work01", "exercise01", 1), homework("work02", "exercise02", 2)]

# The listening section's clips of a mock test, by the names the exam scene plays them: the level's greeting,
# the start, each part's introduction, the count of a part of 5 or 10 questions, the clip before each part's
# scored questions (numbered by the questions before them; test4 counts its third group differently), the end.
LEVEL = {"test1": ("MS101", "yi1"), "test2": ("MS201", "er4"), "test4": ("MS401", "san1"), "test6": ("MS601", "si4")}
ORDINAL = ["yi1", "er4", "san1", "si4"]

def group_clip(n, stem):
    k = n // 5 + 8 if n < 10 else n // 5 + (10 if stem == "test4" else 8) if n < 20 else n // 5 + 10
    return "MS%03d" % k

def section_clips(p):
    level, number = LEVEL[p.stem]
    clips = {level: ["YCT %s ji2 mo2ni3 kao3shi4 ." % number],
             "MS000": ["ting1li4 kao3shi4 xian4zai4 kai1shi3 ."],
             "MS001": ["ting1li4 kao3shi4 jie2shu4 le5 ."]}
    before = 0
    for k, part in enumerate(p.parts["tingli"]):
        num1, num2 = int(part["num1"]), int(part["num2"])
        if num2 == 0:
            continue
        clips["MS%03d" % (k + 2)] = ["di4 %s bu4fen5 ." % ORDINAL[k]]
        if num2 == 5:
            clips["MS006"] = ["yi2 gong4 wu3 ge4 ti2 ."]
        if num2 == 10:
            clips["MS007"] = ["yi2 gong4 shi2 ge4 ti2 ."]
        if num1 > 0:
            clips.setdefault(group_clip(before, p.stem), ["xia4mian4 kai1shi3 zuo4 ti2 ."])
        before += num2
    return clips

# The instruction clips of the mock tests (their own words: listen carefully, each recording plays twice).
INSTR = {"test1": "MS100", "test2": "MS200", "test4": "MS400", "test6": "MS600"}
media_path = "content/media-src/media.json"
pictures, sounds = {}, {}
for p in papers:
    for t in sorted(p.pictures):
        pictures["%s/%s.png" % (p.folder, pic(t))] = t
    for name, lines in p.sounds.items():
        sounds["%s/%s.mp3" % (p.folder, name)] = lines
    if p.stem in INSTR:
        sounds["%s/%s.mp3" % (p.folder, INSTR[p.stem])] = [
            {"voice": V_TEACHER, "pinyin": "tong2xue2men5 hao3 ! xian4zai4 shi4 ting1li4 kao3shi4 ."},
            {"voice": V_TEACHER, "pinyin": "mei3 ge4 ti2 ting1 liang3 bian4 . qing3 ren4zhen1 ting1 ."}]
        for name, lines in section_clips(p).items():
            sounds["%s/%s.mp3" % (p.folder, name)] = [{"voice": V_TEACHER, "pinyin": l} for l in lines]
# Edit the manifest's text: the papers' pictures go first into "pictures", their sounds into "sounds" (before "lessons").
import re as _re
text = open(media_path, encoding="utf-8").read()
text = "\n".join(l for l in text.split("\n") if not _re.match(r'^    "(test\d|exercise\d\d)/', l))
text = _re.sub(r'  "sounds": \{\n(?:.*\n)*?  \},\n', "", text)
pic_lines = "".join('    "%s": { "svg": "pictures/thing.tpl.svg", "vars": { "pic": "%s" } },\n' % (k, v) for k, v in pictures.items())
text = text.replace('  "pictures": {\n', '  "pictures": {\n' + pic_lines, 1)
def line(parts):
    return "[ " + ", ".join('{ "voice": "%s", "pinyin": "%s" }' % (x["voice"], x["pinyin"]) for x in parts) + " ]"
sound_lines = ",\n".join('    "%s": %s' % (k, line(v)) for k, v in sounds.items())
text = text.replace('  "lessons": {', '  "sounds": {\n' + sound_lines + '\n  },\n  "lessons": {', 1)
open(media_path, "w", encoding="utf-8").write(text)

# Where each paper and its media go: a mock test into its volume's base pack, a homework into its lesson's exercise pack.
plan = {}
for p in papers:
    files = {"%s/%s.json" % (p.folder, p.stem): "papers/%s.json" % p.stem}
    for t in sorted(p.pictures):
        files["%s/%s.png" % (p.folder, pic(t))] = "media/%s/%s.png" % (p.folder, pic(t))
    for name in list(p.sounds) + ([INSTR[p.stem]] + list(section_clips(p)) if p.stem in INSTR else []):
        files["%s/%s.mp3" % (p.folder, name)] = "media/%s/%s.mp3" % (p.folder, name)
    plan[p.stem] = files
json.dump(plan, open("content/papers/plan.json", "w"), ensure_ascii=False, indent=1)

# Name the papers and their media in the course sources, editing their text so the rest keeps its form.
import re

def entries(files, indent):
    return ",\n".join('%s"%s": "%s"' % (" " * indent, k, v) for k, v in files.items())

def lesson_section(path, files):
    text = open(path, encoding="utf-8").read().rstrip()
    cut = text.find(',\n  "exercise": {')
    if cut >= 0:
        text = text[:cut] + "\n}"
    assert text.endswith("}")
    body = text[:-1].rstrip()
    text = body + ',\n  "exercise": {\n    "media": {\n' + entries(files, 6) + "\n    }\n  }\n}\n"
    open(path, "w", encoding="utf-8").write(text)

def volume_media(path, files):
    lines = open(path, encoding="utf-8").read().rstrip().split("\n")
    lines = [l for l in lines if not re.match(r'^\s*"test\d/', l)]
    text = "\n".join(lines)
    text = re.sub(r',\n  "media": \{\s*\}', "", text)
    m = re.search(r'\n  "media": \{\n', text)
    if m:
        rest = text[m.end():]
        close = rest.index("\n  }")
        inner = rest[:close].rstrip().rstrip(",")
        text = text[:m.end()] + entries(files, 4) + (",\n" + inner if inner.strip() else "") + rest[close:]
    else:
        body = text[:-1].rstrip()
        text = body + ',\n  "media": {\n' + entries(files, 4) + "\n  }\n}"
    open(path, "w", encoding="utf-8").write(text + "\n")

for stem, vol in (("test1", 1), ("test2", 2), ("test4", 4), ("test6", 6)):
    volume_media("content/volume%d/volume.json" % vol, plan[stem])
lesson_section("content/volume1/lesson01.json", plan["work01"])
lesson_section("content/volume1/lesson02.json", plan["work02"])
