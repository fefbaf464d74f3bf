#!/usr/bin/env python3
"""Writes the exam panel's question screens (assets/resources/ZQ_Resources/Panels/*.prefab) and the word-tile
templates (assets/resources/ZQ_Resources/Prefabs/一个字, 两个字). Positions are in the units of the right-hand question
frame (7.6 x 5.6, centred on its section panel). Run from the repository root after editing."""
import json, os

T = "ZQ_Resources/Texture/右-题目内容/"
INK = "#4A3B5C"

def obj(name, pos=(0, 0, 0), comps=None, children=None, scale=None, active=None, tag=None):
    o = {"name": name, "position": list(pos)}
    if scale is not None: o["scale"] = list(scale)
    if active is not None: o["active"] = active
    if tag is not None: o["tag"] = tag
    o["components"] = comps or []
    if children: o["children"] = children
    return o

def sprite(path=None):
    c = {"type": "SpriteRenderer"}
    if path: c["sprite"] = path
    return c

def box(size, center=(0, 0, 0), trigger=False):
    c = {"type": "BoxCollider", "size": list(size), "center": list(center)}
    if trigger: c["isTrigger"] = True
    return c

def mesh(text="", size=40, anchor="MiddleLeft", color=INK):
    align = {"MiddleLeft": "Left", "MiddleCenter": "Center"}[anchor]
    return {"type": "TextMesh", "text": text, "fontSize": size, "characterSize": 0.1, "anchor": anchor, "alignment": align, "color": color}

def card(name, path, pos, scale=(1, 1, 1)):
    return obj(name, (pos[0], pos[1], 0.1), [sprite(T + path)], scale=scale)

TOUCH = 0.96  # a letter's (tick's, cross's) touch square: 96 px at the reference screen

def option(name, pos, children=None, dy=0):
    """An answer option: its letter (or tick, cross) picture, a finger-sized collider and its three looks. dy moves
    the collider off the letter's centre, for rows packed closer than a touch square."""
    return obj(name, (pos[0], pos[1], 0), [sprite(), box((TOUCH, TOUCH, 0.2), (0, dy, 0)), {"type": "ZQDaAnClick"}], children)

def text_obj(name, pos, s, start, hit=None, centred=False, size=40):
    """A text object: its plain text child "Text" where the pinyin rows start (x = start), a collider over its option."""
    comps = []
    if hit:
        (cx, cy), (w, h) = hit
        comps.append(box((w / s, h / s, 0.2), ((cx - pos[0]) / s, (cy - pos[1]) / s, 0)))
    anchor = "MiddleCenter" if centred else "MiddleLeft"
    return obj(name, (pos[0], pos[1], 0), comps, [obj("Text", (start, -0.2, 0), [mesh("", size, anchor)])], scale=(s, s, 1))

def text_option(letter, pos, s, start, card_w, card_scale_x, size=40, hit_w=None):
    """A letter with its text to the right on a card; the text counts as the option too. Where the next option's
    letter sits close to the right, hit_w stops the text's collider at that letter's square so it stays its own."""
    tx = 0.7 + (-start) * s  # the rows start a quarter unit inside the card, clear of its border
    cxr = 0.45 + card_w / 2
    hit_w = hit_w or card_w
    return option(letter + "1", pos, [
        text_obj(letter + "Text", (tx, 0.1), s, start, hit=((0.45 + hit_w / 2, 0), (hit_w, 0.9))),
        card("框", "文字选项框", (cxr, 0), (card_scale_x, 1, 1)),
    ])

ORD = ["第一选项", "第二选项", "第三选项", "第四选项", "第五选项", "第六选项"]

def picture_option(k, pos, pic_offset, card_scale):
    letter = "ABCDEF"[k]
    return option(letter + "1", pos, [
        obj(ORD[k], (pic_offset[0], pic_offset[1], -0.05), [sprite()], scale=(0.5, 0.5, 1)),
        card("框", "图片选项框", pic_offset, (card_scale, card_scale, 1)),
    ])

def grid6(y1, y2):
    cols = [-2.45, -0.05, 2.35]
    return [picture_option(k, (cols[k % 3] - 0.85, (y1, y2)[k // 3]), (1.2, 0), 0.7) for k in range(6)]

def tick_cross(y, x=1.1):
    return [option("勾未选", (-x, y)), option("×未选", (x, y))]

listening = obj("听力语音", (2.35, -0.15, 1), children=[
    obj("图片对错", children=[
        obj("图片", (0, 0.55, 0), [sprite()], tick_cross(-2.35)),
        card("框", "大图框", (0, 0.55)),
    ]),
    obj("三图", children=[
        option(L + "1", (x, -1.3), [
            obj(ORD[k], (0, 1.75, -0.05), [sprite()], scale=(0.6, 0.6, 1)),
            card("框", "图片选项框", (0, 1.75), (0.88, 0.88, 1)),
        ]) for k, (L, x) in enumerate(zip("ABC", (-2.35, 0, 2.35)))
    ]),
    obj("多图", children=grid6(0.95, -1.3)),
    obj("文字选项", children=[text_option(L, (-3.0, y), 0.75, -3.55, 5.2, 1.75) for L, y in zip("ABC", (1.2, 0, -1.2))]),
    obj("题目字框", (0, 0.7, 0), children=[
        obj("文字正误", (0, 0, 0), [mesh("", 44, "MiddleCenter")], [
            obj("文字", (0, 0.16, 0), scale=(0.8, 0.8, 1)),
        ] + tick_cross(-2.2)),
        card("底", "句子框", (0, 0), (1, 1.9, 1)),
    ]),
    obj("图片3语音选项", children=[
        obj("图片", (0, 0.6, 0), [sprite()]),
    ] + [option(L + "1", (x, -1.85)) for L, x in zip("ABC", (-2.0, 0, 2.0))] + [card("框", "大图框", (0, 0.6), (0.75, 0.75, 1))]),
])

def stem(s, y, start_x=-2.4, centred=False):
    if centred:
        return text_obj("文字", (0, y), s, 0, centred=True)
    return text_obj("文字", (start_x + 3.55 * s, y), s, -3.55)

reading = obj("阅读", (2.35, -0.15, 1), children=[
    obj("题目字框", children=[
        obj("多选项交换顺序", active=False),
        obj("多图文字", children=[stem(0.85, 2.05)] + grid6(0.45, -1.65)),
        obj("文字题多文字", children=[stem(0.6, 1.85)] + [text_option(L, ((-3.25, 0.3)[k // 3], (0.95, -0.35, -1.65)[k % 3]), 0.6, -3.55, 2.9, 0.97, hit_w=2.65)
                                                          for k, L in enumerate("ABCDEF")]),
        obj("文字题三文字", children=[stem(0.6, 1.55)] + [text_option(L, (-3.0, y), 0.7, -3.55, 5.4, 1.8) for L, y in zip("ABC", (0.5, -0.7, -1.9))]),
    ]),
    obj("图片", (0, 0.75, 0), [sprite()], [
        obj("文字", (0, -1.6, 0), children=[obj("Text", (0, -0.2, 0), [mesh("", 40, "MiddleCenter")])], scale=(1.1, 1.1, 1)),
    ] + tick_cross(-2.75) + [card("框", "大图框", (0, 0), (0.7, 0.7, 1))]),
    obj("图片+6文字", (0, 2.55, 0), children=[
        obj("TuPian", (-1.45, -1.3, -0.05), [sprite()], scale=(0.5, 0.5, 1)),
        text_obj("TuPianLiuWenZiText", (0.05 + 3.55 * 0.5, -0.75), 0.5, -3.55),
    ] + [option(L + "1", (x, y), [text_obj(L + "Text", (0.5 + 1.5 * 0.75, 0.12), 0.75, -1.5, hit=((1.1, 0), (1.9, 0.85)))], dy)
         for L, x, y, dy in zip("ABCDEF", (-3.3, -0.8, 1.7) * 2, (-3.79,) * 3 + (-4.73,) * 3, (0.01,) * 3 + (-0.01,) * 3)]
       + [card("底", "大图框", (-1.45, -1.3), (0.5, 0.5, 1))]),
    obj("图片+3文字", children=[
        obj("TuPian", (-2.0, 0.0, -0.05), [sprite()]),
    ] + [text_option(L, (0.05, y), 0.7, -3.55, 3.0, 1.0) for L, y in zip("ABC", (1.2, 0, -1.2))]
       + [card("底", "大图框", (-2.0, 0.0), (0.64, 0.74, 1))]),
])

blank = [obj("Text", (0, 0, 0), [mesh("", 44)])]
writing = obj("书写", (2.35, -0.15, 1), children=[
    obj("文字排序", children=[
        obj("题目字框", (0.3, 1.2, 0), [{"type": "TileRow", "width": 5.8}]),
        obj("排序字框", (0, -0.15, 0), [sprite(T + "排序框"), box((7.0, 1.3, 4), trigger=True), {"type": "TileRow", "width": 6.4}], tag="PaiXuZiKuang"),
        obj("显示字框", (0, -1.35, 0.05), [sprite(T + "句子框")], [obj("句子", (0, 0, -0.05), [mesh("", 44, "MiddleCenter")])]),
        obj("清空", (2.6, -2.25, 0), [sprite("ZQ_Resources/Texture/考试界面按钮/restore01"), {"type": "BoxCollider"}]),
    ]),
    obj("文字填空选项", children=[
        obj("题目字框", children=[text_obj("题目文字", (-2.4 + 3.55 * 0.6, 1.2), 0.6, -3.55)] + [
            option(L + "1", (x, y), [
                # The word's collider lies nearer the camera than the letters, so it ends where the next square begins.
                obj(L + "Text", (0.5, 0, -0.05), [mesh("", 44), box((0.85, 0.9, 0.2), (0.375, 0, 0))]),
                card("框", "文字选项框", (0.6, 0), (0.58, 1, 1)),
            ]) for L, x, y in zip("ABCDEFGH", (-3.25, -1.45, 0.35, 2.15) * 2, (-0.25,) * 4 + (-1.6,) * 4)]),
        # Low enough that the mark button above its right end stays clear of it.
        card("底", "句子框", (0.35, 1.1), (0.9, 1.5, 1)),
    ]),
])

def write(path, o):
    full = os.path.join("assets/resources", path + ".prefab")
    os.makedirs(os.path.dirname(full), exist_ok=True)
    with open(full, "w", encoding="utf-8") as f:
        json.dump(o, f, ensure_ascii=False, indent=1)
        f.write("\n")

for o in (listening, reading, writing):
    write("ZQ_Resources/Panels/" + o["name"], o)
for name, pic in (("一个字", "字块1"), ("两个字", "字块2")):
    write("ZQ_Resources/Prefabs/" + name, obj(name, (0, 0, 0), [sprite(T + pic)], [obj("Text", (0, 0, -0.05), [mesh("", 46, "MiddleCenter", "#7A4A12")])]))
