"""The course's shared picture set: every word a game or paper shows, with its characters, its pinyin (tone digits,
as the speech helper reads them), the colour of its card's ring and its picture, drawn in a box of about 80 x 80
units around the origin. make.py builds each word once into content/media/words/ (the game card, the word card,
the paper picture and the spoken word) and the course sources copy those files into every pack that uses them."""
from output import refuse

HERE = "content/papers/words.py"

INK, SKIN, SKIN_LINE = "#4A3B5C", "#FFE0C2", "#E0A878"


def use(ref, x=0, y=0, s=1.0):
    return '<g transform="translate(%g %g) scale(%g)"><use href="#%s"/></g>' % (x, y, s, ref)


def cast(who, pose="rest", x=0, y=0, s=0.3):
    # A member of the lesson's cast (260 x 420 box), centred on its upper body.
    return '<g transform="translate(%g %g) scale(%g) translate(-130 -180)"><use href="#%s"/><use href="#%s-arms-%s"/><use href="#%s-face-%s"/></g>' % (
        x, y, s, who, who, pose, who, pose)


def face(cx, cy, r, smile=True):
    e = r * 0.32
    mouth = "M%g,%g Q%g,%g %g,%g" % (cx - r * 0.3, cy + r * 0.35, cx, cy + r * (0.6 if smile else 0.3), cx + r * 0.3, cy + r * 0.35)
    return ('<circle cx="%g" cy="%g" r="%g" fill="%s"/><circle cx="%g" cy="%g" r="%g" fill="%s"/>'
            '<path d="%s" fill="none" stroke="%s" stroke-width="3" stroke-linecap="round"/>') % (
        cx - e, cy - r * 0.05, r * 0.11, INK, cx + e, cy - r * 0.05, r * 0.11, INK, mouth, INK)


def person(height, hair, shirt, shirt_line, long_hair=False, tails=False, beard=False):
    """A family member: a round head over a rounded body; the height (0.6 to 1) says adult or child."""
    h = height
    head_r = 15
    top = 40 - 86 * h
    hy = top + head_r
    body = '<rect x="%g" y="%g" width="%g" height="%g" rx="12" fill="%s" stroke="%s" stroke-width="4"/>' % (
        -16 * (0.7 + 0.3 * h), hy + head_r - 2, 32 * (0.7 + 0.3 * h), 40 - (hy + head_r - 2), shirt, shirt_line)
    back = ""
    if long_hair:
        back = '<path d="M-17,%g Q-20,%g -12,%g H12 Q20,%g 17,%g Z" fill="%s" stroke="#4A3226" stroke-width="3"/>' % (
            hy - 4, hy + 22, hy + 26, hy + 22, hy - 4, hair)
    tail = ""
    if tails:
        tail = ('<circle cx="-18" cy="%g" r="7" fill="%s" stroke="#4A3226" stroke-width="3"/>'
                '<circle cx="18" cy="%g" r="7" fill="%s" stroke="#4A3226" stroke-width="3"/>') % (hy - 6, hair, hy - 6, hair)
    head = '<circle cx="0" cy="%g" r="%g" fill="%s" stroke="%s" stroke-width="3.5"/>' % (hy, head_r, SKIN, SKIN_LINE)
    cap = '<path d="M-15,%g Q-14,%g 0,%g Q14,%g 15,%g Q8,%g 0,%g Q-8,%g -15,%g Z" fill="%s" stroke="#4A3226" stroke-width="3" stroke-linejoin="round"/>' % (
        hy - 1, hy - 17, hy - 16, hy - 17, hy - 1, hy - 10, hy - 8, hy - 10, hy - 1, hair)
    extra = ""
    if beard:
        extra = '<path d="M-7,%g Q0,%g 7,%g" fill="none" stroke="#4A3226" stroke-width="4" stroke-linecap="round"/>' % (hy + 5, hy + 2, hy + 5)
    return back + tail + body + head + cap + face(0, hy + 1, head_r) + extra


def child(x, height, hair, shirt, shirt_line, wave=0, tails=False, desk=False):
    """A child who is none of the cast, standing at x; wave 1 or -1 raises the arm on that side, desk adds a book held."""
    out = '<g transform="translate(%g 0) scale(0.8)">' % x + person(height, hair, shirt, shirt_line, tails=tails)
    shoulder = 40 - 86 * height + 30
    if wave:
        out += '<path d="M%g,%g Q%g,%g %g,%g" fill="none" stroke="%s" stroke-width="6" stroke-linecap="round"/>' % (
            12 * wave, shoulder + 4, 22 * wave, shoulder - 6, 20 * wave, shoulder - 20, SKIN_LINE)
        out += '<circle cx="%g" cy="%g" r="5" fill="%s" stroke="%s" stroke-width="2"/>' % (20 * wave, shoulder - 22, SKIN, SKIN_LINE)
    if desk:
        out += '<rect x="-11" y="%g" width="22" height="15" rx="2" fill="url(#g-purple)" stroke="#6F4BC0" stroke-width="2.5"/>' % (shoulder + 6)
    return out + "</g>"


def blob(fill, line):
    # A paint splash of a colour with a brush beside it.
    return ('<path d="M-30,-6 Q-34,-30 -10,-32 Q6,-44 20,-28 Q38,-26 32,-4 Q42,16 22,26 Q10,40 -8,30 Q-32,34 -32,14 Q-42,4 -30,-6 Z" '
            'fill="%s" stroke="%s" stroke-width="4" stroke-linejoin="round"/>'
            '<ellipse cx="-12" cy="-16" rx="9" ry="5" fill="#FFFFFF" fill-opacity="0.5"/>'
            '<path d="M24,30 L40,44" stroke="#B07A50" stroke-width="7" stroke-linecap="round"/>'
            '<path d="M18,24 L26,32" stroke="%s" stroke-width="9" stroke-linecap="round"/>') % (fill, line, line)


def calendar(mark):
    return ('<rect x="-30" y="-30" width="60" height="64" rx="10" fill="#FFFFFF" stroke="#C23B3B" stroke-width="4"/>'
            '<path d="M-30,-16 V-22 Q-30,-30 -22,-30 H22 Q30,-30 30,-22 V-16 Z" fill="url(#g-red)" stroke="#C23B3B" stroke-width="4" stroke-linejoin="round"/>'
            '<path d="M-16,-36 V-24 M16,-36 V-24" stroke="#8A7A99" stroke-width="5" stroke-linecap="round"/>' + mark)


def text(t, y=18, size=34, fill="#F25C5C"):
    return ('<text x="0" y="%g" font-family="Noto Sans CJK SC" font-weight="900" font-size="%g" text-anchor="middle" fill="%s" '
            'stroke="#FFFFFF" stroke-width="4" paint-order="stroke">%s</text>') % (y, size, fill, t)


CLOUD = ('<path d="M-30,6 Q-40,6 -40,-4 Q-40,-16 -26,-16 Q-22,-32 -4,-30 Q8,-40 20,-28 Q36,-30 36,-14 Q44,-10 40,0 Q38,8 28,8 Z" '
         'fill="#FFFFFF" stroke="#8FB4D8" stroke-width="4" stroke-linejoin="round"/>')

ART = {
    # volume 1
    # Children other than the cast, so that a picture of 小明 or 兰兰 is never also one of these.
    "nihao": child(-18, 0.62, "#4A3226", "url(#g-orange)", "#D8731C", wave=1) + child(18, 0.6, "#6B4A3A", "url(#g-green)", "#3A9A4A", wave=-1, tails=True),
    "zaijian": use("pic-house", 20, 6, 0.7) + child(-16, 0.62, "#4A3226", "url(#g-purple)", "#6F4BC0", wave=1),
    "tongxue": child(-24, 0.58, "#4A3226", "url(#g-blue)", "#2C7CC4", desk=True) + child(0, 0.62, "#6B4A3A", "url(#g-red)", "#C23B3B", desk=True, tails=True) +
               child(24, 0.58, "#4A3226", "url(#g-yellow)", "#D9A01E", desk=True),
    "baba": person(1.0, "#4A3226", "url(#g-blue)", "#2C7CC4", beard=True),
    "mama": person(0.95, "#6B4A3A", "url(#g-pink)", "#D95C8C", long_hair=True),
    "gege": person(0.8, "#4A3226", "url(#g-green)", "#3A9A4A"),
    "jiejie": person(0.78, "#6B4A3A", "url(#g-purple)", "#6F4BC0", long_hair=True),
    "didi": person(0.6, "#4A3226", "url(#g-orange)", "#D8731C"),
    "meimei": person(0.58, "#6B4A3A", "url(#g-red)", "#C23B3B", tails=True),
    "hongse": blob("#F25C5C", "#C23B3B"),
    "baise": blob("#FFFFFF", "#B8B0C8"),
    "heise": blob("#4A3B5C", "#2E2440"),
    "gou": ('<ellipse cx="0" cy="4" rx="30" ry="27" fill="#E8C49A" stroke="#A87A50" stroke-width="4"/>'
            '<ellipse cx="-28" cy="0" rx="9" ry="20" fill="#A87A50" stroke="#7A5434" stroke-width="3" transform="rotate(15 -28 0)"/>'
            '<ellipse cx="28" cy="0" rx="9" ry="20" fill="#A87A50" stroke="#7A5434" stroke-width="3" transform="rotate(-15 28 0)"/>'
            '<ellipse cx="0" cy="14" rx="13" ry="9" fill="#FFF1D6"/><ellipse cx="0" cy="9" rx="6" ry="4.5" fill="%s"/>'
            '<circle cx="-11" cy="-4" r="4" fill="%s"/><circle cx="11" cy="-4" r="4" fill="%s"/>'
            '<path d="M-5,18 Q0,22 5,18" fill="none" stroke="%s" stroke-width="3" stroke-linecap="round"/>'
            '<path d="M0,20 Q2,30 6,26" fill="#FF85B3" stroke="#D95C8C" stroke-width="2"/>') % (INK, INK, INK, INK),
    "niao": ('<ellipse cx="0" cy="4" rx="26" ry="22" fill="url(#g-yellow)" stroke="#D9A01E" stroke-width="4"/>'
             '<path d="M-6,6 Q-26,-4 -30,16 Q-14,20 -6,6 Z" fill="#FFC93C" stroke="#D9A01E" stroke-width="3"/>'
             '<path d="M24,0 L38,4 L24,10 Z" fill="url(#g-orange)" stroke="#D8731C" stroke-width="3" stroke-linejoin="round"/>'
             '<circle cx="12" cy="-4" r="4" fill="%s"/><path d="M-4,26 V36 M6,26 V36" stroke="#D8731C" stroke-width="4" stroke-linecap="round"/>'
             '<path d="M-2,-18 Q2,-30 10,-26" fill="none" stroke="#D9A01E" stroke-width="4" stroke-linecap="round"/>') % INK,
    "ma": ('<path d="M-26,-4 Q-30,26 -24,34 M-12,2 V34 M14,2 V34 M26,-2 V34" stroke="#A87A50" stroke-width="8" stroke-linecap="round"/>'
           '<ellipse cx="0" cy="0" rx="32" ry="16" fill="#C89868" stroke="#8A5A3C" stroke-width="4"/>'
           '<path d="M20,-6 L30,-32 Q40,-40 46,-30 L42,-20 Q34,-16 32,-4 Z" fill="#C89868" stroke="#8A5A3C" stroke-width="4" stroke-linejoin="round"/>'
           '<path d="M26,-28 Q18,-14 20,-4" fill="none" stroke="#6B4A3A" stroke-width="6" stroke-linecap="round"/>'
           '<circle cx="38" cy="-30" r="3" fill="%s"/><path d="M-30,-4 Q-44,4 -40,20" fill="none" stroke="#6B4A3A" stroke-width="6" stroke-linecap="round"/>') % INK,
    "mifan": ('<path d="M-26,-8 Q-22,-30 0,-30 Q22,-30 26,-8 Z" fill="#FFFFFF" stroke="#C8C0D8" stroke-width="3"/>'
              '<path d="M-34,-8 H34 Q30,26 0,28 Q-30,26 -34,-8 Z" fill="url(#g-blue)" stroke="#2C7CC4" stroke-width="4" stroke-linejoin="round"/>'
              '<path d="M-20,6 H20" stroke="#FFFFFF" stroke-width="4" stroke-linecap="round"/>'
              '<path d="M20,-40 L-4,-20 M28,-36 L4,-16" stroke="#B07A50" stroke-width="4" stroke-linecap="round"/>'),
    "shui": ('<path d="M-20,-30 H20 L14,34 H-14 Z" fill="#E8F6FF" stroke="#2C7CC4" stroke-width="4" stroke-linejoin="round"/>'
             '<path d="M-17,-6 H17 L14,30 H-14 Z" fill="url(#g-blue)" fill-opacity="0.85"/>'
             '<ellipse cx="-8" cy="4" rx="3" ry="8" fill="#FFFFFF" fill-opacity="0.7"/>'
             '<path d="M30,-34 Q38,-22 30,-18 Q22,-22 30,-34 Z" fill="url(#g-blue)" stroke="#2C7CC4" stroke-width="2.5"/>'),
    "chi": cast("boy", "rest", -10, 2, 0.28) + use("pic-apple", 24, 12, 0.45) + '<path d="M-14,4 Q-10,10 -6,4" fill="#C23B3B"/>',
    "he": cast("girl", "rest", -12, 2, 0.28) +
          '<path d="M14,-4 H32 L29,28 H17 Z" fill="#E8F6FF" stroke="#2C7CC4" stroke-width="3.5" stroke-linejoin="round"/><path d="M15.5,6 H30.5 L29,26 H17 Z" fill="#4DA8F0"/>',
    "shou": ('<path d="M-18,36 V2 Q-30,-10 -32,-22 Q-30,-30 -22,-24 L-16,-12 V-34 Q-10,-42 -4,-34 V-14 V-40 Q2,-46 8,-40 V-14 V-36 Q14,-42 20,-34 V-10 V-24 Q26,-30 30,-22 V8 Q28,28 18,36 Z" '
             'fill="%s" stroke="%s" stroke-width="4" stroke-linejoin="round"/>') % (SKIN, SKIN_LINE),
    "zuiba": ('<circle r="36" fill="%s" stroke="%s" stroke-width="4"/>'
            '<path d="M-22,2 Q0,-6 22,2 Q16,28 0,28 Q-16,28 -22,2 Z" fill="#C23B3B" stroke="#8A2A2A" stroke-width="3.5" stroke-linejoin="round"/>'
            '<path d="M-16,4 Q0,0 16,4 V9 Q0,6 -16,9 Z" fill="#FFFFFF"/><ellipse cx="0" cy="20" rx="9" ry="5" fill="#FF85B3"/>') % (SKIN, SKIN_LINE),
    "tou": ('<circle cx="0" cy="4" r="32" fill="%s" stroke="%s" stroke-width="4"/>'
            '<path d="M-32,0 Q-34,-34 0,-34 Q34,-34 32,0 Q22,-14 0,-16 Q-22,-14 -32,0 Z" fill="#6B4A3A" stroke="#4A3226" stroke-width="4" stroke-linejoin="round"/>' % (SKIN, SKIN_LINE)
            + face(0, 8, 28)),
    "yanjing": ('<path d="M-38,0 Q0,-34 38,0 Q0,34 -38,0 Z" fill="#FFFFFF" stroke="%s" stroke-width="4" stroke-linejoin="round"/>'
                '<circle r="15" fill="url(#g-blue)" stroke="#2C7CC4" stroke-width="3"/><circle r="7" fill="%s"/><circle cx="-5" cy="-5" r="3.5" fill="#FFFFFF"/>'
                '<path d="M-30,-14 L-36,-24 M-12,-22 L-14,-32 M12,-22 L14,-32 M30,-14 L36,-24" stroke="%s" stroke-width="3.5" stroke-linecap="round"/>') % (INK, INK, INK),
    "erduo": ('<path d="M-10,-36 Q24,-42 26,-8 Q26,14 6,22 Q2,38 -12,36 Q-22,34 -18,24" fill="%s" stroke="%s" stroke-width="5" stroke-linecap="round" stroke-linejoin="round"/>'
              '<path d="M-4,-22 Q12,-24 12,-6 Q10,4 0,8" fill="none" stroke="%s" stroke-width="4" stroke-linecap="round"/>') % (SKIN, SKIN_LINE, SKIN_LINE),
    "xuexiao": ('<rect x="-36" y="-8" width="72" height="44" rx="4" fill="url(#g-cream)" stroke="#E0B070" stroke-width="4"/>'
                '<path d="M-40,-6 L0,-30 L40,-6 Z" fill="url(#g-red)" stroke="#C23B3B" stroke-width="4" stroke-linejoin="round"/>'
                '<rect x="-8" y="14" width="16" height="22" rx="3" fill="url(#g-orange)" stroke="#D8731C" stroke-width="3"/>'
                '<rect x="-30" y="2" width="14" height="12" rx="2" fill="#9AD8FF" stroke="#2C7CC4" stroke-width="2.5"/>'
                '<rect x="16" y="2" width="14" height="12" rx="2" fill="#9AD8FF" stroke="#2C7CC4" stroke-width="2.5"/>'
                '<path d="M0,-30 V-46" stroke="#8A7A99" stroke-width="3"/><path d="M0,-46 L14,-42 L0,-38 Z" fill="#F25C5C"/>'
                '<circle cx="0" cy="-14" r="5" fill="#FFFFFF" stroke="#D9A01E" stroke-width="2"/>'),
    "xuesheng": cast("boy", "rest", 0, 0, 0.3) + '<rect x="16" y="-4" width="20" height="26" rx="6" fill="url(#g-red)" stroke="#C23B3B" stroke-width="3"/>',
    "pengyou": cast("boy", "talk", -16, 0, 0.26) + cast("girl", "rest", 18, 0, 0.26) +
               '<path d="M0,-38 Q-6,-46 -11,-40 Q-14,-34 0,-26 Q14,-34 11,-40 Q6,-46 0,-38 Z" fill="url(#g-pink)" stroke="#D95C8C" stroke-width="2.5"/>',
    "tianqi": use("pic-sun", -14, -12, 0.6) + '<g transform="translate(8 14) scale(0.75)">' + CLOUD + '</g>',
    "re": use("pic-sun", -10, -6, 0.75) + '<rect x="24" y="-26" width="12" height="46" rx="6" fill="#FFFFFF" stroke="#C23B3B" stroke-width="3"/>'
          '<circle cx="30" cy="26" r="10" fill="url(#g-red)" stroke="#C23B3B" stroke-width="3"/><rect x="27" y="-18" width="6" height="40" rx="3" fill="#F25C5C"/>',
    "leng": ('<g stroke="#4DA8F0" stroke-width="6" stroke-linecap="round"><path d="M0,-36 V36 M-31,-18 L31,18 M-31,18 L31,-18"/>'
             '<path d="M-8,-28 L0,-20 L8,-28 M-8,28 L0,20 L8,28" fill="none"/></g><circle r="7" fill="#FFFFFF" stroke="#2C7CC4" stroke-width="3"/>'),
    "xiayu": CLOUD + '<g stroke="#4DA8F0" stroke-width="5" stroke-linecap="round"><path d="M-24,18 L-28,30 M-8,18 L-12,30 M8,18 L4,30 M24,18 L20,30 M-16,34 L-19,42 M16,34 L13,42"/></g>',
    "taiyang": use("pic-sun", 0, 0, 1.0),
    "jintian": calendar(use("pic-sun", 0, 10, 0.42)),
    "mingtian": calendar('<path d="M-14,10 H10 M2,0 L12,10 L2,20" fill="none" stroke="#5CC46A" stroke-width="6" stroke-linecap="round" stroke-linejoin="round"/>'),
    "jidian": ('<circle r="36" fill="#FFFFFF" stroke="#FF9A3C" stroke-width="6"/>'
               '<g fill="#8A7A99"><circle cx="0" cy="-27" r="3"/><circle cx="27" cy="0" r="3"/><circle cx="0" cy="27" r="3"/><circle cx="-27" cy="0" r="3"/></g>'
               '<path d="M0,0 V-20 M0,0 L14,8" stroke="%s" stroke-width="5" stroke-linecap="round"/><circle r="4" fill="#F25C5C"/>'
               '<path d="M-40,-30 Q-46,-40 -36,-44 M40,-30 Q46,-40 36,-44" fill="none" stroke="#FF9A3C" stroke-width="5" stroke-linecap="round"/>') % INK,
    # A month: a calendar page of its weeks, where 日 is one day (the 1st) and 今天 the sun's day.
    "yue": calendar("".join('<rect x="%g" y="%g" width="9" height="7" rx="1.5" fill="%s"/>' % (-24 + 10 * c, -10 + 9 * r, "#F25C5C" if (r, c) == (0, 0) else "#C8C0D8")
                            for r in range(4) for c in range(5))),
    "ri": calendar(text("1", 26, 36)),
    # volume 2 (YCT 2)
    "jidan": ('<ellipse cx="-10" cy="4" rx="22" ry="28" fill="#FFF8EE" stroke="#D8B890" stroke-width="4"/>'
              '<ellipse cx="16" cy="12" rx="18" ry="22" fill="#F8E0C0" stroke="#C89868" stroke-width="4"/><ellipse cx="-16" cy="-8" rx="5" ry="8" fill="#FFFFFF"/>'),
    "niunai": ('<path d="M-20,-20 L-12,-34 H12 L20,-20 V34 H-20 Z" fill="#FFFFFF" stroke="#4DA8F0" stroke-width="4" stroke-linejoin="round"/>'
               '<path d="M-20,-20 H20" stroke="#4DA8F0" stroke-width="4"/><rect x="-20" y="-2" width="40" height="20" fill="url(#g-blue)"/>'
               '<circle cx="-6" cy="8" r="4" fill="#FFFFFF"/><circle cx="6" cy="10" r="3" fill="#FFFFFF"/>'),
    "yifu": ('<path d="M-14,-32 Q0,-24 14,-32 L38,-18 L28,0 L20,-6 V34 H-20 V-6 L-28,0 L-38,-18 Z" fill="url(#g-green)" stroke="#3A9A4A" stroke-width="4" stroke-linejoin="round"/>'
             '<circle cx="0" cy="6" r="7" fill="url(#g-yellow)" stroke="#D9A01E" stroke-width="3"/>'),
    "shubao": ('<path d="M-12,-24 Q-12,-38 0,-38 Q12,-38 12,-24" fill="none" stroke="#C23B3B" stroke-width="5"/>'
               '<rect x="-28" y="-26" width="56" height="62" rx="16" fill="url(#g-red)" stroke="#C23B3B" stroke-width="4"/>'
               '<rect x="-18" y="4" width="36" height="22" rx="6" fill="#FF9C9C" stroke="#C23B3B" stroke-width="3"/><path d="M-6,4 V12 M6,4 V12" stroke="#C23B3B" stroke-width="3"/>'),
    "qiche": ('<path d="M-38,14 V-2 Q-38,-8 -30,-8 L-20,-26 H16 L28,-8 Q38,-8 38,0 V14 Z" fill="url(#g-blue)" stroke="#2C7CC4" stroke-width="4" stroke-linejoin="round"/>'
              '<path d="M-16,-20 H-2 V-8 H-24 Z M4,-20 H14 L22,-8 H4 Z" fill="#E8F6FF" stroke="#2C7CC4" stroke-width="2.5" stroke-linejoin="round"/>'
              '<circle cx="-22" cy="16" r="10" fill="%s"/><circle cx="22" cy="16" r="10" fill="%s"/><circle cx="-22" cy="16" r="4" fill="#C8C0D8"/><circle cx="22" cy="16" r="4" fill="#C8C0D8"/>') % (INK, INK),
    "feiji": ('<path d="M-38,0 Q-38,-8 -26,-8 H30 Q42,-4 30,6 H-26 Q-38,6 -38,0 Z" fill="#FFFFFF" stroke="#2C7CC4" stroke-width="4" stroke-linejoin="round"/>'
              '<path d="M-4,-6 L-20,-34 H-10 L14,-6 Z M-4,4 L-20,30 H-10 L14,4 Z" fill="url(#g-blue)" stroke="#2C7CC4" stroke-width="3.5" stroke-linejoin="round"/>'
              '<path d="M-34,-6 L-40,-22 H-32 L-24,-8 Z" fill="url(#g-red)" stroke="#C23B3B" stroke-width="3" stroke-linejoin="round"/>'
              '<g fill="#9AD8FF"><circle cx="20" cy="-1" r="3"/><circle cx="10" cy="-1" r="3"/><circle cx="0" cy="-1" r="3"/></g>'),
    # volumes 3 and 4 (YCT 3)
    "xiongmao": ('<circle cx="-22" cy="-24" r="11" fill="%s"/><circle cx="22" cy="-24" r="11" fill="%s"/>'
                 '<circle cx="0" cy="2" r="32" fill="#FFFFFF" stroke="#8A7A99" stroke-width="4"/>'
                 '<ellipse cx="-12" cy="-2" rx="8" ry="10" fill="%s" transform="rotate(-20 -12 -2)"/><ellipse cx="12" cy="-2" rx="8" ry="10" fill="%s" transform="rotate(20 12 -2)"/>'
                 '<circle cx="-11" cy="-3" r="3" fill="#FFFFFF"/><circle cx="11" cy="-3" r="3" fill="#FFFFFF"/><ellipse cx="0" cy="12" rx="5" ry="3.5" fill="%s"/>'
                 '<path d="M-6,19 Q0,23 6,19" fill="none" stroke="%s" stroke-width="3" stroke-linecap="round"/>') % ((INK,) * 6),
    "zixingche": ('<g fill="none" stroke="%s" stroke-width="5"><circle cx="-22" cy="12" r="16"/><circle cx="22" cy="12" r="16"/></g>'
                  '<path d="M-22,12 L-6,-12 H16 L22,12 M-6,-12 L2,12 L16,-12 M-10,-20 H0 M16,-12 L12,-24 H22" fill="none" stroke="#F25C5C" stroke-width="5" stroke-linecap="round" stroke-linejoin="round"/>') % INK,
    "yusan": ('<path d="M-38,0 Q-36,-34 0,-36 Q36,-34 38,0 Q30,-8 19,0 Q10,-8 0,0 Q-10,-8 -19,0 Q-30,-8 -38,0 Z" fill="url(#g-purple)" stroke="#6F4BC0" stroke-width="4" stroke-linejoin="round"/>'
              '<path d="M0,0 V28 Q0,36 -8,36 Q-14,36 -14,30" fill="none" stroke="%s" stroke-width="5" stroke-linecap="round"/>') % INK,
    "zuqiu": ('<circle r="34" fill="#FFFFFF" stroke="%s" stroke-width="4"/><path d="M0,-12 L11,-4 L7,10 H-7 L-11,-4 Z" fill="%s"/>'
              '<path d="M0,-12 V-34 M11,-4 L32,-10 M7,10 L20,28 M-7,10 L-20,28 M-11,-4 L-32,-10" stroke="%s" stroke-width="3"/>') % (INK, INK, INK),
    "chuan": ('<path d="M-6,-36 V6" stroke="#8A5A3C" stroke-width="4"/><path d="M-2,-34 L26,0 H-2 Z" fill="#FFFFFF" stroke="#8FB4D8" stroke-width="3.5" stroke-linejoin="round"/>'
              '<path d="M-38,8 H38 L26,28 H-26 Z" fill="url(#g-red)" stroke="#C23B3B" stroke-width="4" stroke-linejoin="round"/>'
              '<path d="M-40,36 Q-30,30 -20,36 Q-10,42 0,36 Q10,30 20,36 Q30,42 40,36" fill="none" stroke="#4DA8F0" stroke-width="4" stroke-linecap="round"/>'),
    "xigua": ('<path d="M-38,-6 H38 Q36,34 0,36 Q-36,34 -38,-6 Z" fill="#F25C5C" stroke="#3A9A4A" stroke-width="6" stroke-linejoin="round"/>'
              '<g fill="%s"><ellipse cx="-16" cy="8" rx="2.5" ry="4"/><ellipse cx="0" cy="14" rx="2.5" ry="4"/><ellipse cx="16" cy="8" rx="2.5" ry="4"/><ellipse cx="-6" cy="24" rx="2.5" ry="4"/><ellipse cx="8" cy="24" rx="2.5" ry="4"/></g>') % INK,
    # volumes 5 and 6 (YCT 4)
    # The moon alone: a star beside it would make it a picture of 星星 too.
    "yueliang": '<path d="M8,-36 Q-30,-30 -28,2 Q-24,36 14,34 Q-12,22 -10,0 Q-10,-24 8,-36 Z" fill="url(#g-yellow)" stroke="#D9A01E" stroke-width="4" stroke-linejoin="round"/>',
    "zhaoxiangji": ('<rect x="-38" y="-20" width="76" height="50" rx="10" fill="url(#g-grey)" stroke="#6F6290" stroke-width="4"/>'
                    '<rect x="-14" y="-30" width="28" height="12" rx="4" fill="url(#g-grey)" stroke="#6F6290" stroke-width="3.5"/>'
                    '<circle cx="0" cy="6" r="17" fill="#E8F6FF" stroke="#4A3B5C" stroke-width="5"/><circle cx="0" cy="6" r="8" fill="#4DA8F0"/>'
                    '<circle cx="26" cy="-10" r="4" fill="#F25C5C"/>'),
    "dangao": ('<rect x="-32" y="-2" width="64" height="34" rx="8" fill="url(#g-pink)" stroke="#D95C8C" stroke-width="4"/>'
               '<path d="M-32,6 Q-24,14 -16,6 Q-8,14 0,6 Q8,14 16,6 Q24,14 32,6" fill="none" stroke="#FFFFFF" stroke-width="5" stroke-linecap="round"/>'
               '<path d="M-12,-2 V-20 M12,-2 V-20" stroke="#4DA8F0" stroke-width="6" stroke-linecap="round"/>'
               '<path d="M-12,-24 Q-16,-30 -12,-36 Q-8,-30 -12,-24 Z M12,-24 Q8,-30 12,-36 Q16,-30 12,-24 Z" fill="url(#g-yellow)" stroke="#D9A01E" stroke-width="2"/>'),
    "liwu": ('<rect x="-30" y="-10" width="60" height="44" rx="6" fill="url(#g-purple)" stroke="#6F4BC0" stroke-width="4"/>'
             '<rect x="-34" y="-22" width="68" height="14" rx="4" fill="url(#g-purple)" stroke="#6F4BC0" stroke-width="4"/>'
             '<path d="M0,-22 V34" stroke="url(#g-yellow)" stroke-width="10"/>'
             '<path d="M0,-22 Q-20,-42 -22,-28 Q-20,-20 0,-22 Q20,-42 22,-28 Q20,-20 0,-22 Z" fill="url(#g-yellow)" stroke="#D9A01E" stroke-width="3"/>'),
    "ditu": ('<path d="M-36,-26 L-12,-34 L12,-26 L36,-34 V26 L12,34 L-12,26 L-36,34 Z" fill="#FFF1D6" stroke="#D8731C" stroke-width="4" stroke-linejoin="round"/>'
             '<path d="M-12,-34 V26 M12,-26 V34" stroke="#E0B070" stroke-width="3"/>'
             '<path d="M-26,10 Q-14,-6 0,4 Q14,14 24,-10" fill="none" stroke="#F25C5C" stroke-width="4" stroke-dasharray="6 5" stroke-linecap="round"/>'
             '<path d="M24,-18 L30,-4 L18,-4 Z" fill="#F25C5C"/>'),
    "shouji": ('<rect x="-20" y="-36" width="40" height="72" rx="10" fill="url(#g-purple)" stroke="#6F4BC0" stroke-width="4"/>'
               '<rect x="-14" y="-26" width="28" height="44" rx="4" fill="#E8F6FF" stroke="#6F4BC0" stroke-width="2.5"/>'
               '<circle cx="0" cy="27" r="4" fill="#FFFFFF"/><path d="M-8,-12 H8 M-8,-4 H4 M-8,4 H6" stroke="#9AD8FF" stroke-width="3" stroke-linecap="round"/>'),
}

# key -> (hanzi, pinyin with tone digits, ring colour)
WORDS = {
    "nihao": ("你好", "ni3hao3", "#FF85B3"), "zaijian": ("再见", "zai4jian4", "#4DA8F0"), "tongxue": ("同学", "tong2xue2", "#5CC46A"),
    "laoshi": ("老师", "lao3shi1", "#5CC46A"),
    "yi": ("一", "yi1", "#FFC93C"), "er": ("二", "er4", "#FFC93C"), "san": ("三", "san1", "#FFC93C"), "si": ("四", "si4", "#FFC93C"),
    "wu": ("五", "wu3", "#FFC93C"), "liu": ("六", "liu4", "#FFC93C"), "qi": ("七", "qi1", "#FFC93C"), "ba": ("八", "ba1", "#FFC93C"),
    "jiu": ("九", "jiu3", "#FFC93C"), "shi": ("十", "shi2", "#FFC93C"),
    "xiao_ming": ("小明", "Xiao3 ming2", "#4DA8F0"), "lan_lan": ("兰兰", "Lan2 lan2", "#FF85B3"),
    "baba": ("爸爸", "ba4ba5", "#4DA8F0"), "mama": ("妈妈", "ma1ma5", "#FF85B3"), "gege": ("哥哥", "ge1ge5", "#5CC46A"),
    "jiejie": ("姐姐", "jie3jie5", "#9B72E8"), "didi": ("弟弟", "di4di5", "#FF9A3C"), "meimei": ("妹妹", "mei4mei5", "#F25C5C"),
    "hongse": ("红色", "hong2se4", "#F25C5C"), "baise": ("白色", "bai2se4", "#8A7A99"), "heise": ("黑色", "hei1se4", "#4A3B5C"),
    "mao": ("猫", "mao1", "#FF9A3C"), "gou": ("狗", "gou3", "#D8731C"), "yu": ("鱼", "yu2", "#4DA8F0"), "niao": ("鸟", "niao3", "#FFC93C"),
    "ma": ("马", "ma3", "#D8731C"),
    "mifan": ("米饭", "mi3fan4", "#4DA8F0"), "pingguo": ("苹果", "ping2guo3", "#F25C5C"), "shui": ("水", "shui3", "#4DA8F0"),
    "chi": ("吃", "chi1", "#FF9A3C"), "he": ("喝", "he1", "#4DA8F0"),
    "shou": ("手", "shou3", "#FF9A3C"), "zuiba": ("嘴巴", "zui3ba5", "#F25C5C"), "tou": ("头", "tou2", "#D8731C"),
    "yanjing": ("眼睛", "yan3jing5", "#4DA8F0"), "erduo": ("耳朵", "er3duo5", "#FF85B3"),
    "shu": ("书", "shu1", "#9B72E8"), "xuexiao": ("学校", "xue2xiao4", "#F25C5C"), "xuesheng": ("学生", "xue2sheng5", "#4DA8F0"),
    "pengyou": ("朋友", "peng2you5", "#FF85B3"),
    "tianqi": ("天气", "tian1qi4", "#4DA8F0"), "re": ("热", "re4", "#F25C5C"), "leng": ("冷", "leng3", "#4DA8F0"),
    "xiayu": ("下雨", "xia4yu3", "#2C7CC4"), "taiyang": ("太阳", "tai4yang2", "#FFC93C"),
    "jintian": ("今天", "jin1tian1", "#F25C5C"), "mingtian": ("明天", "ming2tian1", "#5CC46A"), "jidian": ("几点", "ji3dian3", "#FF9A3C"),
    "yue": ("月", "yue4", "#9B72E8"), "ri": ("日", "ri4", "#F25C5C"),
    "hua": ("花", "hua1", "#FF85B3"), "xingxing": ("星星", "xing1xing5", "#FFC93C"), "qiu": ("球", "qiu2", "#4DA8F0"),
    "shu4": ("树", "shu4", "#5CC46A"), "fangzi": ("房子", "fang2zi5", "#F25C5C"),
    "jidan": ("鸡蛋", "ji1dan4", "#FF9A3C"), "niunai": ("牛奶", "niu2nai3", "#4DA8F0"), "yifu": ("衣服", "yi1fu5", "#5CC46A"),
    "shubao": ("书包", "shu1bao1", "#F25C5C"), "qiche": ("汽车", "qi4che1", "#4DA8F0"), "feiji": ("飞机", "fei1ji1", "#4DA8F0"),
    "xiongmao": ("熊猫", "xiong2mao1", "#4A3B5C"), "zixingche": ("自行车", "zi4xing2che1", "#F25C5C"), "yusan": ("雨伞", "yu3san3", "#9B72E8"),
    "zuqiu": ("足球", "zu2qiu2", "#4A3B5C"), "chuan": ("船", "chuan2", "#4DA8F0"), "xigua": ("西瓜", "xi1gua1", "#5CC46A"),
    "yueliang": ("月亮", "yue4liang5", "#FFC93C"), "zhaoxiangji": ("照相机", "zhao4xiang4ji1", "#8A7A99"), "dangao": ("蛋糕", "dan4gao1", "#FF85B3"),
    "liwu": ("礼物", "li3wu4", "#9B72E8"), "ditu": ("地图", "di4tu2", "#FF9A3C"), "shouji": ("手机", "shou3ji1", "#9B72E8"),
}

# The things of the first set, drawn in the shared art definitions.
for key, ref in (("mao", "pic-cat"), ("yu", "pic-fish"), ("pingguo", "pic-apple"), ("shu", "pic-book"), ("hua", "pic-flower"),
                 ("xingxing", "pic-star"), ("qiu", "pic-ball"), ("shu4", "pic-tree"), ("fangzi", "pic-house")):
    ART[key] = use(ref, 0, 0, 1.0)
ART["laoshi"] = cast("teacher", "rest", 0, 0, 0.3)
ART["xiao_ming"] = cast("boy", "rest", 0, 0, 0.3)
ART["lan_lan"] = cast("girl", "rest", 0, 0, 0.3)
DOT_ROWS = {1: [1], 2: [2], 3: [2, 1], 4: [2, 2], 5: [3, 2], 6: [3, 3], 7: [2, 3, 2], 8: [3, 2, 3], 9: [3, 3, 3], 10: [3, 4, 3]}
for n, key in enumerate(("yi", "er", "san", "si", "wu", "liu", "qi", "ba", "jiu", "shi"), 1):
    rows, out = DOT_ROWS[n], []
    r = 15 if n < 5 else 12 if n < 7 else 9
    for row, count in enumerate(rows):
        y = (row - (len(rows) - 1) / 2) * (2.6 * r)
        for c in range(count):
            out.append('<circle cx="%g" cy="%g" r="%g" fill="url(#g-orange)" stroke="#D8731C" stroke-width="4"/>' % ((c - (count - 1) / 2) * 2.6 * r, y, r))
    ART[key] = "".join(out)

# Which words a volume's lessons draw on: each YCT level adds its own words to those of the levels below.
LEVEL_WORDS = {
    1: ["nihao", "zaijian", "tongxue", "laoshi", "xiao_ming", "lan_lan", "yi", "er", "san", "si", "wu", "liu", "qi", "ba", "jiu", "shi",
        "baba", "mama", "gege", "jiejie", "didi", "meimei",
        "hongse", "baise", "heise", "mao", "gou", "yu", "niao", "ma", "mifan", "pingguo", "shui", "chi", "he", "shou", "zuiba", "tou",
        "yanjing", "erduo", "shu", "xuexiao", "xuesheng", "pengyou", "tianqi", "re", "leng", "xiayu", "taiyang", "jintian", "mingtian",
        "jidian", "yue", "ri"],
    2: ["jidan", "niunai", "yifu", "shubao", "qiche", "feiji", "hua", "qiu"],
    3: ["xiongmao", "zixingche", "yusan", "zuqiu", "chuan", "xigua", "shu4", "fangzi"],
    4: ["yueliang", "zhaoxiangji", "dangao", "liwu", "ditu", "shouji", "xingxing"],
}
if set(ART) != set(WORDS):
    refuse(HERE, "the words %s have a picture and no characters, or characters and no picture" % " ".join(sorted(set(ART) ^ set(WORDS))))
for _level, _words in LEVEL_WORDS.items():
    if not set(_words) <= set(WORDS):
        refuse(HERE, "YCT %d lists %s, which the set does not have" % (_level, " ".join(sorted(set(_words) - set(WORDS)))))

# Words whose pictures a child takes for one another, or one of which holds the other: never two options of one question,
# nor the picture and the word of a right-or-wrong one (papers/make.py keeps to it, and the course builder refuses a paper,
# homework or game that breaks it, from papers/words.json). 小明 is also the picture of 学生, of 朋友 (with 兰兰) and of 吃
# (beside an apple); 兰兰 that of 喝 (with a glass); 你好 and 再见 are both children waving; 房子 is 学校 without its flag
# and round window, and 再见's child waves before that house.
SAME_FIGURE = [["xiao_ming", "xuesheng", "pengyou", "chi"], ["lan_lan", "he", "pengyou"]]
# A pupil named is a 学生 and a 同学 too (lesson 08: 我也是学生。): a name is never offered against either.
PUPILS = [{pupil, word} for pupil in ("xiao_ming", "lan_lan") for word in ("xuesheng", "tongxue")]
CONFUSABLE = [{"qiu", "zuqiu"}, {"yue", "yueliang"}, {"mama", "jiejie"}, {"gege", "didi"}, {"jiejie", "meimei"},
              {"taiyang", "tianqi"}, {"taiyang", "re"}, {"taiyang", "jintian"}, {"taiyang", "ri"}, {"tianqi", "re"},
              {"tianqi", "leng"}, {"tianqi", "xiayu"}, {"jintian", "mingtian"}, {"jintian", "ri"}, {"mingtian", "ri"},
              {"yue", "ri"}, {"yue", "jintian"}, {"yue", "mingtian"}, {"xingxing", "yueliang"}, {"pingguo", "chi"},
              {"shui", "he"}, {"niunai", "he"}, {"mifan", "chi"}, {"nihao", "tongxue"}, {"nihao", "pengyou"}, {"nihao", "zaijian"},
              {"tongxue", "pengyou"}, {"tongxue", "xuesheng"}, {"zuiba", "tou"}, {"yanjing", "tou"}, {"erduo", "tou"},
              {"shu", "shubao"}, {"laoshi", "xuesheng"}, {"xuexiao", "fangzi"}, {"zaijian", "fangzi"}, {"zaijian", "xuexiao"}] + \
             [{a, b} for group in SAME_FIGURE for i, a in enumerate(group) for b in group[i + 1:]] + \
             [pair for pair in PUPILS if pair != {"xiao_ming", "xuesheng"}]
# Pictures one cannot tell from the other of their pair alone (one figure at two ages): never the lone picture of a
# right-or-wrong question.
LOOK_ALIKE = {"mama", "jiejie", "gege", "didi"}
for _pair in CONFUSABLE:
    if len(_pair) != 2 or not _pair <= set(WORDS):
        refuse(HERE, "the look-alike pair %s is not two words of the set" % " ".join(sorted(_pair)))

TONES = {"a": "āáǎà", "e": "ēéěè", "i": "īíǐì", "o": "ōóǒò", "u": "ūúǔù", "v": "ǖǘǚǜ"}


def marks(numbered):
    """Tone digits to tone marks: "lao3shi1" -> "lǎoshī" (a neutral 5 or a missing digit gives no mark)."""
    out, syl = [], ""
    for ch in numbered + " ":
        if ch.isdigit() or not ch.isalpha():
            if syl:
                tone = int(ch) if ch.isdigit() else 5
                s = syl.replace("v", "ü") if "v" in syl else syl
                if 1 <= tone <= 4:
                    low = s.lower()
                    pos = low.find("a") if "a" in low else low.find("e") if "e" in low else low.find("ou") if "ou" in low else max(
                        max(low.rfind(c) for c in "iouü"), 0)
                    v = low[pos]
                    key = "v" if v == "ü" else v
                    m = TONES[key][tone - 1]
                    s = s[:pos] + (m.upper() if s[pos].isupper() else m) + s[pos + 1:]
                out.append(s)
                syl = ""
            if not ch.isdigit() and ch != " ":
                out.append(ch)
            elif ch == " ":
                out.append(" ")
        else:
            syl += ch
            # a syllable ends at a digit; letters run on
    return "".join(out).strip()


# The word cards print these marks: a mark on the wrong vowel would be on every card.
for _numbered, _marked in (("lao3shi1", "lǎoshī"), ("xing1xing5", "xīngxing"), ("Xiao3ming2", "Xiǎomíng"), ("ba4ba5", "bàba"), ("gou3", "gǒu"),
                           ("yue4liang5", "yuèliang"), ("niu2nai3", "niúnǎi")):
    if marks(_numbered) != _marked:
        refuse(HERE, "marks() writes %s as %s, not %s" % (_numbered, marks(_numbered), _marked))
