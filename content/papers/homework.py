"""Every lesson's homework: from lesson 03 on its words heard and read; lessons 01 and 02 their own."""
import random

from words import WORDS, LOOK_ALIKE
from paper import Paper, question, LETTERS, V_TEACHER, V_GIRL, hanzi, pinyin, paper_file
from draw import Draw, PEOPLE, NUMBERS, COLOURS, NOUNS, asks, clash, deal, place
from checks import first_free, shuffled
from output import refuse


# What a homework question asks of a picture, by the question it puts: a wrong pair and the options of a question are of
# one sort, so that neither the question nor the pair gives the answer away.
def sort_asked(word):
    if word in PEOPLE + ["xiao_ming", "lan_lan"]:
        return "people"
    if word in NUMBERS or word in COLOURS or word in ("re", "leng", "xiayu"):
        return asks(word)[0]
    return "things" if word in NOUNS else None


# Those a child has met by lesson 03 (lessons 01 to 03): options beside a person when a lesson's words have too few.
MET = {"people": ["laoshi", "xiao_ming", "lan_lan", "baba", "mama", "gege", "meimei"], "有几个？": NUMBERS}


# 几点's picture is a clock at four o'clock: where a lesson teaches 几点 it is asked as a time (现在几点？), never named
# by a word, and the other times offered are the lesson's own (七点, 八点).
CLOCK, CLOCK_TIME = "jidian", ("四点", "si4 dian3")
CLOCK_OTHER = [("七点", "qi1 dian3"), ("八点", "ba1 dian3")]


def dealt(r, items, right, part):
    """A hand-made right-or-wrong part's items: its example first, the rest in a dealt order of their verdicts."""
    keys = shuffled(r, ["R" if right(x) else "W" for x in items[1:]], ["R" if right(items[0]) else "W"], part=part)
    rights, wrongs = [x for x in items[1:] if right(x)], [x for x in items[1:] if not right(x)]
    return items[:1] + [(rights if k == "R" else wrongs).pop(0) for k in keys]


def homework_verdicts(r, scored, part):
    """The example's R, then the scored verdicts: one to all but one of them right, so that no count gives the last one
    away, in no run a child could learn."""
    rights = r.randint(1, scored - 1)
    keys = shuffled(r, ["R"] * rights + ["W"] * (scored - rights), "R", part=part)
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
                    plan = homework_verdicts(d.r, 4, p.where(kind)) if kind in ("01", "11") else [None] * 5
                    for right in plan:
                        free = lambda w, shown: w not in used_w and shown not in used_p and d.fresh(w, shown) and (w, shown) not in pairs  # noqa: E731
                        if right is False:
                            w, shown = d.r.choice([(w, o) for w in order for o in order if o != w and plain(o) and sort_asked(w)
                                                   and sort_asked(w) == sort_asked(o) and not clash(o, [w]) and free(w, o)
                                                   and CLOCK not in (w, o)])
                            options = None
                        elif kind == "16" and CLOCK in words and free(CLOCK, CLOCK) and any(a[0] == "16" for a in out):
                            # The clock's time is a scored question of its own.
                            w, shown, options = CLOCK, CLOCK, CLOCK_OTHER
                        elif kind == "16":
                            w = next(w for w in order if free(w, w) and w not in ("xuesheng", CLOCK) and sort_asked(w) and others(w, 2))
                            shown, options = w, others(w, 2)
                        else:
                            w = next(w for w in order if free(w, w) and w != CLOCK and (kind == "02" or plain(w)))
                            shown, options = w, (others(w, 2) or d.other(w, 2)) if kind == "02" else None
                        used_w.add(w)
                        used_p.add(shown)
                        pairs.add((w, shown))
                        out.append((kind, w, shown, right, options))
                return out
            except (StopIteration, IndexError):
                continue
        refuse("%s parts %s" % (paper_file(stem), " and ".join(kinds)), "no draw of 400 asks each picture and word of its section once")

    for name, kinds in (("tingli", ("01", "02")), ("yuedu", ("11", "16"))):
        asked = section(kinds)
        for kind in kinds:
            items = [a for a in asked if a[0] == kind]
            letters = deal(d.r, len(items), "ABC", part=p.where(kind)) if kind in ("02", "16") else None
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
                    right = CLOCK_TIME if w == CLOCK else (hanzi(w), pinyin(w))
                    wrong = options if w == CLOCK else [(hanzi(o), pinyin(o)) for o in options]
                    for L, (oc, op) in zip("ABC", place(right, wrong, letters[i], d.r)):
                        q["answerC" + L], q["answerP" + L] = oc, op
                questions.append(q)
            p.part(name, kind, questions)
    p.write()
    return p


def homework_01_02(lesson):
    """Lessons 01 and 02 keep their own homework: lesson 1's greetings and names, lesson 2's numbers and ages."""
    stem = "work%02d" % lesson
    p = Paper("exercise%02d" % lesson, stem)
    # Where each right answer stands is dealt, seeded, as in every other paper.
    r = random.Random(stem)
    if lesson == 1:
        # Six words, each asked of its own picture once; the other right-or-wrong questions pair a word with another's.
        items = []
        for i, (thing, said, right) in enumerate(dealt(r, [("laoshi", "laoshi", True), ("tongxue", "tongxue", True), ("lan_lan", "xiao_ming", False),
                                                         ("zaijian", "tongxue", False), ("xiao_ming", "lan_lan", False)], lambda x: x[2], p.where("01"))):
            items.append(question(p.qid(), "01", 1 if i == 0 else 0, sound=p.word_sound(said), picture=p.picture(thing), Ranswer="R" if right else "W"))
        p.part("tingli", "01", items)
        # What a child says is asked with the lesson's greetings and phrases as the wrong answers (a name could be called
        # while waving), never 再见 beside the greeting's picture nor 你好 beside the goodbye's: both show a child waving.
        items, letters = [], deal(r, 3, "ABC", part=p.where("06"))
        for i, (thing, asked, opts) in enumerate([("nihao", "ta1men5 shuo1 shen2me5 ?", ["lao3shi1 hao3 !", "wo3 hen3 hao3 .", "nihao"]),
                                                  ("xiao_ming", "zhe4 shi4 shei2 ?", ["xiao_ming", "lan_lan", "laoshi"]),
                                                  ("zaijian", "ta1 shuo1 shen2me5 ?", ["tong2xue2men5 hao3 !", "zaijian", "lao3shi1 hao3 !"])]):
            opts = place(thing, [o for o in opts if o != thing], letters[i], r)
            lines = [{"voice": V_TEACHER, "pinyin": asked}] + [{"voice": V_GIRL, "pinyin": pinyin(o) if o in WORDS else o} for o in opts]
            items.append(question(p.qid(), "06", 1 if i == 0 else 0, sound=p.say(lines), picture=p.picture(thing), Ranswer=LETTERS[opts.index(thing)]))
        p.part("tingli", "06", items)
        items = []
        for i, (thing, named) in enumerate(dealt(r, [("lan_lan", "lan_lan"), ("tongxue", "laoshi"), ("laoshi", "xiao_ming")], lambda x: x[0] == x[1], p.where("11"))):
            items.append(question(p.qid(), "11", 1 if i == 0 else 0, picture=p.picture(thing), questionC=[hanzi(named)], questionP=[pinyin(named)],
                                  Ranswer="R" if thing == named else "W"))
        p.part("yuedu", "11", items)
        items, letters = [], deal(r, 4, "ABC", part=p.where("18"))
        for i, (h, pp, opts, right) in enumerate([
                (["你好！"], ["ni3 hao3 ！"], [("你好！", "ni3 hao3 ！"), ("再见！", "zai4jian4 ！"), ("老师再见！", "lao3shi1 zai4jian4 ！")], "A"),
                (["同学们好！"], ["tong2xue2men5 hao3 ！"], [("我叫小明。", "wo3 jiao4 Xiao3 ming2 。"), ("再见！", "zai4jian4 ！"), ("老师好！", "lao3shi1 hao3 ！")], "C"),
                (["同学们，再见！"], ["tong2xue2men5 ， zai4jian4 ！"], [("老师再见！", "lao3shi1 zai4jian4 ！"), ("你好！", "ni3 hao3 ！"), ("我叫兰兰。", "wo3 jiao4 Lan2 lan2 。")], "A"),
                (["你好！我叫兰兰。"], ["ni3 hao3 ！ wo3 jiao4 Lan2 lan2 。"], [("同学们好！", "tong2xue2men5 hao3 ！"), ("你好，兰兰！", "ni3 hao3 ， Lan2 lan2 ！"), ("老师再见！", "lao3shi1 zai4jian4 ！")], "B")]):
            opts = place(opts[LETTERS.index(right)], [o for o in opts if o != opts[LETTERS.index(right)]], letters[i], r)
            e = dict(questionC=h, questionP=pp, Ranswer=letters[i])
            for L, (oc, op) in zip("ABC", opts):
                e["answerC" + L], e["answerP" + L] = oc, op
            items.append(question(p.qid(), "18", 1 if i == 0 else 0, **e))
        p.part("yuedu", "18", items)
    else:
        items, letters = [], deal(r, 4, "ABC", part=p.where("02"))
        for i, (options, said) in enumerate([(["san", "yi", "wu"], "san"), (["er", "si", "qi"], "qi"), (["ba", "liu", "shi"], "shi"),
                                             (["jiu", "wu", "er"], "wu")]):
            options = place(said, [o for o in options if o != said], letters[i], r)
            # The lesson's game has the spoken numbers under these names already: the homework says its own.
            e = dict(sound=p.say([{"voice": V_GIRL, "pinyin": pinyin(said)}]), Ranswer=LETTERS[options.index(said)])
            for L, t in zip("ABC", options):
                e["answerTu" + L] = p.picture(t)
            items.append(question(p.qid(), "02", 1 if i == 0 else 0, **e))
        p.part("tingli", "02", items)
        items = []
        for i, (said, c, pp, right) in enumerate(dealt(r, [("wo3 qi1 sui4 .", "我七岁。", "wo3 qi1 sui4 。", True), ("wo3 ba1 sui4 .", "我六岁。", "wo3 liu4 sui4 。", False),
                                                  ("lao3shi1 , wo3 liu4 sui4 .", "我十岁。", "wo3 shi2 sui4 。", False),
                                                  ("Lan2 lan2 jiu3 sui4 .", "兰兰九岁。", "Lan2 lan2 jiu3 sui4 。", True)], lambda x: x[3], p.where("05"))):
            items.append(question(p.qid(), "05", 1 if i == 0 else 0, sound=p.say([{"voice": V_TEACHER, "pinyin": said}]), questionC=[c], questionP=[pp],
                                  Ranswer="R" if right else "W"))
        p.part("tingli", "05", items)
        items = []
        for i, (thing, named) in enumerate(dealt(r, [("si", "si"), ("ba", "liu"), ("er", "san"), ("jiu", "jiu")], lambda x: x[0] == x[1], p.where("11"))):
            items.append(question(p.qid(), "11", 1 if i == 0 else 0, picture=p.picture(thing), questionC=[hanzi(named)], questionP=[pinyin(named)],
                                  Ranswer="R" if thing == named else "W"))
        p.part("yuedu", "11", items)
        # 老师好！ is answered 同学们好！ alone: 你好！, as fair an answer, is not offered (the song's 你好吗？ asks for 我很好。).
        opts = [("我八岁。", "wo3 ba1 sui4 。"), ("我很好。", "wo3 hen3 hao3 。"), ("同学们好！", "tong2xue2men5 hao3 ！"), ("老师再见！", "lao3shi1 zai4jian4 ！"),
                ("我叫小明。", "wo3 jiao4 Xiao3 ming2 。"), ("六、七、八！", "liu4 、 qi1 、 ba1 ！")]
        asked = [(("你几岁？", "ni3 ji3 sui4 ？"), 0), (("你好吗？", "ni3 hao3 ma5 ？"), 1), (("老师好！", "lao3shi1 hao3 ！"), 2),
                 (("同学们，再见！", "tong2xue2men5 ， zai4jian4 ！"), 3), (("一、二、三、四、五！", "yi1 、 er4 、 san1 、 si4 、 wu3 ！"), 5)]
        answers = [opts[a] for _, a in asked]
        first_free(p.where("14"), 400, lambda: r.shuffle(opts) or opts, lambda dealt: [LETTERS[dealt.index(a)] for a in answers], steady=True)
        items = []
        for i, (qc, qp), answer in [(i, q, opts.index(answers[i])) for i, (q, _) in enumerate(asked)]:
            e = dict(questionC=[qc], questionP=[qp], Ranswer=LETTERS[answer])
            for L, (oc, op) in zip("ABCDEF", opts):
                e["answerC" + L], e["answerP" + L] = oc, op
            items.append(question(p.qid(), "14", 1 if i == 0 else 0, **e))
        p.part("yuedu", "14", items)
        items = []
        for i, (tiles, order) in enumerate([(["几", "你", "岁"], "BAC"), (["岁", "我", "九"], "BCA"), (["七", "岁", "小明"], "CAB")]):
            e = dict(Ranswer=order)
            for L, t in zip(LETTERS, tiles):
                e["answerXuan" + L] = t
            items.append(question(p.qid(), "21", 1 if i == 0 else 0, **e))
        p.part("shuxie", "21", items)
    p.write()
    return p
