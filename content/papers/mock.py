"""The mock tests: the question kinds of the real YCT papers, each written by the function named for what it asks,
the papers at the size of levels 1 to 4, and the clips of their listening sections."""
from words import LOOK_ALIKE, LEVEL_WORDS
from sentences import QA, WRONG, STATEMENTS, GAPS, TILES
import scenes
from paper import Paper, question, LETTERS, V_TEACHER, V_BOY, V_GIRL, pinyin, hanzi, spoken
from draw import Draw, LIKE, NOUNS, NUMBERS, SAID_BEFORE, about, asks, clash, deal, place, verdicts, pool
from games import UNNAMED
from checks import first_free, shuffled, scenes_once, keys_do_not_run
from output import refuse


def picture_and_sentence_heard(p, d, key, count, examples, voice=V_TEACHER, dialogue=False):
    # Listening: a picture and a sentence naming it or another word of its sort; right or wrong.
    out = []
    named = lambda w: "zhe4 shi4 %s ." % pinyin(w)
    top = [w for w in LEVEL_WORDS[d.level] if w in d.pool]
    if d.level > 1:
        # A scored question's picture is of the level's own words and so is the word said of it when it is wrong: a
        # YCT 1 word alone, the picture's or the one heard, would decide it. The examples show the words below.
        keys = verdicts(d.r, count, examples, d.mock, part=p.where(key))
        shown = d.nouns(examples, keep=lambda w: w not in LOOK_ALIKE and w not in top, line=named)
        things = shown + d.nouns(count - examples, keep=lambda w: w not in LOOK_ALIKE and w in top and not clash(w, shown), line=named)
    else:
        things = d.nouns(count, keep=lambda w: w not in LOOK_ALIKE, line=named)
        keys = verdicts(d.r, count, examples, d.mock, part=p.where(key))
    # A wrong word is heard once in the part and names none of its pictures, of the paper's own level when it can be.
    heard = set(things)
    for i, (thing, right) in enumerate(zip(things, keys)):
        if right:
            said = thing
        else:
            keep = lambda w: w not in LOOK_ALIKE and w not in heard and d.fresh(w, thing)
            among = None if d.level == 1 else top if i >= examples else [w for w in d.pool if w not in top]
            said = d.other(thing, keep=keep, among=among)[0]
        heard.add(said)
        line = "zhe4 shi4 %s ." % pinyin(said)
        d.ask(said, thing, line, example=i < examples)
        lines = [{"voice": V_GIRL, "pinyin": spoken(asks(thing)[1])}, {"voice": V_BOY, "pinyin": line}] if dialogue else [{"voice": voice, "pinyin": line}]
        out.append(question(p.qid(), key, 1 if i < examples else 0, sound=p.say(lines), picture=p.picture(thing), Ranswer="R" if right else "W"))
    return out


def picture_of_word_heard(p, d, key, count, examples, dialogue=False, among=None):
    # Listening: three pictures; the one heard (in a dialogue: what the child likes).
    out = []
    keep = (lambda w: w in LIKE) if dialogue else (lambda w: True)
    liked = (lambda w: "wo3 xi3huan5 %s ." % pinyin(w)) if dialogue else None
    for i, (said, letter) in enumerate(zip(d.nouns(count, keep, among, line=liked), deal(d.r, count, "ABC", steady=d.mock, part=p.where(key)))):
        d.ask(said, line=liked and liked(said), example=i < examples)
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


def groups_of_six(d, part, count, keep=lambda w: True, line=None, among=None):
    # Matching parts: each group of questions shares six options, each question answers a different one (line(word):
    # the sentence said of its picture).
    groups, left = [], count
    while left > 0:
        n = min(6, left)
        options = d.nouns(6, keep, among=among, line=line)
        before = [LETTERS[o.index(w)] for o, ws in groups for w in ws]
        answers = first_free(part, 200, lambda: d.r.sample(options, n), lambda dealt: before + [LETTERS[options.index(w)] for w in dealt], d.mock)
        for w in answers:
            # The part's example is the first question of its first group.
            d.ask(w, line=line and line(w), example=not groups and w == answers[0])
        groups.append((options, answers))
        left -= n
    return groups


def six_pictures_dialogues_heard(p, d, key, count, examples, among=None):
    # Listening: six pictures shared by the part's questions (the example first), a short exchange about one each.
    out, i = [], 0
    for options, answers in groups_of_six(d, p.where(key), count, line=lambda w: about(w)[1][1], among=among):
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
    for i, (((qc, qp), answer, wrong), letter) in enumerate(zip(items, deal(d.r, len(items), "ABC", steady=d.mock, part=p.where(key)))):
        options = place(answer, [WRONG[level][w] for w in wrong], letter, d.r)
        e = dict(sound=p.say([{"voice": V_BOY, "pinyin": spoken(qp)}]), Ranswer=letter)
        for L, (oc, op) in zip("ABC", options):
            e["answerC" + L], e["answerP" + L] = oc, op
        out.append(question(p.qid(), key, 1 if i < examples else 0, **e))
    return out


def statement_heard(p, d, key, items, examples):
    # Listening: a sentence heard; a written statement, right or wrong by what was heard.
    out, scored = [], items[examples:]
    # The scored ones in a dealt order of their verdicts, whatever order the list has them in.
    keys = shuffled(d.r, [right for _, _, right in scored], [right for _, _, right in items[:examples]], steady=True, part=p.where(key))
    rights, wrongs = [x for x in scored if x[2] == "R"], [x for x in scored if x[2] != "R"]
    items = items[:examples] + [(rights if k == "R" else wrongs).pop(0) for k in keys]
    for i, (said, (c, pp), right) in enumerate(items):
        out.append(question(p.qid(), key, 1 if i < examples else 0, sound=p.say([{"voice": V_TEACHER, "pinyin": said}]),
                            questionC=[c], questionP=[pp], Ranswer=right))
    return out


def picture_and_three_names_heard(p, d, key, count, examples, sentences=False, among=None):
    # Listening: a picture; three spoken names of its sort, the one that names it.
    out = []
    named = (lambda w: "zhe4 shi4 %s ." % pinyin(w)) if sentences else None
    for i, (thing, letter) in enumerate(zip(d.nouns(count, among=among, line=named), deal(d.r, count, "ABC", steady=d.mock, part=p.where(key)))):
        d.ask(thing, line=named and named(thing), example=i < examples)
        options = place(thing, d.other(thing, 2, among=among), letter, d.r)
        said = [("zhe4 shi4 %s ." % pinyin(o)) if sentences else pinyin(o) for o in options]
        lines = [{"voice": V_TEACHER, "pinyin": spoken(asks(thing)[1])}] + [{"voice": V_GIRL, "pinyin": x} for x in said]
        out.append(question(p.qid(), key, 1 if i < examples else 0, sound=p.say(lines), picture=p.picture(thing), Ranswer=LETTERS[options.index(thing)]))
    return out


def picture_and_word_read(p, d, key, count, examples):
    # Reading: a picture and a written word of its sort; right or wrong.
    out = []
    things = d.nouns(count, keep=lambda w: w not in LOOK_ALIKE)
    # A wrong word is written once in the part and names none of its pictures.
    written = set(things)
    for i, (thing, right) in enumerate(zip(things, verdicts(d.r, count, examples, d.mock, part=p.where(key)))):
        named = thing if right else d.other(thing, keep=lambda w: w not in LOOK_ALIKE and w not in written and d.fresh(w, thing))[0]
        written.add(named)
        d.ask(named, thing, example=i < examples)
        out.append(question(p.qid(), key, 1 if i < examples else 0, picture=p.picture(thing), questionC=[hanzi(named)], questionP=[pinyin(named)],
                            Ranswer="R" if right else "W"))
    return out


def six_pictures_sentences_read(p, d, key, count, examples):
    # Reading: six pictures shared by the part's questions; a written sentence about one each.
    out, i = [], 0
    for options, answers in groups_of_six(d, p.where(key), count, line=lambda w: about(w)[1][1]):
        for named in answers:
            c, pp = about(named)[1]
            e = dict(questionC=[c], questionP=[pp], Ranswer=LETTERS[options.index(named)])
            for L, t in zip("ABCDEF", options):
                e["answerTu" + L] = p.picture(t)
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
        first_free(p.where(key), 200, lambda: d.r.shuffle(options) or options,
                   lambda dealt: [q["Ranswer"] for q in out] + [LETTERS[dealt.index(a)] for _, a, _ in group], d.mock)
        for (qc, qp), a, _ in group:
            e = dict(questionC=[qc], questionP=[qp], Ranswer=LETTERS[options.index(a)])
            for L, (oc, op) in zip("ABCDEF", options):
                e["answerC" + L], e["answerP" + L] = oc, op
            out.append(question(p.qid(), key, 1 if i < examples else 0, **e))
            i += 1
    return out


def answer_to_question_read(p, d, key, items, examples, level):
    # Reading: a written question; three written answers, its own and its two wrong ones.
    out = []
    for i, (((qc, qp), a, wrong), letter) in enumerate(zip(items, deal(d.r, len(items), "ABC", steady=d.mock, part=p.where(key)))):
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
        if len(words) < 2 or len(set(words)) < len(words):
            # One tile has no order to find; with two alike, the key could not say which goes where.
            refuse(p.where(key), "the tiles %s cannot be put out of order: %s" % (
                " ".join(words), "there is one" if len(words) < 2 else "two of them are alike"))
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
    for i, ((c, pp, right, wrong), letter) in enumerate(zip(gaps, deal(d.r, len(gaps), LETTERS, steady=d.mock, part=p.where(key)))):
        if len(wrong) != len(LETTERS) - 1 or right in wrong:
            refuse(p.where(key), "the gap sentence %s offers %s beside %s: seven other words, one a box" % (c, " ".join(wrong), right))
        e = dict(questionC=[c], questionP=[pp], Ranswer=letter)
        for L, w in zip(LETTERS, place(right, wrong, letter, d.r)):
            e["answerXuan" + L] = w
        out.append(question(p.qid(), key, 1 if i < examples else 0, **e))
    return out


# ---- the picture parts of YCT 3 and 4: scenes of what someone is doing or where something is (scenes.py) ----
def scene_picture(p, s):
    p.scenes[s.key] = s
    return "scene_" + s.key


def scene_verdicts(p, d, key, items):
    # A right-or-wrong part's items: (scene shown, scene said instead or None); its examples show one right, then one wrong.
    if items[0][1] is not None or items[1][1] is None:
        refuse(p.where(key), "its examples show %s and %s: one right, then one wrong" % (items[0][0].key, items[1][0].key))
    for shown, said in items:
        if said is not None and {shown.key, said.key} in [{shown.subject + "_" + a for a in n} for n in scenes.NEAR_ACTS]:
            refuse(p.where(key), "%s is said of %s, whose picture could show it" % (said.key, shown.key))
    # The scored ones in a dealt order of their verdicts, whatever order the part lists them in.
    scored = items[2:]
    keys = shuffled(d.r, ["R" if said is None else "W" for _, said in scored], "RW", steady=True, part=p.where(key))
    rights, wrongs = [x for x in scored if x[1] is None], [x for x in scored if x[1] is not None]
    items = items[:2] + [(rights if k == "R" else wrongs).pop(0) for k in keys]
    return [(shown, said or shown, said is None) for shown, said in items]


def scene_and_sentence_heard(p, d, key, items, examples, dialogue=False):
    # Listening: a scene and a sentence said of it (in a dialogue: its question, and an answer); right or wrong.
    out = []
    for i, (shown, said, right) in enumerate(scene_verdicts(p, d, key, items)):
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
    for i, (shown, said, right) in enumerate(scene_verdicts(p, d, key, items)):
        out.append(question(p.qid(), key, 1 if i < examples else 0, picture=scene_picture(p, shown), questionC=[said.statement[0]],
                            questionP=[said.statement[1]], Ranswer="R" if right else "W"))
    return out


def six_scenes(p, d, key, groups, count, examples, ask):
    # Six scenes shared by a group of questions, each the answer of one, asked in an order of their own; the last
    # group may offer a scene that answers none (count questions in all).
    out, i = [], 0
    for group in groups:
        options, order = list(group), list(group)

        def shuffle():
            d.r.shuffle(options)
            d.r.shuffle(order)
            if not out:
                # The example on the plainest words the part has: the scored questions keep the level's.
                order.insert(0, order.pop(order.index(min(order, key=lambda s: s.words))))
            return order
        first_free(p.where(key), 200, shuffle, lambda dealt: [q["Ranswer"] for q in out] + [LETTERS[options.index(s)] for s in dealt[:count - i]], True)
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

    def shuffle():
        d.r.shuffle(options)
        d.r.shuffle(order)
        return order
    first_free(p.where(key), 200, shuffle, lambda dealt: [LETTERS[options.index(s)] for s in dealt], True)
    out = []
    for i, s in enumerate(order):
        e = dict(picture=scene_picture(p, s), Ranswer=LETTERS[options.index(s)], questionC=["看图。", s.question[0]], questionP=["kan4 tu2 。", s.question[1]])
        for L, t in zip("ABCDEF", options):
            e["answerC" + L], e["answerP" + L] = t.phrase
        out.append(question(p.qid(), key, 1 if i < examples else 0, **e))
    return out


def scene_and_three_told(p, d, key, items, examples, heard):
    # A picture and three sentences of it in YCT 4's forms, only one of them true (heard: spoken after the question it
    # answers; read: written on the cards under it).
    places = [i % 3 for i in range(len(items))]
    first_free(p.where(key), 200, lambda: d.r.shuffle(places) or places, lambda dealt: [LETTERS[k] for k in dealt], True)
    out = []
    for i, s in enumerate(items):
        right, wrong = s.options[0], s.options[1:]
        options = place(right, wrong, LETTERS[places[i]], d.r)
        if heard:
            e = dict(sound=p.say([{"voice": V_TEACHER, "pinyin": spoken(s.question[1])}] + [{"voice": V_GIRL, "pinyin": spoken(o[1])} for o in options]))
        else:
            for o in options:
                if not scenes.fits_card(o):
                    refuse(p.where(key), "the scene %s's sentence %s does not fit its card" % (s.key, o[0]))
            e = {}
            for L, (c, pp) in zip("ABC", options):
                e["answerC" + L], e["answerP" + L] = c, pp
        out.append(question(p.qid(), key, 1 if i < examples else 0, picture=scene_picture(p, s), Ranswer=LETTERS[options.index(right)], **e))
    return out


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
        # YCT 1 pictures few things: the words heard alone (part 2) and the numbers (part 6) leave them to the sentences;
        # the clock of 几点 is a time, not a word to hear.
        p.part("tingli", "02", picture_of_word_heard(p, d, "02", 6, 1, among=[w for w in d.wide if w not in NOUNS and w not in NUMBERS and w not in UNNAMED]))
        p.part("tingli", "03", six_pictures_dialogues_heard(p, d, "03", 6, 1))
        p.part("tingli", "06", picture_and_three_names_heard(p, d, "06", 6, 1, among=NUMBERS))
        d.given = set()
        p.part("yuedu", "11", picture_and_word_read(p, d, "11", 7, 2))
        p.part("yuedu", "12", six_pictures_sentences_read(p, d, "12", 6, 1))
        p.part("yuedu", "14", six_answers_read(p, d, "14", [qa[k] for k in (0, 18, 12, 1, 19, 13)], 1))
    elif level == 2:
        sc = scenes.PAPERS[stem]
        scenes_once(p, level)
        p.part("tingli", "01", picture_and_sentence_heard(p, d, "01", 7, 2))
        # Six things in their places, two of each: where is it?
        p.part("tingli", "03", six_scenes_dialogues_heard(p, d, "03", sc["03"], 6, 1))
        p.part("tingli", "02", picture_of_word_heard(p, d, "02", 6, 1, dialogue=True))
        p.part("tingli", "04", answer_to_question_heard(p, d, "04", qa[0:6], 1, 2))
        d.given = set()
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
        d.given = set()
        p.part("yuedu", "11", scene_and_sentence_read(p, d, "11", sc["11"], 2))
        p.part("yuedu", "13", scene_and_six_phrases_read(p, d, "13", sc["13"], 1))
        p.part("yuedu", "14", six_answers_read(p, d, "14", qa[11:17], 1))
        p.part("yuedu", "18", answer_to_question_read(p, d, "18", qa[17:28], 1, 3))
    else:
        sc = scenes.PAPERS[stem]
        scenes_once(p, level)
        p.part("tingli", "01", scene_and_sentence_heard(p, d, "01", sc["01"], 2, dialogue=True))
        p.part("tingli", "06", scene_and_three_told(p, d, "06", sc["06"], 1, heard=True))
        p.part("tingli", "04", answer_to_question_heard(p, d, "04", qa[0:11], 1, 4))
        p.part("tingli", "05", statement_heard(p, d, "05", STATEMENTS[4], 2))
        d.given = set()
        p.part("yuedu", "12", six_scenes_sentences_read(p, d, "12", sc["12"], 6, 1))
        p.part("yuedu", "14", six_answers_read(p, d, "14", qa[11:22], 1, spare=qa[22:23]))
        p.part("yuedu", "16", scene_and_three_told(p, d, "16", sc["16"], 1, heard=False))
        p.part("yuedu", "13", scene_and_six_phrases_read(p, d, "13", sc["13"], 1))
        d.given = set()
        p.part("shuxie", "21", tiles_in_order(p, d, "21", TILES, 1))
        p.part("shuxie", "22", word_for_gap(p, d, "22", GAPS, 1))
    keys_do_not_run(p)
    p.write()
    SAID_BEFORE.update(d.said)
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
        if num1 == 0:
            refuse(p.where(part["type"]), "a listening part without an example has no introduction")
        clips["MS%03d" % (k + 2)] = ["di4 %s bu4fen5 ." % ORDINAL[k]]
        if num2 == 5:
            clips["MS006"] = ["zhe4 yi2 bu4fen5 you3 wu3 ge4 ti2 ."]
        if num2 == 10:
            clips["MS007"] = ["zhe4 yi2 bu4fen5 you3 shi2 ge4 ti2 ."]
        clips[group_clip(before, p.stem)] = ["xian4zai4 kai1shi3 di4 %s ti2 ." % number(before + 1)]
        before += num2
    clips[INSTR[p.stem]] = ["tong2xue2men5 hao3 ! xian4zai4 shi4 ting1li4 kao3shi4 .", "mei3 ge4 ti2 ting1 liang3 bian4 . qing3 ren4zhen1 ting1 ."]
    return clips
