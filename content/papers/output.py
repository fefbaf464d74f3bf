"""What a run of make.py writes, by path: read back by later steps, compared with what is on disk (--check) or
written at the end."""
import json, os, sys

CHECK = "--check" in sys.argv[1:]
# What this run writes, by path: read back by later steps, compared (--check) or written at the end.
_written = {}


def refuse(where, what):
    """Stops the build on what breaks a rule, naming where: the file and its item (a part, a question, a scene). A
    refusal, not an assert, so that no way of running the script lets it pass."""
    sys.exit("%s: %s" % (where, what))


def read_text(path):
    return _written[path] if path in _written else open(path, encoding="utf-8").read()


def write_text(path, text):
    _written[path] = text


def write_json(path, doc, indent):
    write_text(path, json.dumps(doc, ensure_ascii=False, indent=indent) + "\n")


def finish(refused=()):
    """Writes what differs; with --check lists it instead, with what the committed files hold that the checks refuse
    (refused), and fails when either is not empty."""
    differ = [p for p in sorted(_written) if not os.path.exists(p) or open(p, encoding="utf-8").read() != _written[p]]
    if CHECK:
        for line in refused:
            print("refused: " + line)
        for p in differ:
            print("differs from what papers/make.py writes: " + p)
        print("%d files written by papers/make.py, %d differ" % (len(_written), len(differ)))
        sys.exit(1 if differ or refused else 0)
    for p in differ:
        with open(p, "w", encoding="utf-8") as f:
            f.write(_written[p])
