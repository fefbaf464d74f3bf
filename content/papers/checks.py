"""The checks every paper must pass: the keys of a part follow no order a child could learn, a mock test's scenes
are each shown once and not above its level, and a mock test of YCT 2 to 4 is not below its level."""
import sys

from words import LEVEL_WORDS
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
