#!/usr/bin/env python3
"""The short class module, knowledge video, cartoon and writing of every lesson of volumes 2 to 6 (lessons 11-60).

Each lesson gets, from one row of LESSONS below:
- its lesson file ("lesson" section): one dialogue scene in the park with 小明 and 兰兰 (the role pictures of volume
  1's base pack), the row's two lines, one knowledge point, a listening track of the two lines, and its volume's
  song (SONGS; one clip per volume, in the volume's first lesson's folder, shared by the volume's lessons);
- the knowledge point's video ("key"), the cartoon acted from the scene ("video"), and one character to write
  ("writeword", id W + lesson number + 1, strokes from tools/strokes/strokes.mjs), listed in its volume's writing list;
- its plan in media-src/media.json ("lessons"), so tools/ArtBuilder/build.sh media builds the clips, pictures,
  videos and writing files into media/. The park background and the hub picture are shared (media/lessons/).

Only those four sections of a lesson file are written; its other members (the games of "exercise") stay as they
are. Run from the repository root, then `node tools/strokes/strokes.mjs` (it fills in the new characters' strokes
and prints their frame counts), run this again (it reads those counts), then `tools/ArtBuilder/build.sh media`.
"""
import json
import os
import re

# volume: (song lyrics as (characters, numbered pinyin) lines)
SONGS = {
    2: [("早上好，早上好！", "zao3shang5 hao3 , zao3shang5 hao3 !"), ("我们一起去学校！", "wo3men5 yi4qi3 qu4 xue2xiao4 !")],
    3: [("一起玩，一起玩！", "yi4qi3 wan2 , yi4qi3 wan2 !"), ("我们都是好朋友！", "wo3men5 dou1 shi4 hao3 peng2you5 !")],
    4: [("春天来了，春天来了！", "chun1tian1 lai2 le5 , chun1tian1 lai2 le5 !"), ("我们一起唱歌！", "wo3men5 yi4qi3 chang4ge1 !")],
    5: [("好好学习，天天向上！", "hao3hao3 xue2xi2 , tian1tian1 xiang4 shang4 !"), ("我们的学校真漂亮！", "wo3men5 de5 xue2xiao4 zhen1 piao4liang5 !")],
    6: [("新年好，新年好！", "xin1nian2 hao3 , xin1nian2 hao3 !"), ("祝大家新年好！", "zhu4 da4jia1 xin1nian2 hao3 !")],
}
MELODY = "C5 E5 G5 E5 | C5 E5 C5 E5 | G5 F5 E5*2 | D5 E5 C5*2 | C5 E5 G5 E5 | C5 E5 C5 E5 | G5 F5 E5*2 | D5 D5 C5*2"
BASS = "C3*2 G2*2 | C3*2 G2*2 | C3*2 G2*2 | G2*2 C3*2 | C3*2 G2*2 | C3*2 G2*2 | C3*2 G2*2 | G2*2 C3*2"

# lesson: (title characters, title pinyin,
#          line of 小明 (pinyin, characters, English), line of 兰兰 (same),
#          knowledge point (pinyin, characters, English: about eight letters fill the card's band, a longer gloss is drawn smaller), character to
#          write (character, pinyin))
LESSONS = {
    11: ("早上好", "zao3shang5 hao3",
         ("zao3shang5 hao3 !", "早上好！", "Good morning!"),
         ("ni3 chi1 fan4 le5 ma5 ?", "你吃饭了吗？", "Have you eaten?"),
         ("zao3shang5", "早上", "morning"), ("上", "shang4")),
    12: ("喝水", "he1 shui3",
         ("ni3 xiang3 he1 shen2me5 ?", "你想喝什么？", "What would you like to drink?"),
         ("wo3 xiang3 he1 shui3 .", "我想喝水。", "I would like some water."),
         ("he1 shui3", "喝水", "drink water"), ("水", "shui3")),
    13: ("多少钱", "duo1shao5 qian2",
         ("ping2guo3 duo1shao5 qian2 ?", "苹果多少钱？", "How much are the apples?"),
         ("wu3 kuai4 qian2 .", "五块钱。", "Five yuan."),
         ("duo1shao5", "多少", "how much"), ("少", "shao3")),
    14: ("你几岁", "ni3 ji3 sui4",
         ("ni3 ji3 sui4 le5 ?", "你几岁了？", "How old are you?"),
         ("wo3 qi1 sui4 le5 .", "我七岁了。", "I am seven."),
         ("sui4", "岁", "years old"), ("七", "qi1")),
    15: ("生日快乐", "sheng1ri4 kuai4le4",
         ("jin1tian1 shi4 wo3 sheng1ri4 !", "今天是我生日！", "Today is my birthday!"),
         ("sheng1ri4 kuai4le4 !", "生日快乐！", "Happy birthday!"),
         ("sheng1ri4", "生日", "birthday"), ("日", "ri4")),
    16: ("我的朋友", "wo3 de5 peng2you5",
         ("ta1 shi4 shei2 ?", "她是谁？", "Who is she?"),
         ("ta1 shi4 wo3 de5 peng2you5 .", "她是我的朋友。", "She is my friend."),
         ("peng2you5", "朋友", "friend"), ("友", "you3")),
    17: ("去学校", "qu4 xue2xiao4",
         ("ni3 qu4 na3r5 ?", "你去哪儿？", "Where are you going?"),
         ("wo3 qu4 xue2xiao4 .", "我去学校。", "I am going to school."),
         ("xue2xiao4", "学校", "school"), ("去", "qu4")),
    18: ("下雨了", "xia4 yu3 le5",
         ("tian1qi4 zen3me5yang4 ?", "天气怎么样？", "What is the weather like?"),
         ("xia4 yu3 le5 .", "下雨了。", "It is raining."),
         ("xia4 yu3", "下雨", "to rain"), ("下", "xia4")),
    19: ("游泳", "you2yong3",
         ("ni3 hui4 you2yong3 ma5 ?", "你会游泳吗？", "Can you swim?"),
         ("wo3 bu2 hui4 , ni3 ne5 ?", "我不会，你呢？", "I can't. And you?"),
         ("you2yong3", "游泳", "to swim"), ("不", "bu4")),
    20: ("看书", "kan4 shu1",
         ("ni3 zai4 zuo4 shen2me5 ?", "你在做什么？", "What are you doing?"),
         ("wo3 zai4 kan4 shu1 .", "我在看书。", "I am reading."),
         ("kan4 shu1", "看书", "to read"), ("书", "shu1")),
    21: ("书包在哪儿", "shu1bao1 zai4 na3r5",
         ("wo3 de5 shu1bao1 zai4 na3r5 ?", "我的书包在哪儿？", "Where is my school bag?"),
         ("zai4 zhuo1zi5 shang5 .", "在桌子上。", "On the table."),
         ("zhuo1zi5", "桌子", "table"), ("子", "zi3")),
    22: ("坐出租车", "zuo4 chu1zu1che1",
         ("wo3men5 zen3me5 qu4 ?", "我们怎么去？", "How do we get there?"),
         ("zuo4 chu1zu1che1 qu4 .", "坐出租车去。", "By taxi."),
         ("chu1zu1che1", "出租车", "taxi"), ("车", "che1")),
    23: ("一起去玩", "yi4qi3 qu4 wan2",
         ("yi4qi3 qu4 wan2 ba5 !", "一起去玩吧！", "Let's go and play together!"),
         ("hao3 a5 !", "好啊！", "OK!"),
         ("yi4qi3", "一起", "together"), ("们", "men5")),
    24: ("现在几点", "xian4zai4 ji3 dian3",
         ("xian4zai4 ji3 dian3 ?", "现在几点？", "What time is it now?"),
         ("xian4zai4 ba1 dian3 .", "现在八点。", "It is eight o'clock."),
         ("dian3", "点", "o'clock"), ("八", "ba1")),
    25: ("我头疼", "wo3 tou2 teng2",
         ("ni3 zen3me5 le5 ?", "你怎么了？", "What is the matter?"),
         ("wo3 tou2 teng2 .", "我头疼。", "I have a headache."),
         ("tou2", "头", "head"), ("头", "tou2")),
    26: ("买衣服", "mai3 yi1fu5",
         ("ni3 yao4 mai3 shen2me5 ?", "你要买什么？", "What do you want to buy?"),
         ("wo3 yao4 mai3 yi1fu5 .", "我要买衣服。", "I want to buy clothes."),
         ("mai3", "买", "to buy"), ("买", "mai3")),
    27: ("我比你高", "wo3 bi3 ni3 gao1",
         ("ni3 bi3 wo3 gao1 ma5 ?", "你比我高吗？", "Are you taller than me?"),
         ("dui4 , wo3 bi3 ni3 gao1 .", "对，我比你高。", "Yes, I am taller than you."),
         ("bi3", "比", "than"), ("比", "bi3")),
    28: ("周末", "zhou1mo4",
         ("zhou1mo4 ni3 zuo4 shen2me5 ?", "周末你做什么？", "What do you do at the weekend?"),
         ("wo3 qu4 gong1yuan2 .", "我去公园。", "I go to the park."),
         ("gong1yuan2", "公园", "park"), ("公", "gong1")),
    29: ("唱歌", "chang4ge1",
         ("ni3 xi3huan5 zuo4 shen2me5 ?", "你喜欢做什么？", "What do you like doing?"),
         ("wo3 xi3huan5 chang4ge1 .", "我喜欢唱歌。", "I like singing."),
         ("chang4ge1", "唱歌", "to sing"), ("什", "shen2")),
    30: ("冬天", "dong1tian1",
         ("dong1tian1 lai2 le5 .", "冬天来了。", "Winter has come."),
         ("tian1qi4 hen3 leng3 .", "天气很冷。", "It is very cold."),
         ("dong1tian1", "冬天", "winter"), ("天", "tian1")),
    31: ("打电话", "da3 dian4hua4",
         ("wei4 , shi4 Lan2lan2 ma5 ?", "喂，是兰兰吗？", "Hello, is that Lanlan?"),
         ("shi4 wo3 , shen2me5 shi4 ?", "是我，什么事？", "Speaking. What is it?"),
         ("da3 dian4hua4", "打电话", "to phone"), ("电", "dian4")),
    32: ("我的笔", "wo3 de5 bi3",
         ("wo3 de5 bi3 bu2 jian4 le5 .", "我的笔不见了。", "I can't find my pen."),
         ("zai4 zhe4r5 .", "在这儿。", "It is here."),
         ("bi3", "笔", "pen"), ("见", "jian4")),
    33: ("做饭", "zuo4 fan4",
         ("ma1ma5 zai4 zuo4 fan4 .", "妈妈在做饭。", "Mum is cooking."),
         ("wo3 qu4 bang1 ma1ma5 !", "我去帮妈妈！", "I will go and help Mum!"),
         ("zuo4 fan4", "做饭", "to cook"), ("在", "zai4")),
    34: ("红灯停", "hong2 deng1 ting2",
         ("hong2 deng1 , ting2 !", "红灯，停！", "Red light: stop!"),
         ("lv4 deng1 , zou3 !", "绿灯，走！", "Green light: go!"),
         ("deng1", "灯", "light"), ("走", "zou3")),
    35: ("大熊猫", "da4xiong2mao1",
         ("ni3 kan4 , da4xiong2mao1 !", "你看，大熊猫！", "Look, a giant panda!"),
         ("ta1 zhen1 ke3 ai4 !", "它真可爱！", "It is so cute!"),
         ("xiong2mao1", "熊猫", "panda"), ("可", "ke3")),
    36: ("打篮球", "da3 lan2qiu2",
         ("ni3 da3 lan2qiu2 ma5 ?", "你打篮球吗？", "Do you play basketball?"),
         ("wo3 tian1tian1 da3 lan2qiu2 !", "我天天打篮球！", "I play basketball every day!"),
         ("da3 qiu2", "打球", "play ball"), ("打", "da3")),
    37: ("春天", "chun1tian1",
         ("ni3 xi3huan5 chun1tian1 ma5 ?", "你喜欢春天吗？", "Do you like spring?"),
         ("wo3 zui4 xi3huan5 chun1tian1 !", "我最喜欢春天！", "I like spring best!"),
         ("chun1tian1", "春天", "spring"), ("春", "chun1")),
    38: ("新衣服", "xin1 yi1fu5",
         ("wo3 de5 xin1 yi1fu5 !", "我的新衣服！", "My new clothes!"),
         ("hen3 piao4liang5 !", "很漂亮！", "Very pretty!"),
         ("yi1fu5", "衣服", "clothes"), ("衣", "yi1")),
    39: ("有意思", "you3yi4si5",
         ("zhe4 ben3 shu1 you3yi4si5 !", "这本书有意思！", "This book is interesting!"),
         ("wo3 ye3 xiang3 kan4 .", "我也想看。", "I want to read it too."),
         ("you3yi4si5", "有意思", "interesting"), ("本", "ben3")),
    40: ("坐飞机", "zuo4 fei1ji1",
         ("fang4jia4 le5 , ni3 qu4 na3r5 ?", "放假了，你去哪儿？", "The holidays are here. Where are you going?"),
         ("wo3 zuo4 fei1ji1 qu4 Bei3jing1 .", "我坐飞机去北京。", "I am flying to Beijing."),
         ("fei1ji1", "飞机", "plane"), ("飞", "fei1")),
    41: ("新同学", "xin1 tong2xue2",
         ("zhe4 shi4 wo3men5 ban1 de5 xin1 tong2xue2 .", "这是我们班的新同学。", "This is a new pupil in our class."),
         ("huan1ying2 ni3 !", "欢迎你！", "Welcome!"),
         ("huan1ying2", "欢迎", "welcome"), ("同", "tong2")),
    42: ("作业", "zuo4ye4",
         ("ni3 zuo4 wan2 zuo4ye4 le5 ma5 ?", "你做完作业了吗？", "Have you finished your homework?"),
         ("hai2 mei2you3 .", "还没有。", "Not yet."),
         ("zuo4ye4", "作业", "homework"), ("业", "ye4")),
    43: ("下雪", "xia4 xue3",
         ("ming2tian1 hui4 xia4 xue3 ma5 ?", "明天会下雪吗？", "Will it snow tomorrow?"),
         ("hui4 , ming2tian1 bi3 jin1tian1 leng3 .", "会，明天比今天冷。", "Yes, tomorrow is colder than today."),
         ("xia4 xue3", "下雪", "to snow"), ("今", "jin1")),
    44: ("看医生", "kan4 yi1sheng1",
         ("ni3 fa1shao1 le5 , yao4 duo1 he1 shui3 .", "你发烧了，要多喝水。", "You have a fever: drink a lot of water."),
         ("xie4xie5 yi1sheng1 .", "谢谢医生。", "Thank you, doctor."),
         ("yi1sheng1", "医生", "doctor"), ("生", "sheng1")),
    45: ("医院在哪儿", "yi1yuan4 zai4 na3r5",
         ("qing3wen4 , yi1yuan4 zai4 na3r5 ?", "请问，医院在哪儿？", "Excuse me, where is the hospital?"),
         ("yi4zhi2 wang3 qian2 zou3 .", "一直往前走。", "Go straight ahead."),
         ("qian2", "前", "front"), ("问", "wen4")),
    46: ("弹钢琴", "tan2 gang1qin2",
         ("ni3 hui4 tan2 gang1qin2 ma5 ?", "你会弹钢琴吗？", "Can you play the piano?"),
         ("hui4 yi4dian3r5 .", "会一点儿。", "A little."),
         ("gang1qin2", "钢琴", "piano"), ("儿", "er2")),
    47: ("洗碗", "xi3 wan3",
         ("ni3 zai4 jia1 bang1 ma1ma5 zuo4 shen2me5 ?", "你在家帮妈妈做什么？", "How do you help your mum at home?"),
         ("wo3 bang1 ma1ma5 xi3 wan3 .", "我帮妈妈洗碗。", "I help her wash the dishes."),
         ("xi3 wan3", "洗碗", "wash up"), ("妈", "ma1")),
    48: ("买香蕉", "mai3 xiang1jiao1",
         ("xiang1jiao1 zen3me5 mai4 ?", "香蕉怎么卖？", "How much are the bananas?"),
         ("san1 kuai4 qian2 yi4 jin1 .", "三块钱一斤。", "Three yuan for half a kilo."),
         ("xiang1jiao1", "香蕉", "banana"), ("斤", "jin1")),
    49: ("长大了", "zhang3da4 le5",
         ("ni3 zhang3da4 le5 xiang3 zuo4 shen2me5 ?", "你长大了想做什么？", "What do you want to be when you grow up?"),
         ("wo3 xiang3 dang1 lao3shi1 .", "我想当老师。", "I want to be a teacher."),
         ("zhang3da4", "长大", "grow up"), ("长", "zhang3")),
    50: ("暑假", "shu3jia4",
         ("shu3jia4 kuai4 dao4 le5 !", "暑假快到了！", "The summer holidays are coming!"),
         ("wo3men5 yi4qi3 qu4 hai3bian1 ba5 .", "我们一起去海边吧。", "Let's go to the seaside together."),
         ("shu3jia4", "暑假", "summer holidays"), ("边", "bian1")),
    51: ("运动会", "yun4dong4hui4",
         ("ming2tian1 wo3men5 xue2xiao4 you3 yun4dong4hui4 .", "明天我们学校有运动会。", "Tomorrow our school has a sports day."),
         ("tai4 hao3 le5 , wo3 yao4 pao3bu4 !", "太好了，我要跑步！", "Great, I will run!"),
         ("yun4dong4hui4", "运动会", "sports day"), ("太", "tai4")),
    52: ("别着急", "bie2 zhao2ji2",
         ("wo3 mi2lu4 le5 , zen3me5 ban4 ?", "我迷路了，怎么办？", "I am lost. What shall I do?"),
         ("bie2 zhao2ji2 , wo3 dai4 ni3 qu4 .", "别着急，我带你去。", "Don't worry, I will take you."),
         ("zhao2ji2", "着急", "worried"), ("办", "ban4")),
    53: ("博物馆", "bo2wu4guan3",
         ("zhe4 ge5 bo2wu4guan3 zhen1 da4 !", "这个博物馆真大！", "This museum is so big!"),
         ("li3bian5 you3 hen3 duo1 kong3long2 .", "里边有很多恐龙。", "There are lots of dinosaurs inside."),
         ("kong3long2", "恐龙", "dinosaur"), ("多", "duo1")),
    54: ("春节", "chun1jie2",
         ("chun1jie2 kuai4le4 !", "春节快乐！", "Happy Spring Festival!"),
         ("xin1nian2 hao3 ! zhe4 shi4 gei3 ni3 de5 li3wu4 .", "新年好！这是给你的礼物。", "Happy New Year! This is a present for you."),
         ("chun1jie2", "春节", "Spring Festival"), ("年", "nian2")),
    55: ("种树", "zhong4 shu4",
         ("wo3men5 qu4 zhong4 shu4 ba5 !", "我们去种树吧！", "Let's go and plant trees!"),
         ("hao3 , wo3 na2 shui3 .", "好，我拿水。", "OK, I will bring the water."),
         ("zhong4 shu4", "种树", "plant trees"), ("种", "zhong4")),
    56: ("小狗", "xiao3 gou3",
         ("ni3 jia1 you3 xiao3 gou3 ma5 ?", "你家有小狗吗？", "Do you have a puppy at home?"),
         ("you3 , ta1 fei1chang2 cong1ming5 .", "有，它非常聪明。", "Yes, it is very clever."),
         ("cong1ming5", "聪明", "clever"), ("小", "xiao3")),
    57: ("说中文", "shuo1 zhong1wen2",
         ("ni3 de5 zhong1wen2 shuo1 de5 zhen1 hao3 !", "你的中文说得真好！", "You speak Chinese really well!"),
         ("na3li5 , na3li5 .", "哪里，哪里。", "Not at all."),
         ("zhong1wen2", "中文", "Chinese"), ("文", "wen2")),
    58: ("起床", "qi3chuang2",
         ("ni3 mei3 tian1 ji3 dian3 qi3chuang2 ?", "你每天几点起床？", "When do you get up every day?"),
         ("wo3 liu4 dian3 ban4 qi3chuang2 .", "我六点半起床。", "I get up at half past six."),
         ("qi3chuang2", "起床", "get up"), ("半", "ban4")),
    59: ("吃蔬菜", "chi1 shu1cai4",
         ("duo1 chi1 shu1cai4 dui4 shen1ti3 hao3 .", "多吃蔬菜对身体好。", "Eating lots of vegetables is good for you."),
         ("wo3 mei3 tian1 dou1 chi1 shu1cai4 .", "我每天都吃蔬菜。", "I eat vegetables every day."),
         ("shu1cai4", "蔬菜", "vegetables"), ("对", "dui4")),
    60: ("放暑假", "fang4 shu3jia4",
         ("wo3men5 yao4 fang4 shu3jia4 le5 .", "我们要放暑假了。", "We are about to have the summer holidays."),
         ("zhu4 ni3 wan2 de5 kai1xin1 !", "祝你玩得开心！", "Have fun!"),
         ("kai1xin1", "开心", "happy"), ("心", "xin1")),
}

SONG_NAME = "song_v%d"
WRITING_SOURCE = "content/media-src/writing/lesson%02d.json"
MEDIA_JSON = "content/media-src/media.json"
STROKES_NOTES = ("The character of the lesson's writing list, as content/media-src/writing/lesson01.json describes: its strokes "
                 "come from tools/strokes/strokes.mjs.")

MARKS = {"a": "āáǎà", "e": "ēéěè", "i": "īíǐì", "o": "ōóǒò", "u": "ūúǔù", "ü": "ǖǘǚǜ"}


def marks(numbered):
    """Tone digits to tone marks, as the picture builder writes them."""
    def one(m):
        letters, tone = m.group(1).replace("v", "ü"), int(m.group(2))
        if tone == 5:
            return letters
        low = letters.lower()
        at = low.find("a") if "a" in low else low.find("e") if "e" in low else low.find("o") if "ou" in low else max(low.rfind(v) for v in "aeiouü")
        return letters[:at] + MARKS[low[at]][tone - 1] + letters[at + 1:] if at >= 0 else letters
    return re.sub(r"([A-Za-züv]+)([1-5])", one, numbered)


def volume_of(nn):
    return (nn - 1) // 10 + 1


def write_id(nn):
    return "W%02d1" % nn


def frames_of(nn):
    """The frame count strokes.mjs gives (strokes + 1), read from the strokes source; 0 before the script ran."""
    path = WRITING_SOURCE % nn
    if not os.path.exists(path):
        return 0
    c = json.load(open(path, encoding="utf-8"))["characters"].get(write_id(nn), {})
    return len(c.get("strokes", [])) + 1 if c.get("strokes") else 0


def syllables(pinyin):
    """The dialogue's pinyin: one syllable a token, each over its character ("zao3shang5" -> "zao3 shang5"). A final
    "r5" belongs to its syllable: "na3r5" is one syllable, nǎr, over the two characters 哪儿."""
    syllable = r"[A-Za-züv]+[1-5](?:r5)?"
    return " ".join(" ".join(re.findall(syllable, t)) if re.fullmatch(r"(?:" + syllable + r"){2,}", t) else t for t in pinyin.split(" "))


def line(nn, k, who, said):
    pinyin, hanzi, english = said
    pinyin = syllables(pinyin)
    talk = ("xiaoming_talk.png", -3.0) if who == 1 else ("lanlan_talk.png", 3.0)
    return {"effect": "", "Sound": "dialog%02d_%d" % (nn, k), "roleIdx": str(who), "Dialogs": who, "Role": talk[0],
            "Chinese1": pinyin, "Chinese2": hanzi, "CX": talk[1], "CY": 3.6, "CZ": 0, "English": english, "picture": ""}


def sections(nn):
    title, title_py, first, second, key, write = LESSONS[nn]
    v = volume_of(nn)
    n = "%02d" % nn
    song_folder = "lesson%02d" % ((v - 1) * 10 + 1)
    lesson_file = {
        "Scene0": "park.png",
        "Roles0": [{"num": 2, "names1": "xiaoming.png", "names2": "lanlan.png", "names3": "", "names4": "", "names5": "",
                    "names6": "", "type": 1}],
        "content0": [line(nn, 1, 1, first), line(nn, 2, 2, second)],
        "Key": [{"Chinese1": key[0], "Chinese2": key[1], "English": key[2], "Mname": "key%s_1" % n, "Vname": "key%s_1" % n}],
        "listen": {"ogg": ["listen%s_1" % n]},
        "sing": {"ogg": SONG_NAME % v, "geci": [{"Chinese1": h, "Chinese2": p} for h, p in SONGS[v]]},
    }
    lesson_media = {
        "lesson{NN}/park.png": "media/lessons/park.png",
        "lesson{NN}/lesson%s_cn.png" % n: "media/lesson%s/lesson%s_cn.png" % (n, n),
        "lesson{NN}/lesson%s_det.png" % n: "media/lessons/lesson_det.png",
        "lesson{NN}/dialog%s_1.mp3" % n: "media/lesson%s/dialog%s_1.mp3" % (n, n),
        "lesson{NN}/dialog%s_2.mp3" % n: "media/lesson%s/dialog%s_2.mp3" % (n, n),
        "lesson{NN}/key%s_1.mp3" % n: "media/lesson%s/key%s_1.mp3" % (n, n),
        "lesson{NN}/listen%s_1.mp3" % n: "media/lesson%s/listen%s_1.mp3" % (n, n),
        "lesson{NN}/%s.mp3" % (SONG_NAME % v): "media/%s/%s.mp3" % (song_folder, SONG_NAME % v),
    }
    wid, frames = write_id(nn), frames_of(nn)
    entry = "%s%02d" % (wid, frames)
    write_media = {"writeword{NN}/%s/%s.txt" % (wid, wid): "media/writeword%s/%s/%s.txt" % (n, wid, wid),
                   "writeword{NN}/%s/P%s.png" % (wid, wid[1:]): "media/writeword%s/%s/P%s.png" % (n, wid, wid[1:]),
                   "writeword{NN}/%s/%s.mp3" % (wid, wid): "media/writeword%s/%s/%s.mp3" % (n, wid, wid)}
    for f in range(frames):
        write_media["writeword{NN}/%s/%s%02d.png" % (wid, wid, f)] = "media/writeword%s/%s/%s%02d.png" % (n, wid, wid, f)
    return {
        "lesson": {"files": {"lesson{NN}/lesson{NN}.json": lesson_file}, "media": lesson_media},
        "key": {"media": {"key{NN}/key%s_1.mp4" % n: "media/key%s/key%s_1.mp4" % (n, n)}},
        "video": {"media": {"video{NN}/read{NN}.mp4": "media/video%s/read%s.mp4" % (n, n)}},
        "writeword": {"files": {"writeword{NN}/word{NN}.json": {"ZitiNum": 1, "key": [entry]}}, "media": write_media},
    }, entry


def plan(nn):
    title, title_py, first, second, key, write = LESSONS[nn]
    v = volume_of(nn)
    n = "%02d" % nn
    p = {"folder": "lesson" + n, "videoFolder": "key" + n, "videoPicture": "pictures/word.tpl.svg", "keyVoice": 40,
         "writing": "writing/lesson%s.json" % n, "writeFolder": "writeword" + n,
         "cartoon": {"output": "video%s/read%s.mp4" % (n, n), "title": "pictures/title.tpl.svg",
                     "titleVars": {"pinyin": marks(title_py), "hanzi": title}, "fps": 8},
         "listen": {"listen%s_1" % n: [{"voice": "xiaoming.png", "pinyin": first[0]}, {"voice": "lanlan.png", "pinyin": second[0]}]}}
    if nn % 10 == 1:
        p["song"] = {"beat": 0.5, "voice": 70, "melody": MELODY, "bass": BASS, "lyricsAt": [1, 17]}
    return p


def main():
    entries = {}
    for nn in sorted(LESSONS):
        v = volume_of(nn)
        path = "content/volume%d/lesson%02d.json" % (v, nn)
        doc = json.load(open(path, encoding="utf-8")) if os.path.exists(path) else {"title": "Volume %d, lesson %d" % (v, (nn - 1) % 10 + 1)}
        own, entry = sections(nn)
        doc.setdefault("notes", "")
        doc["notes"] = ("%s: a short class module (one dialogue scene, a knowledge point, a listening track, the volume's song), "
                        "its cartoon and one character to write, all written by lessons/make.py.") % LESSONS[nn][0]
        for kind in ("lesson", "key", "video", "writeword"):
            doc[kind] = own[kind]
        with open(path, "w", encoding="utf-8") as f:
            f.write(json.dumps(doc, ensure_ascii=False, indent=2) + "\n")
        entries.setdefault(v, []).append(entry)

        source = WRITING_SOURCE % nn
        old = json.load(open(source, encoding="utf-8")) if os.path.exists(source) else {}
        wid = write_id(nn)
        char = old.get("characters", {}).get(wid, {})
        if char.get("hanzi") != LESSONS[nn][5][0]:
            char = {}
        char.update({"hanzi": LESSONS[nn][5][0], "pinyin": LESSONS[nn][5][1]})
        char.setdefault("strokes", [])
        with open(source, "w", encoding="utf-8") as f:
            f.write(json.dumps({"notes": old.get("notes", STROKES_NOTES), "characters": {wid: char}}, ensure_ascii=False, indent=2) + "\n")

    # The volume writing lists: one element per lesson, in lesson order.
    for v, listed in entries.items():
        path = "content/volume%d/volume.json" % v
        doc = json.load(open(path, encoding="utf-8"))
        doc.setdefault("files", {})["test{V}/wordT{V}.json"] = [{"key": [e]} for e in listed]
        with open(path, "w", encoding="utf-8") as f:
            f.write(json.dumps(doc, ensure_ascii=False, indent=2) + "\n")

    # The manifest: the lines this script owns (its lessons' plans, the shared pictures and the title pictures) are
    # rewritten, everything else keeps its form.
    text = open(MEDIA_JSON, encoding="utf-8").read()
    owned = re.compile(r'^    "(volume[2-6]/lesson\d\d\.json|lessons/|lesson(?:1[1-9]|[2-5][0-9]|60)/lesson\d\d_cn\.png)')
    lines = [l for l in text.split("\n") if not (owned.match(l) and not l.startswith('    "lesson01/'))]
    text = "\n".join(lines)
    pictures = {"lessons/park.png": {"svg": "pictures/park.svg"}, "lessons/lesson_det.png": {"svg": "pictures/title_det.svg"}}
    for nn in sorted(LESSONS):
        pictures["lesson%02d/lesson%02d_cn.png" % (nn, nn)] = {"svg": "pictures/title.tpl.svg",
                                                              "vars": {"pinyin": marks(LESSONS[nn][1]), "hanzi": LESSONS[nn][0]}}
    pic_lines = "".join('    "%s": %s,\n' % (k, json.dumps(v, ensure_ascii=False)) for k, v in pictures.items())
    text = text.replace('  "pictures": {\n', '  "pictures": {\n' + pic_lines, 1)
    plan_lines = "".join('    "volume%d/lesson%02d.json": %s,\n' % (volume_of(nn), nn, json.dumps(plan(nn), ensure_ascii=False))
                         for nn in sorted(LESSONS))
    text = text.replace('  "lessons": {\n', '  "lessons": {\n' + plan_lines, 1)
    open(MEDIA_JSON, "w", encoding="utf-8").write(text)
    json.loads(text)


if __name__ == "__main__":
    main()
