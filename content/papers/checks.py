"""The checks every paper must pass: the keys of a part follow no order a child could learn, a mock test's scenes
are each shown once and not above its level, and a mock test of YCT 2 to 4 is not below its level."""
import re
import sys

from words import LEVEL_WORDS, WORDS
from sentences import QA, WRONG, YCT1_ALSO
from paper import LETTERS
import scenes


def patterned(keys):
    # A run a child could learn: one key throughout, or two taking turns.
    return len(keys) >= 4 and any(all(keys[i] == keys[i + p] for i in range(len(keys) - p)) for p in (1, 2))


def running(keys):
    # Three keys in a row that run through the letters up or down (A B C, E D C) or stay on one (C C C): a child
    # could follow them.
    k = [LETTERS.index(x) if x in LETTERS else None for x in keys]
    return any(None not in k[i:i + 3] and k[i + 1] - k[i] == k[i + 2] - k[i + 1] in (1, 0, -1) for i in range(len(k) - 2))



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



def keys_do_not_run(stem, content):
    for q in content:
        same = [x["Ranswer"] for x in content if x["type"] == q["type"]]
        assert not running(same), "%s part %s: keys %s run through the letters" % (stem, q["type"], " ".join(same))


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
    return WORD_LEVEL[name[4:]] if name.startswith("pic_") else scenes.S[name[6:]].words if name.startswith("scene_") else level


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
        sys.exit("%s: %d of %d scored questions on YCT 1 words, more than a quarter" % (name, low, scored))
    return low, scored
