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
import json, os, re, sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from words import ART, WORDS, LEVEL_WORDS, CONFUSABLE, marks  # noqa: E402
from sentences import PRONOUNS  # noqa: E402
from output import CHECK, read_text, refuse, write_text, write_json, finish  # noqa: E402
from paper import V_TEACHER, hanzi, paper_file  # noqa: E402
from draw import PEOPLE, ANIMALS  # noqa: E402
from checks import across_problems, quarter, paper_problems, matching_problems  # noqa: E402
from mock import mock, section_clips, LEVEL  # noqa: E402
from games import VOLUME_LEVEL, PLANS, lesson_file, lesson_words, exercise_file, spare_words  # noqa: E402
from homework import word_homework, homework_01_02  # noqa: E402


# ---- write everything ----
mocks = [mock("test1", 1), mock("test2", 2), mock("test4", 3), mock("test6", 4)]


def spoken_lines(sounds, folder):
    """A paper's sounds as lines of pinyin, by name: its own clips (sounds["<folder>/<name>.mp3"]) and the shared words."""
    return lambda name: [x["pinyin"] for x in sounds.get("%s/%s.mp3" % (folder, name), [])] or ([WORDS[name][1]] if name in WORDS else [])


for p, level in zip(mocks[1:], (2, 3, 4)):
    quarter(p.stem, p.content, level, spoken_lines({"%s/%s.mp3" % (p.folder, k): v for k, v in p.sounds.items()}, p.folder))
    if CHECK:
        # The committed paper too, as the app reads it (it may have been edited by hand), with the clips the committed
        # media list says.
        path = os.path.join("content/papers", p.stem + ".json")
        if os.path.exists(path):
            with open(path, encoding="utf-8") as f:
                paper = json.load(f)
            committed = json.loads(open("content/media-src/media.json", encoding="utf-8").read()).get("sounds", {})
            quarter(path, paper["content"], level, spoken_lines(committed, p.folder))
homeworks = {1: homework_01_02(1), 2: homework_01_02(2)}
exercises = {}
# Lesson 02 keeps its hand-made game file (the numbers one to ten); every other lesson's is written here.
LAST_LESSON = 60
for lesson in [1] + list(range(3, LAST_LESSON + 1)):
    volume = (lesson - 1) // 10 + 1
    n = (lesson - 1) % 10 + 1
    nn = "%02d" % lesson
    words = lesson_words(volume, n)
    if not len(set(words)) == len(words) >= 6:
        refuse(lesson_file(lesson), "its games' words %s repeat one or are fewer than six" % " ".join(hanzi(w) for w in words))
    exercises[lesson] = (words, exercise_file(nn, words, PLANS[n], spare_words(lesson, words)))
    if lesson > 2:
        # The homework asks each word of its own picture once: more words than the games' ten.
        homeworks[lesson] = word_homework(nn, lesson_words(volume, n, 20, times=True))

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
        if shared_clips.setdefault(name, text) != text:
            refuse(paper_file(p.stem), "its instruction clip %s says %s, where another paper's says %s" % (
                name, " ".join(lines), " ".join(x["pinyin"] for x in shared_clips[name])))
for words, exercise in exercises.values():
    # The words a game offers: its own and the spare ones its wrong answers draw on.
    named = set(words) | {x for q in exercise["content"] for x in q.get("falseA", [])}
    need_card |= named
    need_sound |= named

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
            path = os.path.join(folder, f)
            doc = json.loads(read_text(path))
            for lesson in doc.get("lesson", {}).get("files", {}).values():
                for key, lines in lesson.items() if isinstance(lesson, dict) else ():
                    if re.match(r"content\d+$", key):
                        for name in [l["picture"] for l in lines if l["picture"]]:
                            if not (name.endswith(".png") and name[:-len(".png")] in ART):
                                refuse(path, "a dialogue line names the picture %s, not <word>.png of the shared set" % name)
                            names.add(name)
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
    for w in dict.fromkeys(words + [x for q in exercise["content"] for x in q.get("falseA", [])]):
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
             "the pairs of words whose pictures a child takes for one another (never offered together), and what the mock tests' "
             "comparison pictures hold, by word (a comparison said of a picture is true of it when it holds more of the one).",
    "words": {k: {"hanzi": WORDS[k][0], "pinyin": WORDS[k][1], "level": next(lv for lv, ws in LEVEL_WORDS.items() if k in ws)} for k in sorted(WORDS)},
    "volumeLevels": [VOLUME_LEVEL[v] for v in range(1, 7)],
    "animate": PRONOUNS + sorted(hanzi(w) for w in PEOPLE + ANIMALS + ["xiao_ming", "lan_lan"]),
    "lookAlike": sorted(sorted(pair) for pair in CONFUSABLE),
    "holds": {"scene_" + k: dict(sorted(drawn[k].holds.items())) for k in sorted(drawn) if hasattr(drawn[k], "holds")},
}, 1)

def course_problems(read, heard):
    """What the builder refuses of the papers and the games' matching items, read with read(path) (None: no such
    file) and heard(path of a sound): its spoken lines."""
    out = []
    for p in mocks + [homeworks[k] for k in sorted(homeworks)]:
        path = paper_file(p.stem)
        doc = read(path)
        said = lambda s, f=p.folder: [x["pinyin"] for x in heard("%s/%s.mp3" % (f, s)) or heard("words/%s.mp3" % s) or []]  # noqa: E731
        out += ["%s: %s" % (path, x) for x in paper_problems(doc, said)] if doc else []
    # The mock tests one after another, as a child sits them.
    tests = [(p.stem, read(paper_file(p.stem))) for p in mocks]
    out += ["%s: %s" % (paper_file(stem), x) for stem, x in across_problems([(s, d) for s, d in tests if d])]
    for lesson in range(1, LAST_LESSON + 1):
        doc = read("content/volume%d/lesson%02d.json" % ((lesson - 1) // 10 + 1, lesson))
        for exercise in (doc or {}).get("exercise", {}).get("files", {}).values():
            out += matching_problems(lesson, exercise)
    return out


def on_disk(path):
    return json.load(open(path, encoding="utf-8")) if os.path.exists(path) else None


refused = course_problems(lambda path: json.loads(read_text(path)), sounds.get)
if refused:
    sys.exit("\n".join(dict.fromkeys(refused)))
committed = []
if CHECK:
    # The committed papers and games too, as the app reads them (they may have been edited by hand).
    media = on_disk("content/media-src/media.json") or {}
    committed = list(dict.fromkeys(course_problems(on_disk, media.get("sounds", {}).get)))
finish(committed)
