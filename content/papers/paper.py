"""The record of one question and the paper that holds them, as the app reads a paper."""
import os

from words import WORDS
from output import refuse, write_json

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


def paper_file(stem):
    return "content/papers/%s.json" % stem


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
        if not ex or questions[0]["liti"] != "1":
            refuse(self.where(key), "it does not open with its example")
        self.parts[section].append({"num1": str(ex), "num2": str(len(questions) - ex), "type": key, "score": score})
        self.content.extend(questions)

    def where(self, key):
        """A part of the paper, as a refusal names it."""
        return "%s part %s" % (paper_file(self.stem), key)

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
