"""The words a picture shows, by what a sentence can say of them, and the seeded draw of a paper's words and keys."""
import random, re

from words import ART, CONFUSABLE, LEVEL_WORDS
from paper import LETTERS, pinyin, hanzi, paper_file
from checks import plain, shuffled
from output import refuse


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
            **{w: ("有几个？", "you3 ji3 ge4 ？") for w in NUMBERS},
            **{w: ("这是什么颜色？", "zhe4 shi4 shen2me5 yan2se4 ？") for w in COLOURS},
            **{w: ("天气怎么样？", "tian1qi4 zen3me5yang4 ？") for w in ("re", "leng", "xiayu")},
            tongxue=("他们是谁？", "ta1men5 shi4 shei2 ？"), pengyou=("他们是谁？", "ta1men5 shi4 shei2 ？"),
            nihao=("他们在说什么？", "ta1men5 zai4 shuo1 shen2me5 ？"), zaijian=("他在说什么？", "ta1 zai4 shuo1 shen2me5 ？"),
            chi=("他在做什么？", "ta1 zai4 zuo4 shen2me5 ？"), he=("她在做什么？", "ta1 zai4 zuo4 shen2me5 ？"),
            jidian=("现在几点？", "xian4zai4 ji3 dian3 ？"))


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


class Draw:
    """Deterministic choices for one paper, so running the script again writes the same paper. It keeps what the paper
    has asked so far, each word with the picture it was asked of (heard or read, in any form), so that no question asks
    it again: a picture of a word is asked of by that word once."""

    def __init__(self, seed, pool, level=1):
        # The seed is the paper's stem: a refusal names its file.
        self.r = random.Random(seed)
        self.where = paper_file(seed)
        self.level = level
        # A mock test's keys never run through the letters (A B C, E D C).
        self.mock = False
        self.pool = [w for w in pool if w in NOUNS]
        self.wide = [w for w in pool if w in ART]
        self.next = 0
        self.asked = set()
        self.said = set()
        # The words and pictures the examples of the section so far showed: no scored question of the section names
        # or shows one again, or the example would give its answer away.
        self.given = set()

    def fresh(self, word, shown=None):
        return (word, shown or word) not in self.asked and not {word, shown or word} & self.given

    def ask(self, word, shown=None, line=None, example=False):
        if not self.fresh(word, shown):
            refuse(self.where, "%s asked again of the picture of %s, or after an example of its section showed it" % (hanzi(word), hanzi(shown or word)))
        self.asked.add((word, shown or word))
        if example:
            self.given |= {word, shown or word}
        if line:
            self.said.add((plain(line), shown or word))

    def nouns(self, n, keep=lambda w: True, among=None, line=None):
        """n words not asked of their own pictures yet, none confusable with another: of the pool in turn, or drawn from
        among the words given. Words whose sentence (line(word)) a mock test before this one said of their picture come
        last, so that a child who sits the tests in turn finds few of their sentences again."""
        out = self.draw(n, lambda w: keep(w) and (line is None or (plain(line(w)), w) not in SAID_BEFORE), among, [])
        out = self.draw(n, keep, among, out)
        if len(out) != n:
            refuse(self.where, "a part needs %d words not asked yet and none alike, and finds only %s" % (n, " ".join(hanzi(w) for w in out) or "none"))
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
        refuse(self.where, "no %d words to offer beside %s, none alike" % (n, hanzi(word)))



def deal(r, n, letters, fixed=(), steady=False, *, part):
    """The keys of a part of n questions: the examples' fixed ones, then the letters (or verdicts) in equal shares,
    shuffled, in no run a child could learn (part: the part, refused when no shuffle deals them so)."""
    order = r.sample(letters, len(letters))
    keys = [order[i % len(order)] for i in range(n - len(fixed))]
    return list(fixed) + shuffled(r, keys, fixed, steady, part=part)


def place(right, wrong, letter, r):
    """The options of a question with its right one at the letter's place and the wrong ones around it in any order."""
    options = r.sample(wrong, len(wrong))
    options.insert(LETTERS.index(letter), right)
    return options


def verdicts(r, n, examples, steady=False, *, part):
    # The examples show one right, then one wrong.
    return [k == "R" for k in deal(r, n, "RW", "RW"[:examples], steady, part=part)]


def pool(level):
    return [w for lv in range(level, 0, -1) for w in LEVEL_WORDS[lv]]
