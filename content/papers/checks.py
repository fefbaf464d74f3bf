"""The checks every paper must pass: the keys of a part follow no order a child could learn, a mock test's scenes
are each shown once and not above its level, and a mock test of YCT 2 to 4 is not below its level."""
import re

from words import LEVEL_WORDS, WORDS, CONFUSABLE
from sentences import QA, WRONG, YCT1_ALSO
from paper import LETTERS, hanzi
from output import refuse
import scenes


def patterned(keys):
    # A run a child could learn: one key throughout, or two taking turns.
    return len(keys) >= 4 and any(all(keys[i] == keys[i + p] for i in range(len(keys) - p)) for p in (1, 2))


def running(keys):
    # Three keys in a row that run through the letters up or down (A B C, E D C) or stay on one (C C C): a child
    # could follow them.
    k = [LETTERS.index(x) if x in LETTERS else None for x in keys]
    return any(None not in k[i:i + 3] and k[i + 1] - k[i] == k[i + 2] - k[i + 1] in (1, 0, -1) for i in range(len(k) - 2))


def in_pairs(keys):
    # B B A A C C: each key twice, through three pairs or more.
    return len(keys) >= 6 and all(keys[i] == keys[i + 1] for i in range(0, len(keys) - 1, 2))


def taking_turns(keys):
    # R W R W R, A C A C A: two keys by turns, through five or more.
    return len(keys) >= 5 and keys[0] != keys[1] and all(keys[i] == keys[i + 2] for i in range(len(keys) - 2))


def in_option_order(keys):
    # Four keys in a row that go through the options in their order, up or down (A B C D, F E D C).
    k = [LETTERS.index(x) if x in LETTERS else None for x in keys]
    return any(None not in k[i:i + 4] and k[i + 1] - k[i] == k[i + 2] - k[i + 1] == k[i + 3] - k[i + 2] in (1, -1)
               for i in range(len(k) - 3))


def followed(keys):
    """What order a child could follow a part's keys in (its examples' first), or None: the builder refuses it."""
    if in_pairs(keys):
        return "go in pairs"
    if taking_turns(keys):
        return "take turns"
    if in_option_order(keys):
        return "follow the options' order"
    return None


def learnable(keys, steady=False):
    """The order a child could learn anywhere in the keys dealt so far, in words ("R W R W R take turns"), or None:
    what the builder refuses of a whole part, in any stretch of it; one key throughout or two by turns; for a mock
    test (steady) three in a row that are one (R R R) or run through the letters."""
    if patterned(keys):
        return "%s %s" % (" ".join(keys), "are one key throughout" if len(set(keys)) == 1 else "take turns")
    for i in range(len(keys)):
        for j in range(i + 4, len(keys) + 1):
            if followed(keys[i:j]):
                return "%s %s" % (" ".join(keys[i:j]), followed(keys[i:j]))
    if steady:
        for i in range(len(keys) - 2):
            if running(keys[i:i + 3]) or keys[i] == keys[i + 1] == keys[i + 2]:
                return "%s %s" % (" ".join(keys[i:i + 3]), "are one three times in a row" if keys[i] == keys[i + 1] else "run through the letters")
    return None


def first_free(part, tries, deal, keys, steady=False):
    """The first of `tries` seeded deals (deal(): a new one) whose keys (keys(dealt)) hold no order a child could learn.
    A part that none of them deals so is refused, naming the part and the order its last deal held: the part would
    break the rule, and nothing else would say so."""
    rule = None
    for _ in range(tries):
        dealt = deal()
        rule = learnable(keys(dealt), steady)
        if not rule:
            return dealt
    refuse(part, "none of %d deals of its keys is free of an order a child could learn (the last: %s)" % (tries, rule))


def shuffled(r, keys, fixed=(), steady=False, *, part):
    """The keys after the fixed ones (the examples'), in a seeded order in which no stretch is learnable; part: the part
    they key, which is refused when none of 400 shuffles deals them so."""
    keys = list(keys)

    def deal():
        r.shuffle(keys)
        return keys
    return first_free(part, 400, deal, lambda dealt: list(fixed) + dealt, steady)


def part_keys(doc):
    """Each present part of a paper with its keys in order, examples counted: (part key, keys)."""
    out = []
    for section in ("tingli", "yuedu", "shuxie"):
        for entry in doc[section]:
            if entry["num2"] not in ("", "0", " "):
                out.append((entry["type"], [q["Ranswer"] for q in doc["content"] if q["type"] == entry["type"]]))
    return out


def key_problems(doc):
    # Word tiles are keyed by their order in the sentence, not by an option each.
    return ["part %s: its keys %s %s" % (kind, " ".join(keys), followed(keys))
            for kind, keys in part_keys(doc) if int(kind[:2]) != 21 and followed(keys)]


def scenes_once(p, level):
    """Each scene of a paper is shown or said in one question only, and none is above the paper's level."""
    seen = {}
    for part, items in scenes.PAPERS[p.stem].items():
        for x in items:
            for s in (x if isinstance(x, (list, tuple)) else [x]):
                if s is not None:
                    if s.level > level:
                        refuse(p.where(part), "the scene %s is above YCT %d" % (s.key, level))
                    if s.key in seen:
                        refuse(p.where(part), "the scene %s is in part %s too" % (s.key, seen[s.key]))
                    seen[s.key] = part
    return seen


def keys_do_not_run(p):
    """No part of a mock test has keys that run through the letters (A B C, E D C)."""
    for part in dict.fromkeys(q["type"] for q in p.content):
        same = [x["Ranswer"] for x in p.content if x["type"] == part]
        if running(same):
            refuse(p.where(part), "its keys %s run through the letters" % " ".join(same))


WORD_LEVEL = {w: lv for lv, ws in LEVEL_WORDS.items() for w in ws}


def tokens(line):
    """A pinyin line's words, as the YCT 1 list below writes them: marks gone, 不 and 一 in one tone whatever the next
    syllable makes of them, a name (a capital) left out: it needs no word of any level."""
    out = []
    for t in line.split():
        t = re.sub(r"[^A-Za-z0-9]", "", t)
        if not re.search(r"[a-z][1-5]", t, re.I) or t[0].isupper():
            continue
        out.append({"bu2": "bu4", "yi2": "yi1", "yi4": "yi1"}.get(t, t))
    return out


# The YCT 1 words: what test1's questions, answers and statements say, the words of the YCT 1 pictures, and the YCT 1
# words those happen not to say.
YCT1 = set(tokens(" ".join([x[1] for q, a, _ in QA[1] for x in (q, a)] + [x[1] for x in WRONG[1].values()] +
                           [WORDS[w][1] for w in LEVEL_WORDS[1]] + [YCT1_ALSO])))


def plain(line):
    return re.sub(r"[^0-9a-z]", "", line.lower())


# A scene's sentences, each with the level of the scene's words.
SCENE_WORDS = {plain(x[1]): sc.words for sc in scenes.S.values() for x in (sc.statement, sc.answer) + (sc.now or ()) + ((sc.card,) if hasattr(sc, "card") else ())}


def said_level(line, level):
    """1 when a child who knows YCT 1 words only understands the line, else the paper's level. A scene's own sentence
    counts by the scene's words (小明在看书。: YCT 1)."""
    if plain(line) in SCENE_WORDS:
        return 1 if SCENE_WORDS[plain(line)] == 1 else level
    words = tokens(line)
    return 1 if words and all(w in YCT1 for w in words) else level


def picture_level(name, level):
    """A picture's level; one the course does not have counts at the paper's level (paper_problems names it)."""
    if name.startswith("pic_") and name[4:] in WORD_LEVEL:
        return WORD_LEVEL[name[4:]]
    return scenes.S[name[6:]].words if name.startswith("scene_") and name[6:] in scenes.S else level


def on_yct1_words(content, level, said):
    """The scored questions of a mock test (its "content") that a child who knows YCT 1 words only can answer: those
    decided by what they need to be understood. A picture to find, or a right sentence of a picture, needs the words
    of the picture (a word's, or those a scene's sentences say); a wrong one is found out by the picture's words or by
    the sentence's, so either on YCT 1 puts the question there; a question and its answer need both, the sentences
    heard or read of a picture (kinds 6, 13, 16) the key's. said(sound) gives a sound's spoken lines."""
    n = 0
    for q in content:
        if q["liti"] != "0":
            continue
        kind, key = int(q["type"]), q["Ranswer"]
        heard = said(q["sound"]) if q["sound"] else []
        written = [l for l in q["questionP"] if l]
        statements = [l for l in (heard if kind == 1 else written) if not l.rstrip().endswith(("?", "？"))]
        if kind in (1, 11):
            shown = picture_level(q["picture"], level)
            line = min([said_level(l, level) for l in statements] or [level])
            low = shown == 1 if key == "R" else shown == 1 or line == 1
        elif kind in (2, 3, 12):
            low = picture_level(q.get("answerTu" + key, ""), level) == 1
        elif kind == 6:
            low = len(heard) >= 3 and said_level(heard[len(heard) - 3 + LETTERS.index(key)], level) == 1
        elif kind in (13, 16):
            low = said_level(q["answerP" + key], level) == 1
        elif kind in (4, 14, 18):
            asked = heard if kind == 4 else written
            low = bool(asked) and all(said_level(l, level) == 1 for l in asked + [q["answerP" + key]])
        elif kind == 5:
            low = all(said_level(l, level) == 1 for l in heard + written)
        else:
            low = False
        n += low
    return n


def quarter(name, content, level, said):
    """A mock test of YCT 2 to 4 with more than a quarter of its scored questions on YCT 1 words is below its level."""
    scored, low = sum(q["liti"] == "0" for q in content), on_yct1_words(content, level, said)
    if low * 4 > scored:
        refuse(name, "%d of %d scored questions on YCT 1 words, more than a quarter" % (low, scored))
    return low, scored


# ---- what a paper's questions show and say, read from the paper as the app reads it ----
KIND_PICTURE = (1, 6, 11, 13, 16)
KIND_OPTION_PICTURE = (2, 3, 12)
TOKENS = {k: tuple(WORDS[k][1].lower().split()) for k in WORDS}


def said_in(line):
    """The words of the set a line of pinyin says, each as whole tokens (书 is not said by 书包, "shu1bao1")."""
    tokens = line.lower().split()
    return {k for k, t in TOKENS.items() if any(tuple(tokens[i:i + len(t)]) == t for i in range(len(tokens) - len(t) + 1))}


def asked_picture(q):
    """The picture a question asks about: its own, or its key option's; "" for a question without one."""
    kind = int(q["type"][:2])
    if kind in KIND_PICTURE:
        return q["picture"]
    if kind in KIND_OPTION_PICTURE and q["Ranswer"] in "ABCDEF":
        return q.get("answerTu" + q["Ranswer"], "")
    return ""


def named(q, said):
    """The words a question says or writes of its picture: its sound, its stem and its key option."""
    lines = list(said(q["sound"])) if q["sound"] else []
    if int(q["type"][:2]) == 6 and len(lines) > 3 and q["Ranswer"] in "ABC":
        # The question, then the three options spoken: only the key's names the picture.
        lines = [lines[1 + LETTERS.index(q["Ranswer"])]]
    lines += [x for x in q["questionP"] if isinstance(x, str)]
    if q["Ranswer"] in "ABCDEF" and len(q["Ranswer"]) == 1:
        lines.append(q.get("answerP" + q["Ranswer"], ""))
    return set().union(*[said_in(x) for x in lines]) if lines else set()


def shows(picture):
    """What a picture shows, as facts: one drawing is one picture whatever its name (a ball in its box is one fact
    whether 兰兰 put it there or not)."""
    if picture.startswith("scene_") and picture[6:] in scenes.S:
        return set(scenes.S[picture[6:]].shows)
    return {picture}


def flat(text):
    return re.sub(r"[\s，。！？、,.!?]", "", text)


def section_of(q):
    # A word heard is not yet a word read: an example gives away only what its own section asks.
    kind = int(q["type"][:2])
    return "listening" if kind <= 7 else "reading" if kind <= 18 else "writing"


def example_problems(doc, said):
    """A scored question that asks of a word's picture an example showed, or names a word an example named of one:
    the example gives its answer away (头 shown under the head, then 头 written under the sun)."""
    out, examples = [], []
    for q in doc["content"]:
        picture = asked_picture(q)
        if not picture.startswith("pic_"):
            continue
        words, section = named(q, said), section_of(q)
        if q["liti"] == "1":
            examples.append((q["id"], picture, words, section))
            continue
        for eid, ep, ew, es in examples:
            if es == section and (ep == picture or ew & words):
                out.append("question %s asks what the example %s showed (%s)" % (q["id"], eid, " ".join(sorted(
                    hanzi(w) for w in ew & words)) or picture))
    return out


def same_picture_problems(doc):
    """Two questions of one paper that ask of one drawing (under one scene name or two)."""
    out, seen = [], []
    for q in doc["content"]:
        picture = asked_picture(q)
        if not picture.startswith("scene_"):
            continue
        for qid, other in seen:
            if shows(picture) & shows(other):
                out.append("question %s asks of the picture question %s asked of (%s, %s)" % (q["id"], qid, other, picture))
        seen.append((q["id"], picture))
    return out


def subject(picture):
    s = scenes.S.get(picture[6:]) if picture.startswith("scene_") else None
    return s.subject if s else None


def subject_problems(doc):
    """A picture-choice question on scenes whose subject is in one of its pictures alone: the deed or the place is
    never needed (老师在做什么？ of the only teacher)."""
    out = []
    for q in doc["content"]:
        if int(q["type"][:2]) not in KIND_OPTION_PICTURE or q["Ranswer"] not in "ABCDEF":
            continue
        options = [q["answerTu" + L] for L in "ABCDEF" if q.get("answerTu" + L)]
        key = q.get("answerTu" + q["Ranswer"], "")
        if options and all(o.startswith("scene_") for o in options) and subject(key):
            if sum(subject(o) == subject(key) for o in options) == 1:
                out.append("question %s: %s is in one of its pictures alone, so the subject picks it" % (q["id"], subject(key)))
    return out


def printed(q):
    """The texts a question prints: its stem and its written options."""
    return [x for x in q["questionC"] if isinstance(x, str)] + [q.get("answerC" + L, "") for L in "ABCDEF"]


def tiles_problems(doc):
    """A scored ordering question whose sentence another question of the paper prints whole (我七岁 ordered after 我七岁。
    was read)."""
    out = []
    for q in doc["content"]:
        if int(q["type"][:2]) != 21 or q["liti"] == "1":
            continue
        sentence = flat("".join(q.get("answerXuan" + L, "") for L in q["Ranswer"]))
        for other in doc["content"]:
            if other is not q and sentence and any(sentence in flat(t) for t in printed(other)):
                out.append("question %s orders %s, which question %s prints whole" % (q["id"], sentence, other["id"]))
    return out


def sentences_of(picture):
    """The sentences a scene's picture says with its subject named (妈妈在做饭。), heard or read."""
    s = scenes.S.get(picture[6:]) if picture.startswith("scene_") else None
    if not s:
        return set()
    return {flat(s.statement[0])} | ({flat(s.now[0][0])} if s.now else set())


def written_problems(doc):
    """A question that writes the sentence another question's picture says."""
    out = []
    pictures = [(q["id"], q["picture"] or asked_picture(q)) for q in doc["content"]]
    for q in doc["content"]:
        for text in printed(q):
            for qid, picture in pictures:
                if qid != q["id"] and text and flat(text) in sentences_of(picture):
                    out.append("question %s writes %s, the sentence of question %s's picture" % (q["id"], flat(text), qid))
    return out


def shown_words(picture):
    """The words of the picture set a picture shows drawn as the set draws them: a word's own picture its word, a scene
    the word its place is drawn as (兰兰 at the school: 学校)."""
    if picture.startswith("pic_"):
        return {picture[4:]}
    s = scenes.S.get(picture[6:]) if picture.startswith("scene_") else None
    return {s.place} if s and s.place else set()


def look_alike_problems(doc, said):
    """A question of one picture that names, in a sentence or an option, the look-alike of a word the picture shows and
    not that word: the child has two right answers (她还在学校里 of 兰兰 at a house drawn as the school is)."""
    out = []
    for q in doc["content"]:
        pictures = [x for x in [q["picture"]] + [q.get("answerTu" + L, "") for L in "ABCDEF"] if x]
        if len(pictures) != 1 or not shown_words(pictures[0]):
            continue
        shown, kind = shown_words(pictures[0]), int(q["type"][:2])
        heard = list(said(q["sound"])) if q["sound"] else []
        written = [x for x in q["questionP"] if isinstance(x, str) and x]
        # Each thing said or written beside the picture: the statements, the three spoken options of a kind 6, the options.
        units = heard[-3:] if kind == 6 else [l for l in (written if kind == 11 else heard) if not l.rstrip().endswith(("?", "？"))]
        units += [x for x in (q.get("answerP" + L) or q.get("answerC" + L, "") for L in "ABCDEF") if x]
        for unit in units:
            named = said_in(unit)
            if named & shown:
                continue
            for w in sorted(named):
                for s in sorted(x for x in shown if {w, x} in CONFUSABLE):
                    beside = "the picture of %s, which" % hanzi(s) if pictures[0].startswith("pic_") else "%s, whose %s" % (pictures[0], hanzi(s))
                    out.append("question %s names %s beside %s looks like it" % (q["id"], hanzi(w), beside))
    return out


def across_problems(papers):
    """Of the mock tests in the order a child sits them ((stem, paper) each), the scored questions that ask of a drawing
    an earlier one asked of, under its name or another (小明's book in his bag is test4's book in the bag): whatever
    they say of it, the child has met the picture. Each as (stem, problem)."""
    out, before = [], []
    for stem, doc in papers:
        asked = [(q, asked_picture(q)) for q in doc["content"]]
        asked = [(q, picture) for q, picture in asked if picture.startswith("scene_")]
        for q, picture in asked:
            met = next(((s, o, other) for s, o, other in before if shows(picture) & shows(other)), None) if q["liti"] == "0" else None
            if met:
                out.append((stem, "question %s asks of the drawing %s's question %s asked of (%s, %s)" % (q["id"], met[0], met[1], met[2], picture)))
        before += [(stem, q["id"], picture) for q, picture in asked]
    return out


def unknown_pictures(doc):
    """Scene pictures a paper names that the course does not have (a paper edited by hand, or left from an older course)."""
    return ["question %s names %s, a picture the course does not have" % (q["id"], name)
            for q in doc["content"] for field in ["picture"] + ["answerTu" + L for L in "ABCDEF"]
            for name in [q.get(field) or ""] if name.startswith("scene_") and name[6:] not in scenes.S]


def paper_problems(doc, said):
    """What the builder refuses of one paper (said: the spoken lines of a sound of the paper, by its name). A paper
    that names a picture the course does not have is refused for that alone: the other rules read what pictures show."""
    unknown = unknown_pictures(doc)
    if unknown:
        return unknown
    return (key_problems(doc) + example_problems(doc, said) + same_picture_problems(doc) + subject_problems(doc) +
            tiles_problems(doc) + written_problems(doc) + look_alike_problems(doc, said))


def matching_problems(lesson, exercise):
    """A lesson whose matching items hold two pictures a child takes for one another: whatever three the game deals,
    the child must tell them apart."""
    words = [q["tureA"] for q in exercise["content"] if int(q["type"]) >= 20]
    return ["lesson %02d: its matching items %s and %s look alike" % (lesson, hanzi(a), hanzi(b))
            for i, a in enumerate(words) for b in words[i + 1:] if {a, b} in CONFUSABLE]
