"""The scene pictures of the mock tests of YCT 3 and 4: a picture of what someone is doing or of where something is,
and the sentences the papers say of it. Each scene is drawn from the cast (pictures/_cast.svg), the shared art
definitions and the word pictures of words.py, in the same box as a word's paper picture (about 124 x 96 units around
the origin, floor at y 40). make.py builds each scene once into content/media/scenes/ and names it "scene_<key>" in a
paper, so a scene is never taken for a word of the picture set."""
import re

from words import ART, INK, SKIN, SKIN_LINE, person, use
from output import refuse

FLOOR = 40
GROUND = '<path d="M-60,41 H60" stroke="#E8D2B0" stroke-width="4" stroke-linecap="round"/>'


# ---- who: the cast (with arms and faces), the family figures (without arms) ----
class Actor:
    def __init__(self, who, x=0.0, s=0.26, pose="rest", mirror=False, tilt=0, extra=""):
        self.who, self.x, self.s, self.pose, self.mirror, self.tilt, self.extra = who, x, s, pose, mirror, tilt, extra
        self.y0 = FLOOR - 160 * s

    def at(self, bx, by):
        """A point of the cast's 260 x 420 box in the scene."""
        dx = (bx - 130) * self.s
        return self.x + (-dx if self.mirror else dx), self.y0 + (by - 180) * self.s

    def svg(self):
        flip = " scale(-1 1)" if self.mirror else ""
        tilt = " rotate(%g 0 %g)" % (self.tilt, 160 * self.s) if self.tilt else ""
        return ('<g transform="translate(%g %g)%s%s"><g transform="scale(%g) translate(-130 -180)"><use href="#%s"/><use href="#%s-arms-%s"/>'
                '<use href="#%s-face-%s"/>%s</g></g>') % (self.x, self.y0, tilt, flip, self.s, self.who, self.who, self.pose, self.who,
                                                          "talk" if self.pose == "talk" else "rest", self.extra)

    def hand(self):
        """The raised hand of the talking pose (on the picture's left, or right when mirrored)."""
        return self.at(44 if self.who == "teacher" else 46, 86 if self.who == "teacher" else 108)

    def mouth(self):
        return self.at(130, 136)


# Eyes shut (drawn in the cast's box, over the open ones).
SLEEPING = ('<ellipse cx="108" cy="106" rx="13" ry="14" fill="%s"/><ellipse cx="152" cy="106" rx="13" ry="14" fill="%s"/>'
            '<path d="M98,106 Q108,114 118,106 M142,106 Q152,114 162,106" fill="none" stroke="%s" stroke-width="5" stroke-linecap="round"/>') % (SKIN, SKIN, INK)
FAMILY = {"mama": (0.95, "#6B4A3A", "url(#g-pink)", "#D95C8C", dict(long_hair=True)),
          "baba": (1.0, "#4A3226", "url(#g-blue)", "#2C7CC4", dict(beard=True))}


def family(who, x, s=0.85):
    h, hair, shirt, line, kw = FAMILY[who]
    return '<g transform="translate(%g %g) scale(%g)">%s</g>' % (x, FLOOR * (1 - s), s, person(h, hair, shirt, line, **kw))


def art(key, x, y, s):
    return '<g transform="translate(%g %g) scale(%g)">%s</g>' % (x, y, s, ART[key])


def notes(x, y, s=1.0):
    return ('<g transform="translate(%g %g) scale(%g)" fill="url(#g-purple)" stroke="#6F4BC0" stroke-width="2">'
            '<path d="M0,0 V-16 L10,-19 V-4" fill="none" stroke-width="3"/><ellipse cx="-3" cy="0" rx="4.5" ry="3.5"/><ellipse cx="7" cy="-3" rx="4.5" ry="3.5"/>'
            '<path d="M16,-22 V-36" fill="none" stroke-width="3"/><ellipse cx="13" cy="-22" rx="4.5" ry="3.5"/></g>') % (x, y, s)


# ---- furniture, each standing on the floor ----
def table(x, w=56, top=12):
    return ('<rect x="%g" y="%g" width="6" height="%g" fill="#B07A50" stroke="#8A5A3C" stroke-width="2.5"/>'
            '<rect x="%g" y="%g" width="6" height="%g" fill="#B07A50" stroke="#8A5A3C" stroke-width="2.5"/>'
            '<rect x="%g" y="%g" width="%g" height="7" rx="3" fill="#D8A070" stroke="#8A5A3C" stroke-width="3"/>') % (
        x - w / 2 + 4, top, FLOOR - top, x + w / 2 - 10, top, FLOOR - top, x - w / 2, top - 4, w)


def chair(x, seat=18):
    return ('<rect x="%g" y="%g" width="5" height="%g" fill="#6FB0E0" stroke="#2C7CC4" stroke-width="2.5"/>'
            '<rect x="%g" y="%g" width="5" height="%g" fill="#6FB0E0" stroke="#2C7CC4" stroke-width="2.5"/>'
            '<rect x="%g" y="%g" width="6" height="%g" rx="2" fill="#6FB0E0" stroke="#2C7CC4" stroke-width="2.5"/>'
            '<rect x="%g" y="%g" width="34" height="6" rx="3" fill="url(#g-blue)" stroke="#2C7CC4" stroke-width="3"/>') % (
        x - 15, seat, FLOOR - seat, x + 10, seat, FLOOR - seat, x + 11, seat - 30, 30, x - 17, seat - 3)


def bed(x, w=100):
    return ('<rect x="%g" y="%g" width="8" height="%g" rx="3" fill="#B07A50" stroke="#8A5A3C" stroke-width="3"/>'
            '<rect x="%g" y="8" width="%g" height="14" rx="5" fill="#FFFFFF" stroke="#8FB4D8" stroke-width="3"/>'
            '<rect x="%g" y="20" width="5" height="20" fill="#B07A50" stroke="#8A5A3C" stroke-width="2.5"/>'
            '<rect x="%g" y="20" width="5" height="20" fill="#B07A50" stroke="#8A5A3C" stroke-width="2.5"/>') % (
        x - w / 2 - 4, -6, FLOOR + 6, x - w / 2, w, x - w / 2 + 6, x + w / 2 - 11)


def box_back(x, w=44, top=6):
    return '<path d="M%g,%g L%g,%g H%g L%g,%g Z" fill="#C89868" stroke="#8A5A3C" stroke-width="3" stroke-linejoin="round"/>' % (
        x - w / 2, top, x - w / 2 - 8, top - 10, x + w / 2 + 8, x + w / 2, top)


def box_front(x, w=44, top=6):
    return ('<rect x="%g" y="%g" width="%g" height="%g" rx="3" fill="#E0B070" stroke="#8A5A3C" stroke-width="3"/>'
            '<path d="M%g,%g H%g" stroke="#8A5A3C" stroke-width="2.5"/>') % (x - w / 2, top, w, FLOOR - top, x - w / 2 + 6, top + 10, x + w / 2 - 6)


def tv(x):
    return ('<path d="M%g,-32 L%g,-22 L%g,-32" fill="none" stroke="#8A7A99" stroke-width="3" stroke-linecap="round"/>'
            '<rect x="%g" y="-22" width="48" height="36" rx="6" fill="url(#g-grey)" stroke="#4A3B5C" stroke-width="4"/>'
            '<rect x="%g" y="-17" width="38" height="26" rx="3" fill="#9AD8FF"/>'
            '<g transform="translate(%g -4) scale(0.22)"><use href="#pic-fish"/></g>'
            '<path d="M%g,14 L%g,40 M%g,14 L%g,40" stroke="#6F6290" stroke-width="4" stroke-linecap="round"/>') % (
        x - 8, x, x + 8, x - 24, x - 19, x, x - 10, x - 14, x + 10, x + 14)


def desk(x, w=64):
    return ('<rect x="%g" y="6" width="%g" height="8" rx="3" fill="#D8A070" stroke="#8A5A3C" stroke-width="3"/>'
            '<rect x="%g" y="13" width="%g" height="27" fill="#C89868" stroke="#8A5A3C" stroke-width="3"/>') % (x - w / 2, w, x - w / 2 + 4, w - 8)


def _water():
    # A pool filling the lower half of the card, waves along its top.
    top = "M-56,0 " + " ".join("Q%g,%g %g,0" % (x + 4, -6 if i % 2 == 0 else 6, x + 8) for i, x in enumerate(range(-56, 56, 8)))
    return ('<path d="%s V38 Q56,44 50,44 H-50 Q-56,44 -56,38 Z" fill="#7CC4F4" stroke="#2C7CC4" stroke-width="3" stroke-linejoin="round"/>'
            '<path d="M-40,18 Q-34,14 -28,18 M10,26 Q16,22 22,26 M34,14 Q40,10 46,14" fill="none" stroke="#FFFFFF" stroke-width="3" stroke-linecap="round"/>') % top


WATER = _water()


def speed(x, y):
    return '<path d="M%g,%g H%g M%g,%g H%g M%g,%g H%g" stroke="#8FB4D8" stroke-width="4" stroke-linecap="round"/>' % (
        x, y - 10, x - 16, x + 4, y, x - 14, x, y + 10, x - 16)


# ---- what someone is doing: who -> the picture ----
def _football(a):
    a.x = -16
    return GROUND + a.svg() + art("zuqiu", 20, 32, 0.26) + '<path d="M32,22 Q38,32 32,42 M38,18 Q46,32 38,46" fill="none" stroke="#8FB4D8" stroke-width="3" stroke-linecap="round"/>'


def _reading(a):
    hx, hy = a.at(130, 246)
    return GROUND + a.svg() + '<g transform="translate(%g %g) scale(0.34)"><use href="#pic-book"/></g>' % (hx, hy - 4)


def _drawing(a):
    a.x, a.pose, a.mirror = -22, "talk", True
    hx, hy = a.hand()
    return (GROUND + '<path d="M22,40 L30,-8 L38,40 M30,-8 V40" stroke="#8A5A3C" stroke-width="4" stroke-linecap="round"/>'
            '<rect x="10" y="-34" width="42" height="36" rx="3" fill="#FFFFFF" stroke="#8A5A3C" stroke-width="3"/>'
            '<g transform="translate(31 -17) scale(0.3)"><use href="#pic-flower"/></g>' + a.svg() +
            '<path d="M%g,%g L%g,%g" stroke="#F25C5C" stroke-width="4" stroke-linecap="round"/>' % (hx, hy, hx + 9, hy - 4))


def _singing(a):
    a.pose, a.mirror, a.x = "talk", True, -8
    hx, hy = a.hand()
    mx, my = a.mouth()
    return (GROUND + a.svg() + '<path d="M%g,%g L%g,%g" stroke="#4A3B5C" stroke-width="4" stroke-linecap="round"/>' % (hx, hy, mx + 3, my + 2) +
            '<circle cx="%g" cy="%g" r="4.5" fill="#8A7A99" stroke="#4A3B5C" stroke-width="2"/>' % (mx + 4, my + 1) + notes(26, -8) + notes(40, 12, 0.8))


def _dancing(a):
    a.pose, a.tilt = "talk", -14
    return (GROUND + '<path d="M-30,36 Q0,46 30,36" fill="none" stroke="#FF85B3" stroke-width="3" stroke-dasharray="5 5"/>' + a.svg() +
            '<g fill="url(#g-yellow)" stroke="#D9A01E" stroke-width="2">' + "".join(
                '<path d="M%g,%g l3,7 l7,0 l-6,4 l2,7 l-6,-4 l-6,4 l2,-7 l-6,-4 l7,0 Z"/>' % (x, y) for x, y in ((30, -30), (40, 0), (-44, -10))) + '</g>')


def _swimming(a):
    a.pose, a.x = "talk", -6
    a.y0 += 4
    return a.svg() + WATER + '<path d="M26,-4 Q32,-12 38,-4 M-30,0 Q-26,-8 -20,-2" fill="none" stroke="#4DA8F0" stroke-width="3" stroke-linecap="round"/>'


def _sleeping(a):
    # Lying on the bed, the head on the pillow, under the blanket, the eyes shut.
    a.extra, a.s, a.x, a.y0 = SLEEPING, 0.24, 0, 0
    return ('<rect x="-54" y="-14" width="8" height="54" rx="3" fill="#B07A50" stroke="#8A5A3C" stroke-width="3"/>'
            '<rect x="-46" y="12" width="100" height="14" rx="5" fill="#FFFFFF" stroke="#8FB4D8" stroke-width="3"/>'
            '<rect x="-40" y="24" width="5" height="16" fill="#B07A50" stroke="#8A5A3C" stroke-width="2.5"/>'
            '<rect x="44" y="24" width="5" height="16" fill="#B07A50" stroke="#8A5A3C" stroke-width="2.5"/>'
            '<rect x="-44" y="0" width="30" height="14" rx="6" fill="#E8F6FF" stroke="#8FB4D8" stroke-width="3"/>' +
            '<g transform="translate(6 -2) rotate(-90)">%s</g>' % a.svg() +
            '<path d="M-2,-16 H48 Q56,-16 56,-8 V26 H-2 Z" fill="url(#g-yellow)" stroke="#D9A01E" stroke-width="3" stroke-linejoin="round"/>'
            '<path d="M8,-4 H46 M8,8 H46" stroke="#FFFFFF" stroke-opacity="0.6" stroke-width="3" stroke-linecap="round"/>'
            '<g font-family="Noto Sans CJK SC" font-weight="900" fill="#8FB4D8"><text x="-22" y="-24" font-size="13">Z</text><text x="-10" y="-34" font-size="17">Z</text></g>')


def _tv(a):
    a.x = -26
    return GROUND + tv(26) + a.svg()


def _cooking(a):
    a.x = -22
    body = family(a.who, -22) if a.who in FAMILY else a.svg()
    return (GROUND + body + '<rect x="4" y="14" width="52" height="26" rx="3" fill="url(#g-grey)" stroke="#6F6290" stroke-width="3"/>'
            '<path d="M12,14 Q12,-4 30,-4 Q48,-4 48,14 Z" fill="#8A7A99" stroke="#4A3B5C" stroke-width="3"/>'
            '<path d="M48,4 H58" stroke="#4A3B5C" stroke-width="4" stroke-linecap="round"/>'
            '<path d="M22,-10 Q18,-18 22,-26 M32,-10 Q28,-20 32,-30 M42,-10 Q38,-18 42,-26" fill="none" stroke="#C8C0D8" stroke-width="3" stroke-linecap="round"/>')


def _homework(a):
    a.x = 0
    hx, hy = a.at(188, 250)
    # An exercise book lies open on the desk, ruled, the left page written on; the pencil is at the right page. No
    # other book is near, so the picture is not one of reading or drawing.
    return (a.svg() + desk(0) + '<g transform="skewX(-20)"><rect x="-24" y="-6" width="46" height="14" rx="1.5" fill="#FFFFFF" stroke="#8FB4D8" stroke-width="2"/>'
            '<path d="M-1,-6 V8" stroke="#8FB4D8" stroke-width="2"/>'
            '<path d="M-21,-2 H-4 M-21,2 H-4 M-21,6 H-4 M2,-2 H19 M2,2 H19 M2,6 H19" stroke="#9AD8FF" stroke-width="1.2"/>'
            '<path d="M-19,-3 h3 M-14,-3 h4 M-19,1 h5 M-12,1 h3 M-19,5 h4 M3,-3 h4" stroke="#4A3B5C" stroke-width="1.5" stroke-linecap="round"/></g>'
            '<path d="M%g,%g L%g,%g" stroke="#F25C5C" stroke-width="4" stroke-linecap="round"/>' % (hx, 2, hx - 6, -8))


def _milk(a):
    a.pose, a.mirror, a.x = "talk", True, -10
    mx, my = a.mouth()
    return (GROUND + table(34, 40, 16) + art("niunai", 34, -2, 0.3) + a.svg() +
            '<path d="M%g,%g H%g L%g,%g H%g Z" fill="#FFFFFF" stroke="#8FB4D8" stroke-width="2.5" stroke-linejoin="round"/>' % (
                mx + 4, my - 6, mx + 14, mx + 13, my + 10, mx + 5))


def _noodles(a):
    a.x = -6
    return (a.svg() + table(0, 80, 14) + '<path d="M-16,4 H8 Q6,14 -4,14 Q-14,14 -16,4 Z" fill="url(#g-red)" stroke="#C23B3B" stroke-width="3"/>'
            '<path d="M-12,4 Q-8,-4 -4,4 Q0,-4 4,4" fill="none" stroke="#F0C060" stroke-width="3"/>'
            '<path d="M10,-18 L-2,2 M14,-16 L2,3" stroke="#B07A50" stroke-width="3" stroke-linecap="round"/>')


def _cycling(a):
    a.s = 0.2
    a.y0 = -18
    a.x = -4
    return GROUND + a.svg() + art("zixingche", 0, 14, 0.78) + speed(-38, 6)


def _basketball(a):
    a.pose, a.mirror, a.x = "talk", True, -18
    hx, hy = a.hand()
    return (GROUND + '<path d="M50,40 V-26" stroke="#8A7A99" stroke-width="4"/><rect x="36" y="-40" width="22" height="16" rx="2" fill="#FFFFFF" stroke="#8A7A99" stroke-width="3"/>'
            '<ellipse cx="38" cy="-22" rx="10" ry="3" fill="none" stroke="#F25C5C" stroke-width="3"/>' + a.svg() +
            '<circle cx="%g" cy="%g" r="9" fill="#FF9A3C" stroke="#D8731C" stroke-width="3"/>' % (hx + 4, hy - 10) +
            '<path d="M%g,%g H%g M%g,%g V%g" stroke="#D8731C" stroke-width="2"/>' % (hx - 5, hy - 10, hx + 13, hx + 4, hy - 19, hy - 1))


def _piano(a):
    a.x = -4
    return (a.svg() + '<rect x="-46" y="6" width="92" height="34" rx="4" fill="#4A3B5C" stroke="#2E2440" stroke-width="3"/>'
            '<rect x="-42" y="8" width="84" height="10" fill="#FFFFFF" stroke="#2E2440" stroke-width="1.5"/>'
            '<path d="' + " ".join("M%g,8 V14" % (-38 + 6 * i) for i in range(14)) + '" stroke="#2E2440" stroke-width="3"/>' + notes(40, -10, 0.8))


def _photo(a):
    a.x = -14
    fx, fy = a.at(130, 104)
    return GROUND + a.svg() + art("zhaoxiangji", fx + 8, fy + 2, 0.3) + '<path d="M%g,%g L%g,%g M%g,%g L%g,%g" stroke="#FFC93C" stroke-width="3" stroke-linecap="round"/>' % (
        fx + 22, fy - 6, fx + 30, fy - 12, fx + 23, fy + 2, fx + 32, fy + 2) + '<g transform="translate(44 26) scale(0.3)"><use href="#pic-flower"/></g>'


def _phone(a):
    if a.who in FAMILY:
        body = family(a.who, -8)
        hx, hy = 4, -26
    else:
        a.pose, a.x = "talk", 4
        body = a.svg()
        hx, hy = a.hand()
    side = 1 if a.who in FAMILY else -1
    return (GROUND + body + art("shouji", hx + 4, hy + 4, 0.2) +
            '<path d="M%g,%g Q%g,%g %g,%g M%g,%g Q%g,%g %g,%g" fill="none" stroke="#4DA8F0" stroke-width="3" stroke-linecap="round"/>' % (
                hx + 4 + 14 * side, hy - 2, hx + 4 + 18 * side, hy + 6, hx + 4 + 14 * side, hy + 14,
                hx + 4 + 20 * side, hy - 6, hx + 4 + 26 * side, hy + 6, hx + 4 + 20 * side, hy + 18))


def _washing(a):
    a.x = -2
    return (a.svg() + '<path d="M-40,10 H40 L34,40 H-34 Z" fill="#FFFFFF" stroke="#8FB4D8" stroke-width="4" stroke-linejoin="round"/>'
            '<path d="M24,10 V-8 H8" fill="none" stroke="#8A7A99" stroke-width="5" stroke-linecap="round"/>'
            '<path d="M8,-6 V6 M4,0 V8 M12,0 V8" stroke="#4DA8F0" stroke-width="3" stroke-linecap="round"/>'
            '<circle cx="2" cy="8" r="6" fill="%s" stroke="%s" stroke-width="2.5"/><circle cx="14" cy="8" r="6" fill="%s" stroke="%s" stroke-width="2.5"/>'
            '<g fill="#FFFFFF" stroke="#9AD8FF" stroke-width="2"><circle cx="-6" cy="2" r="3"/><circle cx="22" cy="0" r="3.5"/><circle cx="-2" cy="-6" r="2.5"/></g>') % (
        SKIN, SKIN_LINE, SKIN, SKIN_LINE)


def _running(a):
    a.tilt, a.x = 12, 8
    return GROUND + speed(-14, 0) + a.svg() + '<path d="M-50,36 Q-42,30 -34,36" fill="none" stroke="#C8C0D8" stroke-width="3"/>'


def _brushing(a):
    a.pose, a.mirror, a.x = "talk", True, -6
    hx, hy = a.hand()
    mx, my = a.mouth()
    return (GROUND + a.svg() + '<path d="M%g,%g L%g,%g" stroke="#4DA8F0" stroke-width="5" stroke-linecap="round"/>' % (hx, hy, mx + 2, my) +
            '<g fill="#FFFFFF" stroke="#9AD8FF" stroke-width="2"><circle cx="%g" cy="%g" r="3"/><circle cx="%g" cy="%g" r="2.5"/></g>' % (mx - 5, my + 4, mx + 7, my + 6) +
            '<rect x="30" y="-30" width="26" height="34" rx="4" fill="#E8F6FF" stroke="#8FB4D8" stroke-width="3"/>')


ACTS = {
    # act: (characters, pinyin, YCT level, drawing)
    "tiqiu": ("踢足球", "ti1 zu2qiu2", 3, _football), "kanshu": ("看书", "kan4 shu1", 2, _reading),
    "huahua": ("画画", "hua4hua4", 3, _drawing), "changge": ("唱歌", "chang4ge1", 2, _singing),
    "tiaowu": ("跳舞", "tiao4wu3", 2, _dancing), "youyong": ("游泳", "you2yong3", 3, _swimming),
    "shuijiao": ("睡觉", "shui4jiao4", 2, _sleeping), "dianshi": ("看电视", "kan4 dian4shi4", 2, _tv),
    "zuofan": ("做饭", "zuo4 fan4", 3, _cooking), "zuoye": ("做作业", "zuo4 zuo4ye4", 3, _homework),
    "niunai": ("喝牛奶", "he1 niu2nai3", 2, _milk), "miantiao": ("吃面条", "chi1 mian4tiao2", 3, _noodles),
    "qiche": ("骑自行车", "qi2 zi4xing2che1", 3, _cycling), "lanqiu": ("打篮球", "da3 lan2qiu2", 4, _basketball),
    "gangqin": ("弹钢琴", "tan2 gang1qin2", 4, _piano), "zhaoxiang": ("照相", "zhao4xiang4", 4, _photo),
    "dianhua": ("打电话", "da3 dian4hua4", 2, _phone), "xishou": ("洗手", "xi3 shou3", 3, _washing),
    "paobu": ("跑步", "pao3bu4", 3, _running), "shuaya": ("刷牙", "shua1ya2", 3, _brushing),
}
# Deeds whose pictures a child could take for one another (a page and a pencil): never offered against each other.
NEAR_ACTS = [{"zuoye", "kanshu"}, {"zuoye", "huahua"}]
# who: (name, pinyin, pronoun, its pinyin, the cast's picture)
WHO = {"boy": ("小明", "Xiao3 ming2", "他", "ta1"), "girl": ("兰兰", "Lan2 lan2", "她", "ta1"), "teacher": ("老师", "lao3shi1", "她", "ta1"),
       "mama": ("妈妈", "ma1ma5", "她", "ta1"), "baba": ("爸爸", "ba4ba5", "他", "ta1")}


# ---- where something is: the thing, the place, and what it does there ----
THINGS = {"mao": ("小猫", "xiao3 mao1", "只", "zhi1", "pic-cat", 0.4), "gou": ("小狗", "xiao3 gou3", "只", "zhi1", None, 0.42),
          "qiu": ("球", "qiu2", "个", "ge4", "pic-ball", 0.36), "niao": ("小鸟", "xiao3 niao3", "只", "zhi1", None, 0.3),
          "pingguo": ("苹果", "ping2guo3", "个", "ge4", "pic-apple", 0.3), "shu": ("书", "shu1", "本", "ben3", "pic-book", 0.28),
          "yu": ("小鱼", "xiao3 yu2", "条", "tiao2", "pic-fish", 0.36), "hua": ("花", "hua1", "朵", "duo3", "pic-flower", 0.3),
          "jidan": ("鸡蛋", "ji1dan4", "个", "ge4", None, 0.3), "xigua": ("西瓜", "xi1gua1", "个", "ge4", None, 0.4)}


def thing(key, x, y, s=None, asleep=False):
    _, _, _, _, ref, size = THINGS[key]
    s = size if s is None else s
    body = '<use href="#%s"/>' % ref if ref else ART[key]
    if asleep:
        # The eyes shut (drawn in the picture's own units, over the open ones), and the sleeper's "Zz".
        eye_y = -3 if key == "mao" else -4
        body += ('<g fill="%s"><ellipse cx="-12" cy="%g" rx="8" ry="6.5"/><ellipse cx="12" cy="%g" rx="8" ry="6.5"/></g>'
                 '<path d="M-18,%g q6,5 12,0 M6,%g q6,5 12,0" fill="none" stroke="%s" stroke-width="4" stroke-linecap="round"/>') % (
            "#FFB066" if key == "mao" else "#E8C49A", eye_y, eye_y, eye_y, eye_y, INK)
    out = '<g transform="translate(%g %g) scale(%g)">%s</g>' % (x, y, s, body)
    if asleep:
        out += '<text x="%g" y="%g" font-family="Noto Sans CJK SC" font-weight="900" font-size="12" fill="#8FB4D8">Zz</text>' % (x + 34 * s, y - 34 * s)
    return out


def _on_table(k, asleep=False):
    return GROUND + table(0, 64, 10) + thing(k, 0, -4, asleep=asleep)


def _under_table(k, asleep=False):
    return GROUND + table(0, 70, 0) + thing(k, 0, 30, asleep=asleep)


def _on_chair(k, asleep=False):
    return GROUND + chair(0, 20) + thing(k, -2, 8, asleep=asleep)


def _under_chair(k, asleep=False):
    return GROUND + chair(0, 2) + thing(k, -2, 28, 0.32 if k in ("mao", "gou") else None, asleep=asleep)


def _beside_chair(k, asleep=False):
    return GROUND + chair(-24, 18) + thing(k, 26, 26, asleep=asleep)


def _on_bed(k, asleep=False):
    return bed(0, 96) + thing(k, 10, -2, asleep=asleep)


def _under_bed(k, asleep=False):
    return bed(0, 96) + thing(k, 0, 31, 0.26 if k in ("mao", "gou") else 0.28, asleep=asleep)


def _in_box(k, asleep=False):
    return GROUND + box_back(0, top=10) + thing(k, 0, 0, asleep=asleep) + box_front(0, top=10)


def _in_bag(k, asleep=False):
    # The bag of 书包 open at its top and the book standing in it, its lower half behind the bag's front.
    return (GROUND + '<g transform="translate(0 -6) scale(0.9) translate(0 14)">'
            '<path d="M-12,-24 Q-12,-38 0,-38 Q12,-38 12,-24" fill="none" stroke="#C23B3B" stroke-width="5"/>'
            '<rect x="-28" y="-26" width="56" height="62" rx="16" fill="url(#g-red)" stroke="#C23B3B" stroke-width="4"/>'
            '<ellipse cx="0" cy="-18" rx="21" ry="5" fill="#8A2A2A"/>'
            '<g transform="translate(0 -18) rotate(-6) scale(0.48)"><use href="#pic-book"/></g>'
            '<path d="M-28,-14 Q-28,-18 -21,-18 A21,5 0 0 0 21,-18 Q28,-18 28,-14 V20 Q28,36 12,36 H-12 Q-28,36 -28,20 Z" '
            'fill="url(#g-red)" stroke="#C23B3B" stroke-width="4" stroke-linejoin="round"/>'
            '<rect x="-18" y="4" width="36" height="22" rx="6" fill="#FF9C9C" stroke="#C23B3B" stroke-width="3"/>'
            '<path d="M-6,4 V12 M6,4 V12" stroke="#C23B3B" stroke-width="3"/></g>')


def _in_tree(k, asleep=False):
    return GROUND + '<g transform="translate(0 -2) scale(1.15)"><use href="#pic-tree"/></g>' + thing(k, 14, -30, 0.24, asleep=asleep)


def _in_water(k, asleep=False):
    return WATER + '<g transform="translate(-6 26) scale(0.36)"><use href="#pic-fish"/></g>'


PLACES = {
    # place: (characters, pinyin, drawing of a thing there)
    "zhuo_shang": ("桌子上", "zhuo1zi5 shang5", _on_table), "zhuo_xia": ("桌子下面", "zhuo1zi5 xia4mian4", _under_table),
    "yi_shang": ("椅子上", "yi3zi5 shang5", _on_chair), "yi_xia": ("椅子下面", "yi3zi5 xia4mian4", _under_chair),
    "yi_pang": ("椅子旁边", "yi3zi5 pang2bian1", _beside_chair), "chuang_shang": ("床上", "chuang2shang5", _on_bed),
    "chuang_xia": ("床下面", "chuang2 xia4mian4", _under_bed), "xiang_li": ("箱子里", "xiang1zi5 li3", _in_box),
    "shubao_li": ("书包里", "shu1bao1 li3", _in_bag), "shu_shang": ("树上", "shu4shang5", _in_tree), "shui_li": ("水里", "shui3li3", _in_water),
}
# The YCT level of each thing's and place's words (桌子, 椅子, 床, 书包 of YCT 2; 箱子, 树 of YCT 3).
THING_LEVEL = {"mao": 1, "gou": 1, "qiu": 2, "niao": 1, "pingguo": 1, "shu": 1, "yu": 1, "hua": 2, "jidan": 2, "xigua": 3}
PLACE_LEVEL = {"zhuo_shang": 2, "zhuo_xia": 2, "yi_shang": 2, "yi_xia": 2, "yi_pang": 2, "chuang_shang": 2, "chuang_xia": 2,
               "xiang_li": 3, "shubao_li": 2, "shu_shang": 3, "shui_li": 1}
# A place as an answer written on a small card: one word, "下" for "下面". A one-syllable noun is written as one word
# with its place (chuang2shang5), in sentences too.
SHORT = {"zhuo_xia": ("桌子下", "zhuo1zi5 xia4"), "yi_xia": ("椅子下", "yi3zi5 xia4"), "chuang_xia": ("床下", "chuang2xia4")}
NUMBERS = {1: ("一", "yi4", "yi2"), 2: ("两", "liang3", "liang3"), 3: ("三", "san1", "san1")}


def _count(k, n, place):
    spots = {1: [0], 2: [-15, 15], 3: [-26, 0, 26]}[n]
    if place == "shu_shang":
        perch = [(-18, -26), (18, -28), (0, -44)][:n] if n > 1 else [(16, -28)]
        return GROUND + '<g transform="translate(0 -2) scale(1.15)"><use href="#pic-tree"/></g>' + "".join(thing(k, x, y, 0.3) for x, y in perch)
    return GROUND + table(0, 84, 14) + "".join(thing(k, x, -2, 0.3) for x in spots)


class Scene:
    """One picture and what can be said of it: a sentence, the question it answers and the short answer. `level` is
    the YCT level of what it says (its words and its form), `words` the highest level of its words alone."""

    def __init__(self, key, level, subject, statement, question, answer, phrase, draw, form, words=None):
        self.key, self.level, self.subject, self.form = key, level, subject, form
        self.words = level if words is None else words
        self.now = None
        # What the picture shows, as facts: two scenes that share one are one picture to a child, whatever their names.
        self.shows = {key}
        # The word of the picture set whose picture stands for the place it shows (兰兰 at the school: 学校), or None.
        self.place = None
        self.statement, self.question, self.answer, self.phrase, self._draw = statement, question, answer, phrase, draw

    def svg(self):
        """The picture (drawn only for the scenes a paper shows: a sentence said of another picture needs none)."""
        return self._draw()


def doing(who, act):
    name, name_p, pron, pron_p = WHO[who]
    c, p, level, draw = ACTS[act]
    def svg():
        if who in FAMILY and act not in ("zuofan", "dianhua"):
            refuse("content/papers/scenes.py", "the scene %s_%s: %s is drawn without arms, so there is no picture of %s" % (who, act, who, act))
        return draw(Actor(who))
    out = Scene("%s_%s" % (who, act), level, who, (name + "在" + c + "。", "%s zai4 %s 。" % (name_p, p)),
                (name + "在做什么？", "%s zai4 zuo4 shen2me5 ？" % name_p), (pron + "在" + c + "。", "%s zai4 %s 。" % (pron_p, p)), (c, p), svg, "do")
    # Heard at YCT 4: "正在", the deed under way.
    out.now = (name + "正在" + c + "。", "%s zheng4zai4 %s 。" % (name_p, p)), (pron + "正在" + c + "。", "%s zheng4zai4 %s 。" % (pron_p, p))
    # Its words: the names and 在 are YCT 1, the deed's words its own level (看书: 看 and 书 of YCT 1).
    out.words = 1 if act == "kanshu" else level
    out.shows = {(who, act)}
    return out


def where(k, place, asleep=False):
    name, name_p = THINGS[k][:2]
    c, p, draw = PLACES[place]
    verb = ("睡觉", "shui4jiao4") if asleep else ("", "")
    words = max(THING_LEVEL[k], PLACE_LEVEL[place], 2 if asleep else 1)
    # 在 with a place is YCT 2's (鱼在水里。); where one sleeps, YCT 4's.
    out = Scene("%s_%s%s" % (k, place, "_sleep" if asleep else ""), 4 if asleep else 2, k,
                 (name + "在" + c + verb[0] + "。", ("%s zai4 %s %s 。" % (name_p, p, verb[1])).replace("  ", " ")),
                 ((name + "在哪儿睡觉？", "%s zai4 na3r5 shui4jiao4 ？" % name_p) if asleep else (name + "在哪儿？", "%s zai4 na3r5 ？" % name_p)),
                 ("在" + c + "。", "zai4 %s 。" % p), SHORT.get(place, (c, p)), lambda: draw(k, asleep), "at", words)
    # Written on a small card beside its picture: 它在箱子里。
    out.card = ("它在" + c + "。", "ta1 zai4 %s 。" % p)
    # A thing asleep in its place is still that thing in that place.
    out.shows = {(k, place)}
    return out


def fits_card(text):
    # A written answer's card holds six characters, and the pinyin over them of about as many letters as 她在弹钢琴。
    return len(text[0]) <= 6 and len(re.sub(r"[^a-z]", "", text[1])) <= 16


def how_many(k, n, place):
    name, name_p, unit, unit_p = THINGS[k][:4]
    # Counted, an animal is named without "小": the sentence stays short enough for the stem's one row.
    name, name_p = (name[1:], name_p[len("xiao3 "):]) if name.startswith("小") else (name, name_p)
    c, p, _ = PLACES[place]
    num, num_p, before = NUMBERS[n]
    num_p = before if unit_p == "ge4" else num_p
    return Scene("%s%d_%s" % (k, n, place), 4, k, ("%s有%s%s%s。" % (c, num, unit, name), "%s you3 %s %s %s 。" % (p, num_p, unit_p, name_p)),
                 ("%s有几%s%s？" % (c, unit, name), "%s you3 ji3 %s %s ？" % (p, unit_p, name_p)), ("有%s%s。" % (num, unit), "you3 %s %s 。" % (num_p, unit_p)),
                 ("%s%s" % (num, unit), "%s %s" % (num_p, unit_p)), lambda: _count(k, n, place), "count",
                 max(THING_LEVEL[k], PLACE_LEVEL[place], 2 if n == 2 or unit_p == "tiao2" else 1))


def _compare(more, less):
    # Three of one thing and one of another, and nothing else that a comparison could name: things on a table, animals
    # on the ground.
    if more in ("mao", "gou"):
        return GROUND + "".join(thing(k, x, 24, 0.3) for k, x in ((more, -42), (more, -14), (more, 14), (less, 42)))
    return GROUND + table(0, 96, 14) + "".join(thing(more, x, -2, 0.26) for x in (-30, -8, 14)) + thing(less, 36, -2, 0.26)


def more_than(more, less):
    """Which there are more of: 苹果比书多。 (the things are not counted, they are compared). `holds` is what the picture
    holds, by word, so that a comparison can be told true or false of it."""
    (a, a_p), (b, b_p) = [(THINGS[k][0][1:], THINGS[k][1][len("xiao3 "):]) if THINGS[k][0].startswith("小") else THINGS[k][:2] for k in (more, less)]
    on = "桌子上" if more not in ("mao", "gou") else "这儿"
    # Its subject is the pair it compares: a sentence of them names the two pictures that hold them both.
    out = Scene("%s_bi_%s" % (more, less), 4, "+".join(sorted((more, less))), ("%s比%s多。" % (a, b), "%s bi3 %s duo1 。" % (a_p, b_p)),
                ("%s什么多？" % on, "%s shen2me5 duo1 ？" % ("zhuo1zi5 shang5" if on == "桌子上" else "zher4")), ("%s多。" % a, "%s duo1 。" % a_p), (a, a_p),
                lambda: _compare(more, less), "compare", 3)
    out.holds = {more: 3, less: 1}
    return out


# ---- said of a picture in YCT 4's forms (比, 把, 得, 已经…了, 一边…一边…): a picture and its one sentence ----
def _taller(a):
    # 爸爸 beside 小明: the father a head and more above the boy.
    a.x, a.s = -26, 0.2
    a.y0 = FLOOR - 160 * a.s
    return GROUND + a.svg() + family("baba", 22, 1.0)


def _ball_under_chair(a):
    # 兰兰 beside a chair, the ball she has put under it on the floor.
    a.x, a.pose, a.mirror = -28, "talk", True
    return GROUND + a.svg() + chair(28, 2) + thing("qiu", 26, 28)


def _jumping(a):
    # In the air well above the ground, knees up, the shadow left on the ground below.
    a.s, a.pose = 0.2, "talk"
    a.y0 = FLOOR - 160 * a.s - 34
    return (GROUND + '<ellipse cx="0" cy="40" rx="16" ry="3.5" fill="#C8C0D8"/>' + a.svg() +
            '<path d="M-22,34 Q-16,20 -12,8 M22,34 Q16,20 12,8" fill="none" stroke="#8FB4D8" stroke-width="3" stroke-linecap="round" stroke-dasharray="4 4"/>')


def _book_on_table(a):
    # 兰兰, the table with the book on it, and beside it a chair with nothing on it.
    a.x, a.s = -38, 0.22
    a.y0 = FLOOR - 160 * a.s
    return GROUND + a.svg() + table(6, 40, 12) + thing("shu", 6, 0, 0.26) + chair(42, 18)


def _apple_and_music(a):
    # Eating an apple (held up to the mouth) and listening to music (headphones, the notes) at once.
    a.pose, a.x = "talk", -6
    a.extra = ('<path d="M82,112 Q80,28 130,26 Q180,28 178,112" fill="none" stroke="#4A3B5C" stroke-width="14" stroke-linecap="round"/>'
               '<rect x="66" y="92" width="28" height="46" rx="12" fill="url(#g-red)" stroke="#C23B3B" stroke-width="7"/>'
               '<rect x="166" y="92" width="28" height="46" rx="12" fill="url(#g-red)" stroke="#C23B3B" stroke-width="7"/>')
    hx, hy = a.hand()
    mx, my = a.mouth()
    # The apple between the raised hand and the mouth, touching the lips.
    return GROUND + a.svg() + thing("pingguo", mx - 9, my + 2, 0.22) + notes(30, -10) + notes(46, 14, 0.8)


def _daytime(a):
    # A blue sky, the sun high, a tree on the grass: broad day.
    return ('<rect x="-60" y="-46" width="120" height="86" rx="6" fill="#CFEFFF"/>' + art("taiyang", 30, -22, 0.5) +
            '<rect x="-60" y="30" width="120" height="12" rx="3" fill="#9ED36A"/>' +
            '<g transform="translate(-26 4) scale(0.9)"><use href="#pic-tree"/></g>')


def _dog_and_cat(a):
    # A big dog and, beside it, a small cat.
    return GROUND + thing("gou", -18, 10, 0.8) + thing("mao", 36, 30, 0.26)


def _cake_and_egg(a):
    # A big cake and, beside it, a small egg.
    return GROUND + art("dangao", -16, 6, 0.9) + art("jidan", 38, 28, 0.32)


def _at_school(a):
    # 兰兰 beside the school's door: she is there.
    a.x, a.s = 30, 0.22
    a.y0 = FLOOR - 160 * a.s
    return GROUND + art("xuexiao", -22, 0, 1.0) + a.svg()

# key: (who, the picture's sentence, the question asked of it, its answer heard, the wrong answer said of it instead or
# None, the drawing, the highest YCT level of its words: 比, 把, 得, 已经 and 一边 are all above YCT 1)
TOLD = {
    "taller": ("boy", ("爸爸比小明高。", "ba4ba5 bi3 Xiao3 ming2 gao1 。"), ("爸爸和小明，谁高？", "ba4ba5 he2 Xiao3 ming2 ， shei2 gao1 ？"),
               ("爸爸比小明高。", "ba4ba5 bi3 Xiao3 ming2 gao1 。"), ("小明比爸爸高。", "Xiao3 ming2 bi3 ba4ba5 gao1 。"), _taller, 3),
    "ball_under_chair": ("girl", ("兰兰把球放在椅子下面了。", "Lan2 lan2 ba3 qiu2 fang4 zai4 yi3zi5 xia4mian4 le5 。"),
                         ("兰兰把球放在哪儿了？", "Lan2 lan2 ba3 qiu2 fang4 zai4 na3r5 le5 ？"),
                         ("她把球放在椅子下面了。", "ta1 ba3 qiu2 fang4 zai4 yi3zi5 xia4mian4 le5 。"), None, _ball_under_chair, 4),
    "jump_high": ("boy", ("小明跳得很高。", "Xiao3 ming2 tiao4 de5 hen3 gao1 。"), ("小明跳得高吗？", "Xiao3 ming2 tiao4 de5 gao1 ma5 ？"),
                  ("他跳得很高。", "ta1 tiao4 de5 hen3 gao1 。"), None, _jumping, 3),
    "book_on_table": ("girl", ("兰兰把书放在桌子上了。", "Lan2 lan2 ba3 shu1 fang4 zai4 zhuo1zi5 shang5 le5 。"),
                      ("兰兰把书放在哪儿了？", "Lan2 lan2 ba3 shu1 fang4 zai4 na3r5 le5 ？"),
                      ("她把书放在桌子上了。", "ta1 ba3 shu1 fang4 zai4 zhuo1zi5 shang5 le5 。"),
                      ("她把书放在椅子上了。", "ta1 ba3 shu1 fang4 zai4 yi3zi5 shang5 le5 。"), _book_on_table, 4),
    "apple_music": ("boy", ("小明一边吃苹果一边听音乐。", "Xiao3 ming2 yi4bian1 chi1 ping2guo3 yi4bian1 ting1 yin1yue4 。"),
                    ("小明在做什么？", "Xiao3 ming2 zai4 zuo4 shen2me5 ？"),
                    ("他一边吃苹果一边听音乐。", "ta1 yi4bian1 chi1 ping2guo3 yi4bian1 ting1 yin1yue4 。"), None, _apple_and_music, 4),
    "daytime": ("sky", ("天很亮。", "tian1 hen3 liang4 。"), ("天黑了吗？", "tian1 hei1 le5 ma5 ？"),
                ("天没有黑。", "tian1 mei2you3 hei1 。"), ("天已经黑了。", "tian1 yi3jing1 hei1 le5 。"), _daytime, 3),
    "dog_cat": ("gou", ("狗比猫大。", "gou3 bi3 mao1 da4 。"), ("狗大还是猫大？", "gou3 da4 hai2shi4 mao1 da4 ？"),
                ("狗比猫大。", "gou3 bi3 mao1 da4 。"), None, _dog_and_cat, 3),
    "cake_egg": ("dangao", ("蛋糕比鸡蛋大。", "dan4gao1 bi3 ji1dan4 da4 。"), ("蛋糕大还是鸡蛋大？", "dan4gao1 da4 hai2shi4 ji1dan4 da4 ？"),
                 ("蛋糕比鸡蛋大。", "dan4gao1 bi3 ji1dan4 da4 。"), ("鸡蛋比蛋糕大。", "ji1dan4 bi3 dan4gao1 da4 。"), _cake_and_egg, 3),
    "at_school": ("girl", ("兰兰已经到学校了。", "Lan2 lan2 yi3jing1 dao4 xue2xiao4 le5 。"), ("兰兰到学校了吗？", "Lan2 lan2 dao4 xue2xiao4 le5 ma5 ？"),
                  ("她已经到学校了。", "ta1 yi3jing1 dao4 xue2xiao4 le5 。"), None, _at_school, 3),
}


# What a picture of TOLD shows that a scene of a thing in its place shows too (the ball under its chair), and the
# place one shows as a word's picture draws it (the school).
TOLD_SHOWS = {"ball_under_chair": [("qiu", "yi_xia")], "book_on_table": [("shu", "zhuo_shang")], "at_school": [("girl", "xuexiao")]}
TOLD_PLACE = {"at_school": "xuexiao"}


def told(key, wrong=False):
    """The picture TOLD names and what is said of it; wrong: the sentence said of it instead, a scene of its own that
    is never drawn."""
    who, statement, question, answer, instead, draw, words = TOLD[key]
    if wrong:
        statement = answer = instead
    out = Scene(key + ("_said" if wrong else ""), 4, who, statement, question, answer, answer,
                lambda: draw(Actor(who) if who in WHO and who not in FAMILY else None), "tell", words)
    if not wrong:
        out.shows |= set(TOLD_SHOWS.get(key, []))
        out.place = TOLD_PLACE.get(key)
    return out


def tt(key):
    return scene(told(key))


def ts(key):
    return scene(told(key, wrong=True))

# ---- the scenes of each paper, part by part (each shown once in its paper) ----
# Right-or-wrong parts: (scene, the scene whose sentence is said or written instead, or None when it is the picture's own);
# the two examples first, the rest in any order (make.py deals the order of their verdicts).
# Six-picture parts: groups of six scenes, each the answer of one question. Other parts: a scene each.
S = {}


def scene(s):
    S.setdefault(s.key, s)
    return S[s.key]


def d(who, act):
    return scene(doing(who, act))


def w(k, place, asleep=False):
    return scene(where(k, place, asleep))


def c(k, n, place):
    return scene(how_many(k, n, place))


def m(more, less):
    return scene(more_than(more, less))


# ---- test6's picture parts at YCT 4: a picture, the question asked of it and three sentences in the level's forms, only
# the first true of it (正在 against 已经…了 or 一边…一边…, 得, 比, 把) ----
def _jump(who):
    # As the boy jumps (_jumping), a little smaller and lower so that a taller head stays in the picture.
    a = Actor(who, 0, 0.17, "talk")
    a.y0 = FLOOR - 160 * a.s - 24
    return (GROUND + '<ellipse cx="0" cy="40" rx="14" ry="3" fill="#C8C0D8"/>' + a.svg() +
            '<path d="M-20,34 Q-14,22 -10,12 M20,34 Q14,22 10,12" fill="none" stroke="#8FB4D8" stroke-width="3" stroke-linecap="round" stroke-dasharray="4 4"/>')


def _cycle(who):
    return _cycling(Actor(who))


def _run(who):
    return _running(Actor(who))


def _wash_high(who):
    # The smaller girl stands a little higher at the basin, her face above its rim.
    a = Actor(who)
    a.y0 -= 6
    return _washing(a)


def _sizes(big, small):
    # A big thing and, beside it, a small one, on the ground.
    return GROUND + art(big, -18, 6, 0.9) + art(small, 38, 30, 0.26)


def _heights(tall, short):
    # Two of the cast side by side, the first a head above the other.
    a, b = Actor(tall, -22, 0.25), Actor(short, 24, 0.17)
    return GROUND + a.svg() + b.svg()


def _put_on_chair(who, k):
    # Someone beside a chair with the thing on its seat, and no table anywhere.
    a = Actor(who, -30, 0.22, "talk", True)
    return GROUND + a.svg() + chair(24, 20) + thing(k, 22, 8)


def _tv_and_milk(who):
    # Watching television with a glass of milk at the mouth.
    a = Actor(who, -26, 0.26, "talk", True)
    mx, my = a.mouth()
    return (GROUND + tv(28) + a.svg() + '<path d="M%g,%g H%g L%g,%g H%g Z" fill="#FFFFFF" stroke="#8FB4D8" stroke-width="2.5" stroke-linejoin="round"/>' % (
        mx + 4, my - 6, mx + 14, mx + 13, my + 10, mx + 5))


def _home(who):
    # Standing at the door of a home: a cottage under a green roof, its chimney smoking, a wooden door, a curtained
    # window and flowers. Nothing of the school (its red roof, flag and round window), nor the house of 房子.
    a = Actor(who, 28, 0.2)
    return (GROUND + '<rect x="-41" y="-30" width="9" height="18" fill="#B07A50" stroke="#8A5A3C" stroke-width="3"/>'
            '<path d="M-37,-33 Q-41,-36 -37,-39 Q-33,-42 -37,-45" fill="none" stroke="#C8C0D8" stroke-width="3.5" stroke-linecap="round"/>'
            '<rect x="-52" y="-2" width="56" height="42" rx="2" fill="#FFF1D6" stroke="#B07A50" stroke-width="3.5"/>'
            '<path d="M-60,0 L-24,-28 L12,0 Z" fill="url(#g-green)" stroke="#3A9A4A" stroke-width="4" stroke-linejoin="round"/>'
            '<rect x="-44" y="8" width="20" height="16" rx="1.5" fill="#9AD8FF" stroke="#8A5A3C" stroke-width="2.5"/>'
            '<path d="M-34,8 V24 M-44,16 H-24" stroke="#8A5A3C" stroke-width="2"/>'
            '<path d="M-44,8 H-38 Q-41,14 -44,18 Z M-24,8 H-30 Q-27,14 -24,18 Z" fill="url(#g-pink)" stroke="#D95C8C" stroke-width="1.5"/>'
            '<rect x="-14" y="12" width="14" height="28" rx="2" fill="#C89868" stroke="#8A5A3C" stroke-width="3"/>'
            '<circle cx="-4" cy="27" r="1.8" fill="#8A5A3C"/>' +
            "".join('<g transform="translate(%g 35) scale(0.16)"><use href="#pic-flower"/></g>' % x for x in (-46, -36, -26)) + a.svg())


def _night():
    # A dark sky, the moon and stars over a house with a lit window.
    return ('<rect x="-60" y="-46" width="120" height="86" rx="6" fill="#3C3570"/>' + art("yueliang", 30, -24, 0.42) +
            "".join('<g transform="translate(%g %g) scale(0.16)"><use href="#pic-star"/></g>' % (x, y) for x, y in ((-40, -34), (-12, -26), (4, -38))) +
            '<rect x="-60" y="30" width="120" height="12" rx="3" fill="#5C7A5C"/>' +
            '<path d="M-46,30 V4 L-26,-12 L-6,4 V30 Z" fill="#8A7A99" stroke="#4A3B5C" stroke-width="3" stroke-linejoin="round"/>'
            '<rect x="-32" y="8" width="12" height="10" rx="2" fill="#FFE27A" stroke="#D9A01E" stroke-width="2"/>')


def _put(who, k, place):
    # Someone beside the place where they have put the thing: the place drawn as in the where-pictures, a little smaller.
    a = Actor(who, -40, 0.18)
    return a.svg() + '<g transform="translate(16 %g) scale(0.8)">%s</g>' % (FLOOR * 0.2, PLACES[place][2](k))


def pic(key, who, draw, question, options, shows=()):
    """A picture drawn for a question of YCT 4's forms: `options` its three sentences, the true one first; `shows`
    what it shows as another scene's picture shows it (the teacher cooking, drawn as 老师在做饭 is)."""
    out = Scene(key, 4, who, options[0], question, options[0], options[0], draw, "tell", 3)
    out.options = options
    out.shows |= set(shows)
    return S.setdefault(key, out)


def put(who, k, place):
    """Someone and the thing they have put somewhere: 小明把书放在哪儿了？ answered by the place (桌子上)."""
    name, name_p = WHO[who][:2]
    thing_c, thing_p = THINGS[k][:2]
    c, p = SHORT.get(place, PLACES[place][:2])
    out = Scene("%s_put_%s_%s" % (who, k, place), 4, who, ("%s把%s放在%s了。" % (name, thing_c, PLACES[place][0]), "%s ba3 %s fang4 zai4 %s le5 。" % (name_p, thing_p, PLACES[place][1])),
                ("%s把%s放在哪儿了？" % (name, thing_c), "%s ba3 %s fang4 zai4 na3r5 le5 ？" % (name_p, thing_p)), (c + "。", p + " 。"), (c, p),
                lambda: _put(who, k, place), "tell", 3)
    # It draws the thing in its place as the where-picture does (小明's book in his bag is the book in the bag), so it
    # shows what that one shows, and that picture is one the course has.
    out.shows |= scene(where(k, place)).shows
    return S.setdefault(out.key, out)


# Heard after the question (kind 6): the teacher asks, three answers follow.
HEARD = [
    pic("girl_shuaya", "girl", lambda: _brushing(Actor("girl")), ("兰兰在做什么？", "Lan2 lan2 zai4 zuo4 shen2me5 ？"),
        [("她正在刷牙。", "ta1 zheng4zai4 shua1ya2 。"), ("她已经刷完牙了。", "ta1 yi3jing1 shua1 wan2 ya2 le5 。"),
         ("她一边刷牙一边唱歌。", "ta1 yi4bian1 shua1ya2 yi4bian1 chang4ge1 。")],
        shows=[("girl", "shuaya")]),
    pic("teacher_jump", "teacher", lambda: _jump("teacher"), ("老师跳得高吗？", "lao3shi1 tiao4 de5 gao1 ma5 ？"),
        [("她跳得很高。", "ta1 tiao4 de5 hen3 gao1 。"), ("她跑得很快。", "ta1 pao3 de5 hen3 kuai4 。"), ("她正在睡觉。", "ta1 zheng4zai4 shui4jiao4 。")]),
    pic("girl_bike", "girl", lambda: _cycle("girl"), ("兰兰骑得快吗？", "Lan2 lan2 qi2 de5 kuai4 ma5 ？"),
        [("她骑得很快。", "ta1 qi2 de5 hen3 kuai4 。"), ("她已经到学校了。", "ta1 yi3jing1 dao4 xue2xiao4 le5 。"), ("她正在跑步。", "ta1 zheng4zai4 pao3bu4 。")],
        shows=[("girl", "qiche")]),
    pic("xigua_pingguo", "xigua", lambda: _sizes("xigua", "pingguo"), ("西瓜大还是苹果大？", "xi1gua1 da4 hai2shi5 ping2guo3 da4 ？"),
        [("西瓜比苹果大。", "xi1gua1 bi3 ping2guo3 da4 。"), ("苹果比西瓜大。", "ping2guo3 bi3 xi1gua1 da4 。"),
         ("西瓜和苹果一样大。", "xi1gua1 he2 ping2guo3 yi2yang4 da4 。")]),
    pic("teacher_girl_tall", "teacher", lambda: _heights("teacher", "girl"), ("老师和兰兰，谁高？", "lao3shi1 he2 Lan2 lan2 ， shei2 gao1 ？"),
        [("老师比兰兰高。", "lao3shi1 bi3 Lan2 lan2 gao1 。"), ("兰兰比老师高。", "Lan2 lan2 bi3 lao3shi1 gao1 。"),
         ("兰兰和老师一样高。", "Lan2 lan2 he2 lao3shi1 yi2yang4 gao1 。")]),
    pic("boy_flower_chair", "boy", lambda: _put_on_chair("boy", "hua"), ("小明把花放在哪儿了？", "Xiao3 ming2 ba3 hua1 fang4 zai4 na3r5 le5 ？"),
        [("他把花放在椅子上了。", "ta1 ba3 hua1 fang4 zai4 yi3zi5 shang5 le5 。"), ("他把花放在桌子上了。", "ta1 ba3 hua1 fang4 zai4 zhuo1zi5 shang5 le5 。"),
         ("他正在踢足球。", "ta1 zheng4zai4 ti1 zu2qiu2 。")],
        shows=[("hua", "yi_shang")]),
    pic("boy_tv_milk", "boy", lambda: _tv_and_milk("boy"), ("小明在做什么？", "Xiao3 ming2 zai4 zuo4 shen2me5 ？"),
        [("他一边看电视一边喝牛奶。", "ta1 yi4bian1 kan4 dian4shi4 yi4bian1 he1 niu2nai3 。"), ("他正在看书。", "ta1 zheng4zai4 kan4 shu1 。"),
         ("他已经睡觉了。", "ta1 yi3jing1 shui4jiao4 le5 。")]),
    pic("teacher_cook", "teacher", lambda: _cooking(Actor("teacher")), ("老师在做什么？", "lao3shi1 zai4 zuo4 shen2me5 ？"),
        [("她正在做饭。", "ta1 zheng4zai4 zuo4 fan4 。"), ("她已经吃完饭了。", "ta1 yi3jing1 chi1 wan2 fan4 le5 。"),
         ("她一边做饭一边唱歌。", "ta1 yi4bian1 zuo4 fan4 yi4bian1 chang4ge1 。")],
        shows=[("teacher", "zuofan")]),
    pic("girl_home", "girl", lambda: _home("girl"), ("兰兰到家了吗？", "Lan2 lan2 dao4 jia1 le5 ma5 ？"),
        [("她已经到家了。", "ta1 yi3jing1 dao4 jia1 le5 。"), ("她正在骑自行车。", "ta1 zheng4zai4 qi2 zi4xing2che1 。"),
         ("她还在学校里。", "ta1 hai2 zai4 xue2xiao4 li3 。")],
        shows=[("girl", "jia")]),
    pic("teacher_swim", "teacher", lambda: _swimming(Actor("teacher")), ("老师在做什么？", "lao3shi1 zai4 zuo4 shen2me5 ？"),
        [("她正在游泳。", "ta1 zheng4zai4 you2yong3 。"), ("她已经游完了。", "ta1 yi3jing1 you2 wan2 le5 。"),
         ("她一边游泳一边吃苹果。", "ta1 yi4bian1 you2yong3 yi4bian1 chi1 ping2guo3 。")],
        shows=[("teacher", "youyong")]),
    pic("teacher_basketball", "teacher", lambda: _basketball(Actor("teacher")), ("老师在做什么？", "lao3shi1 zai4 zuo4 shen2me5 ？"),
        [("她正在打篮球。", "ta1 zheng4zai4 da3 lan2qiu2 。"), ("她把篮球放在桌子上了。", "ta1 ba3 lan2qiu2 fang4 zai4 zhuo1zi5 shang5 le5 。"),
         ("她已经睡觉了。", "ta1 yi3jing1 shui4jiao4 le5 。")],
        shows=[("teacher", "lanqiu")]),
]
# Written on three cards under the picture (kind 16), each short enough for its card.
READ = [
    pic("teacher_draw", "teacher", lambda: _drawing(Actor("teacher")), None,
        [("她正在画画。", "ta1 zheng4zai4 hua4hua4 。"), ("她正在跳舞。", "ta1 zheng4zai4 tiao4wu3 。"), ("她已经睡了。", "ta1 yi3jing1 shui4 le5 。")],
        shows=[("teacher", "huahua")]),
    pic("mao_big_gou", "mao", lambda: GROUND + thing("mao", -18, 10, 0.9) + art("gou", 38, 30, 0.26), None,
        [("猫比狗大。", "mao1 bi3 gou3 da4 。"), ("猫比狗小。", "mao1 bi3 gou3 xiao3 。"), ("它们一样大。", "ta1men5 yi2yang4 da4 。")]),
    pic("girl_run", "girl", lambda: _run("girl"), None,
        [("她跑得很快。", "ta1 pao3 de5 hen3 kuai4 。"), ("她正在看书。", "ta1 zheng4zai4 kan4 shu1 。"), ("她正在跳舞。", "ta1 zheng4zai4 tiao4wu3 。")],
        shows=[("girl", "paobu")]),
    pic("night", "sky", _night, None,
        [("天已经黑了。", "tian1 yi3jing1 hei1 le5 。"), ("天没有黑。", "tian1 mei2you3 hei1 。"), ("太阳很大。", "tai4yang2 hen3 da4 。")]),
    pic("teacher_boy_tall", "teacher", lambda: _heights("teacher", "boy"), None,
        [("老师比他高。", "lao3shi1 bi3 ta1 gao1 。"), ("他比老师高。", "ta1 bi3 lao3shi1 gao1 。"), ("他们一样高。", "ta1men5 yi2yang4 gao1 。")]),
    pic("qiu_jidan", "qiu", lambda: GROUND + thing("qiu", -18, 10, 0.9) + art("jidan", 36, 30, 0.26), None,
        [("球比鸡蛋大。", "qiu2 bi3 ji1dan4 da4 。"), ("鸡蛋比球大。", "ji1dan4 bi3 qiu2 da4 。"), ("它们一样大。", "ta1men5 yi2yang4 da4 。")]),
    pic("teacher_noodles", "teacher", lambda: _noodles(Actor("teacher")), None,
        [("她正在吃饭。", "ta1 zheng4zai4 chi1 fan4 。"), ("她已经睡了。", "ta1 yi3jing1 shui4 le5 。"), ("她正在看书。", "ta1 zheng4zai4 kan4 shu1 。")],
        shows=[("teacher", "miantiao")]),
    pic("girl_wash", "girl", lambda: _wash_high("girl"), None,
        [("她正在洗手。", "ta1 zheng4zai4 xi3 shou3 。"), ("她正在喝水。", "ta1 zheng4zai4 he1 shui3 。"), ("她已经睡了。", "ta1 yi3jing1 shui4 le5 。")],
        shows=[("girl", "xishou")]),
    pic("teacher_football", "teacher", lambda: _football(Actor("teacher")), None,
        [("她正在踢球。", "ta1 zheng4zai4 ti1 qiu2 。"), ("她正在喝水。", "ta1 zheng4zai4 he1 shui3 。"), ("她正在跳舞。", "ta1 zheng4zai4 tiao4wu3 。")],
        shows=[("teacher", "tiqiu")]),
    pic("teacher_piano", "teacher", lambda: _piano(Actor("teacher")), None,
        [("她正在弹琴。", "ta1 zheng4zai4 tan2qin2 。"), ("她正在看书。", "ta1 zheng4zai4 kan4 shu1 。"), ("她已经睡了。", "ta1 yi3jing1 shui4 le5 。")],
        shows=[("teacher", "gangqin")]),
    pic("mao_asleep_chair", "mao", lambda: _on_chair("mao", True), None,
        [("它已经睡了。", "ta1 yi3jing1 shui4 le5 。"), ("它跑得很快。", "ta1 pao3 de5 hen3 kuai4 。"), ("它正在吃饭。", "ta1 zheng4zai4 chi1 fan4 。")],
        shows=[("mao", "yi_shang")]),
]

PAPERS = {
    "test2": {
        # Two of each: the subject heard names two pictures, the place tells them apart.
        "03": [[w("mao", "zhuo_shang"), w("mao", "chuang_xia"), w("gou", "zhuo_shang"), w("gou", "yi_pang"), w("qiu", "zhuo_xia"), w("qiu", "yi_shang")]],
        # 打电话 once in the paper; no scene another mock test asks of.
        "11": [(d("teacher", "tiaowu"), None), (d("boy", "shuijiao"), d("boy", "changge")), (d("girl", "changge"), None),
               (d("girl", "tiaowu"), d("girl", "shuijiao")), (d("teacher", "dianshi"), None), (d("teacher", "niunai"), None),
               (d("boy", "tiaowu"), d("boy", "dianshi"))],
        "12": [[d("boy", "kanshu"), d("girl", "dianshi"), d("teacher", "changge"), d("boy", "niunai"), d("teacher", "shuijiao"), d("girl", "dianhua")]],
    },
    "test4": {
        "01": [(d("boy", "tiqiu"), None), (w("mao", "zhuo_xia"), w("mao", "zhuo_shang")), (d("girl", "miantiao"), None),
               (d("teacher", "kanshu"), d("teacher", "changge")), (w("gou", "yi_shang"), None), (d("boy", "youyong"), d("boy", "niunai")),
               (w("qiu", "chuang_xia"), None), (d("mama", "zuofan"), None), (d("girl", "huahua"), d("girl", "tiaowu")),
               (w("niao", "shu_shang"), None), (d("teacher", "paobu"), d("teacher", "zuofan")), (w("shu", "chuang_shang"), w("shu", "zhuo_shang"))],
        "03": [[d("boy", "huahua"), d("girl", "kanshu"), d("boy", "dianshi"), d("girl", "youyong"), d("girl", "zuofan"), d("boy", "miantiao")],
               [w("mao", "xiang_li"), w("mao", "yi_xia"), w("gou", "chuang_shang"), w("gou", "zhuo_xia"), w("qiu", "yi_pang"), w("qiu", "zhuo_shang")]],
        "11": [(d("girl", "niunai"), None), (d("girl", "zuoye"), d("girl", "dianshi")), (w("yu", "shui_li"), None), (d("girl", "shuijiao"), d("girl", "paobu")),
               (w("gou", "yi_xia"), None), (d("boy", "xishou"), None), (w("mao", "chuang_shang"), w("mao", "chuang_xia"))],
        # one boy, six things he can be doing: what is he doing?
        "13": [d("boy", "paobu"), d("boy", "zuoye"), d("boy", "changge"), d("boy", "qiche"), d("boy", "shuaya"), d("boy", "dianhua")],
    },
    "test6": {
        # Part 01 hears YCT 4's forms of a picture: 正在, 比, 把, 得, 一边…一边…, 已经…了; parts 06 and 16 ask them of
        # pictures of their own, and no picture another mock test asks of.
        "01": [(d("teacher", "zhaoxiang"), None), (d("boy", "lanqiu"), d("boy", "tiqiu")), (tt("taller"), ts("taller")),
               (tt("ball_under_chair"), None), (tt("jump_high"), None), (tt("book_on_table"), ts("book_on_table")), (d("girl", "gangqin"), None),
               (tt("apple_music"), None), (tt("daytime"), ts("daytime")), (tt("dog_cat"), None), (tt("cake_egg"), ts("cake_egg")),
               (tt("at_school"), None)],
        "06": HEARD,
        # Three pairs, each in both directions: a comparison is true of one picture alone (the other pictures show
        # neither thing, or more of the other).
        "12": [[m("pingguo", "shu"), m("shu", "pingguo"), m("qiu", "hua"), m("hua", "qiu"), m("mao", "gou"), m("gou", "mao")]],
        "16": READ,
        # 小明 and his book in six places: where has he put it?
        "13": [put("boy", "shu", "chuang_xia"), put("boy", "shu", "yi_shang"), put("boy", "shu", "zhuo_xia"), put("boy", "shu", "yi_xia"),
               put("boy", "shu", "xiang_li"), put("boy", "shu", "shubao_li")],
    },
}
