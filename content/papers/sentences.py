"""The sentences of the course's papers, as a teacher wrote them: the questions and answers of each level with the wrong
answers offered beside them, the statements heard, the gap sentences and the word tiles. papers/make.py lays them
out into the mock tests."""


# ---- the sentences of the papers: (characters, pinyin) ----
# Questions and their answers by level (listening kind 4, reading kinds 14 and 18), each with two wrong answers of its
# own for the kinds that offer three. No answer fits another question of its table, and no wrong answer is the answer
# of a question, so no part gives away another's key.
P1 = {  # level 1 statements that answer none of the questions below
    "book": ("这是我的书。", "zhe4 shi4 wo3 de5 shu1 。"), "apple": ("我喜欢吃苹果。", "wo3 xi3huan5 chi1 ping2guo3 。"),
    "mum": ("她是我妈妈。", "ta1 shi4 wo3 ma1ma5 。"), "cat": ("我有一只猫。", "wo3 you3 yi4 zhi1 mao1 。"),
    "cold": ("今天很冷。", "jin1tian1 hen3 leng3 。"), "doctor": ("我爸爸是医生。", "wo3 ba4ba5 shi4 yi1sheng1 。"),
    "school": ("这是我的学校。", "zhe4 shi4 wo3 de5 xue2xiao4 。"), "five": ("我妹妹五岁。", "wo3 mei4mei5 wu3 sui4 。"),
    "teacher": ("他是老师。", "ta1 shi4 lao3shi1 。"),
}
QA = {1: [
    (("你叫什么名字？", "ni3 jiao4 shen2me5 ming2zi5 ？"), ("我叫兰兰。", "wo3 jiao4 Lan2 lan2 。"), ("book", "cold")),
    (("你几岁？", "ni3 ji3 sui4 ？"), ("我八岁。", "wo3 ba1 sui4 。"), ("mum", "apple")),
    (("谢谢你！", "xie4xie5 ni3 ！"), ("不客气。", "bu2 ke4qi5 。"), ("teacher", "cat")),
    (("这是什么？", "zhe4 shi4 shen2me5 ？"), ("这是书。", "zhe4 shi4 shu1 。"), ("mum", "five")),
    (("你喜欢什么动物？", "ni3 xi3huan5 shen2me5 dong4wu4 ？"), ("我喜欢猫。", "wo3 xi3huan5 mao1 。"), ("school", "doctor")),
    (("你家有几口人？", "ni3 jia1 you3 ji3 kou3 ren2 ？"), ("我家有四口人。", "wo3 jia1 you3 si4 kou3 ren2 。"), ("book", "apple")),
    (("今天天气怎么样？", "jin1tian1 tian1qi4 zen3me5yang4 ？"), ("今天很热。", "jin1tian1 hen3 re4 。"), ("cat", "teacher")),
    (("你喝什么？", "ni3 he1 shen2me5 ？"), ("我喝水。", "wo3 he1 shui3 。"), ("school", "five")),
    (("你吃什么？", "ni3 chi1 shen2me5 ？"), ("我吃米饭。", "wo3 chi1 mi3fan4 。"), ("mum", "cold")),
    (("他是谁？", "ta1 shi4 shei2 ？"), ("他是我哥哥。", "ta1 shi4 wo3 ge1ge5 。"), ("book", "cold")),
    (("现在几点？", "xian4zai4 ji3 dian3 ？"), ("现在三点。", "xian4zai4 san1 dian3 。"), ("apple", "cat")),
    (("你是学生吗？", "ni3 shi4 xue2sheng5 ma5 ？"), ("是，我是学生。", "shi4 ， wo3 shi4 xue2sheng5 。"), ("doctor", "five")),
    (("你去哪里？", "ni3 qu4 na3li5 ？"), ("我去学校。", "wo3 qu4 xue2xiao4 。"), ("apple", "mum")),
    (("你有狗吗？", "ni3 you3 gou3 ma5 ？"), ("我有一只狗。", "wo3 you3 yi4 zhi1 gou3 。"), ("cold", "teacher")),
    (("你妈妈是老师吗？", "ni3 ma1ma5 shi4 lao3shi1 ma5 ？"), ("不是，她是医生。", "bu2 shi4 ， ta1 shi4 yi1sheng1 。"), ("cat", "school")),
    (("今天几月几号？", "jin1tian1 ji3 yue4 ji3 hao4 ？"), ("今天九月一号。", "jin1tian1 jiu3 yue4 yi1 hao4 。"), ("five", "book")),
    (("你好吗？", "ni3 hao3 ma5 ？"), ("我很好。", "wo3 hen3 hao3 。"), ("doctor", "school")),
    (("你喜欢什么颜色？", "ni3 xi3huan5 shen2me5 yan2se4 ？"), ("我喜欢红色。", "wo3 xi3huan5 hong2se4 。"), ("cat", "teacher")),
    (("你会说汉语吗？", "ni3 hui4 shuo1 Han4yu3 ma5 ？"), ("我会说汉语。", "wo3 hui4 shuo1 Han4yu3 。"), ("cold", "mum")),
    (("再见！", "zai4jian4 ！"), ("明天见！", "ming2tian1 jian4 ！"), ("five", "doctor")),
]}
P2 = {  # YCT 2 statements that answer none of the YCT 2 questions
    "tall": ("我哥哥很高。", "wo3 ge1ge5 hen3 gao1 。"), "door": ("请开门。", "qing3 kai1 men2 。"),
    "rice": ("米饭很好吃。", "mi3fan4 hen3 hao3chi1 。"), "new": ("这是我的新衣服。", "zhe4 shi4 wo3 de5 xin1 yi1fu5 。"),
    "welcome": ("欢迎你来我家！", "huan1ying2 ni3 lai2 wo3 jia1 ！"), "fish": ("鱼在水里。", "yu2 zai4 shui3li3 。"),
    "dog": ("我家有一只小狗。", "wo3 jia1 you3 yi4 zhi1 xiao3 gou3 。"),
}
QA[2] = [
    (("你喜欢喝什么？", "ni3 xi3huan5 he1 shen2me5 ？"), ("我喜欢喝牛奶。", "wo3 xi3huan5 he1 niu2nai3 。"), ("tall", "door")),
    (("你昨天去哪儿了？", "ni3 zuo2tian1 qu4 na3r5 le5 ？"), ("我去奶奶家了。", "wo3 qu4 nai3nai5 jia1 le5 。"), ("rice", "new")),
    (("这是谁的书包？", "zhe4 shi4 shei2 de5 shu1bao1 ？"), ("是我的。", "shi4 wo3 de5 。"), ("welcome", "fish")),
    (("你晚上几点睡觉？", "ni3 wan3shang5 ji3 dian3 shui4jiao4 ？"), ("九点睡觉。", "jiu3 dian3 shui4jiao4 。"), ("dog", "rice")),
    (("你哥哥在做什么？", "ni3 ge1ge5 zai4 zuo4 shen2me5 ？"), ("他在看电视。", "ta1 zai4 kan4 dian4shi4 。"), ("door", "new")),
    (("你的猫叫什么名字？", "ni3 de5 mao1 jiao4 shen2me5 ming2zi5 ？"), ("它叫咪咪。", "ta1 jiao4 mi1mi1 。"), ("tall", "welcome")),
    # the reading part of six shared answers: a different question word each
    (("明天星期几？", "ming2tian1 xing1qi1 ji3 ？"), ("明天星期五。", "ming2tian1 xing1qi1wu3 。"), ()),
    (("你早上吃什么？", "ni3 zao3shang5 chi1 shen2me5 ？"), ("我吃鸡蛋。", "wo3 chi1 ji1dan4 。"), ()),
    (("你坐什么车去学校？", "ni3 zuo4 shen2me5 che1 qu4 xue2xiao4 ？"), ("我坐汽车去。", "wo3 zuo4 qi4che1 qu4 。"), ()),
    (("你认识她吗？", "ni3 ren4shi5 ta1 ma5 ？"), ("她是我同学。", "ta1 shi4 wo3 tong2xue2 。"), ()),
    (("你有几本书？", "ni3 you3 ji3 ben3 shu1 ？"), ("我有三本。", "wo3 you3 san1 ben3 。"), ()),
    (("谁是你的汉语老师？", "shei2 shi4 ni3 de5 Han4yu3 lao3shi1 ？"), ("王老师。", "Wang2 lao3shi1 。"), ()),
    # the reading part of three answers each
    (("今天冷吗？", "jin1tian1 leng3 ma5 ？"), ("不冷，很热。", "bu4 leng3 ， hen3 re4 。"), ("dog", "fish")),
    (("你要买什么？", "ni3 yao4 mai3 shen2me5 ？"), ("我要买笔。", "wo3 yao4 mai3 bi3 。"), ("welcome", "dog")),
    (("你今天穿什么颜色的衣服？", "ni3 jin1tian1 chuan1 shen2me5 yan2se4 de5 yi1fu5 ？"), ("白色的。", "bai2se4 de5 。"), ("rice", "door")),
    (("你跟谁一起玩儿？", "ni3 gen1 shei2 yi4qi3 wan2r5 ？"), ("跟我弟弟。", "gen1 wo3 di4di5 。"), ("new", "fish")),
    (("你喜欢唱歌吗？", "ni3 xi3huan5 chang4ge1 ma5 ？"), ("喜欢，我很喜欢。", "xi3huan5 ， wo3 hen3 xi3huan5 。"), ("dog", "door")),
    (("你家在哪儿？", "ni3 jia1 zai4 na3r5 ？"), ("在学校旁边。", "zai4 xue2xiao4 pang2bian1 。"), ("tall", "rice")),
]
P3 = {  # YCT 3 statements that answer none of the YCT 3 questions
    "draw": ("我很喜欢画画。", "wo3 hen3 xi3huan5 hua4hua4 。"), "friend": ("他叫小明。", "ta1 jiao4 Xiao3 ming2 。"),
    "wednesday": ("明天是星期三。", "ming2tian1 shi4 xing1qi1san1 。"), "cook": ("奶奶在做饭。", "nai3nai5 zai4 zuo4 fan4 。"),
    "book": ("书很有意思。", "shu1 hen3 you3yi4si5 。"), "puppy": ("我有一只小狗。", "wo3 you3 yi4 zhi1 xiao3 gou3 。"),
    "sunny": ("今天是晴天。", "jin1tian1 shi4 qing2tian1 。"), "sing": ("我们唱歌吧。", "wo3men5 chang4ge1 ba5 。"),
    "panda": ("熊猫很可爱。", "xiong2mao1 hen3 ke3ai4 。"), "fast": ("他跑得很快。", "ta1 pao3 de5 hen3 kuai4 。"),
    "new": ("这是新衣服。", "zhe4 shi4 xin1 yi1fu5 。"), "morning": ("老师，早上好！", "lao3shi1 ， zao3shang5 hao3 ！"),
    "class": ("班里有二十个人。", "ban1 li3 you3 er4shi2 ge4 ren2 。"), "tv": ("弟弟在看电视。", "di4di5 zai4 kan4 dian4shi4 。"),
}
QA[3] = [
    (("你每天几点起床？", "ni3 mei3tian1 ji3 dian3 qi3chuang2 ？"), ("我七点起床。", "wo3 qi1 dian3 qi3chuang2 。"), ("wednesday", "sing")),
    (("你为什么没去公园？", "ni3 wei4shen2me5 mei2 qu4 gong1yuan2 ？"), ("因为下雨了。", "yin1wei4 xia4yu3 le5 。"), ("book", "new")),
    (("你哥哥多大了？", "ni3 ge1ge5 duo1 da4 le5 ？"), ("他十二岁了。", "ta1 shi2er4 sui4 le5 。"), ("fast", "morning")),
    (("你在做什么？", "ni3 zai4 zuo4 shen2me5 ？"), ("我在做作业。", "wo3 zai4 zuo4 zuo4ye4 。"), ("panda", "class")),
    (("昨天你去哪儿了？", "zuo2tian1 ni3 qu4 na3r5 le5 ？"), ("我去爷爷家了。", "wo3 qu4 ye2ye5 jia1 le5 。"), ("draw", "puppy")),
    (("你家离学校远吗？", "ni3 jia1 li2 xue2xiao4 yuan3 ma5 ？"), ("不远，很近。", "bu4 yuan3 ， hen3 jin4 。"), ("friend", "tv")),
    (("你想吃什么？", "ni3 xiang3 chi1 shen2me5 ？"), ("我想吃面条。", "wo3 xiang3 chi1 mian4tiao2 。"), ("sunny", "morning")),
    (("你比你弟弟高吗？", "ni3 bi3 ni3 di4di5 gao1 ma5 ？"), ("对，我比他高。", "dui4 ， wo3 bi3 ta1 gao1 。"), ("book", "puppy")),
    (("你要喝牛奶还是喝水？", "ni3 yao4 he1 niu2nai3 hai2shi5 he1 shui3 ？"), ("我要喝牛奶。", "wo3 yao4 he1 niu2nai3 。"), ("wednesday", "fast")),
    (("你累不累？", "ni3 lei4 bu2 lei4 ？"), ("我不累。", "wo3 bu2 lei4 。"), ("panda", "friend")),
    (("你能帮我吗？", "ni3 neng2 bang1 wo3 ma5 ？"), ("好，我来帮你。", "hao3 ， wo3 lai2 bang1 ni3 。"), ("new", "class")),
    # the reading part of six shared answers: a different question word each
    (("你怎么去学校？", "ni3 zen3me5 qu4 xue2xiao4 ？"), ("我坐校车去。", "wo3 zuo4 xiao4che1 qu4 。"), ()),
    (("你的生日是几月几号？", "ni3 de5 sheng1ri4 shi4 ji3 yue4 ji3 hao4 ？"), ("五月八号。", "wu3 yue4 ba1 hao4 。"), ()),
    (("这个西瓜多少钱？", "zhe4 ge5 xi1gua1 duo1shao5 qian2 ？"), ("十块钱。", "shi2 kuai4 qian2 。"), ()),
    (("你怎么了？", "ni3 zen3me5 le5 ？"), ("我肚子疼。", "wo3 du4zi5 teng2 。"), ()),
    (("你的书包是什么颜色的？", "ni3 de5 shu1bao1 shi4 shen2me5 yan2se4 de5 ？"), ("是黑色的。", "shi4 hei1se4 de5 。"), ()),
    (("这是谁的本子？", "zhe4 shi4 shei2 de5 ben3zi5 ？"), ("是兰兰的。", "shi4 Lan2 lan2 de5 。"), ()),
    # the reading part of three answers each
    (("你会游泳吗？", "ni3 hui4 you2yong3 ma5 ？"), ("不会，我想学。", "bu2 hui4 ， wo3 xiang3 xue2 。"), ("cook", "sunny")),
    (("你喜欢夏天还是冬天？", "ni3 xi3huan5 xia4tian1 hai2shi5 dong1tian1 ？"), ("我喜欢冬天。", "wo3 xi3huan5 dong1tian1 。"), ("draw", "tv")),
    (("星期六你做什么？", "xing1qi1liu4 ni3 zuo4 shen2me5 ？"), ("我和爸爸去踢足球。", "wo3 he2 ba4ba5 qu4 ti1 zu2qiu2 。"), ("book", "panda")),
    (("你的铅笔在哪儿？", "ni3 de5 qian1bi3 zai4 na3r5 ？"), ("在书包里。", "zai4 shu1bao1 li3 。"), ("fast", "morning")),
    (("你们几点上课？", "ni3men5 ji3 dian3 shang4ke4 ？"), ("八点上课。", "ba1 dian3 shang4ke4 。"), ("friend", "puppy")),
    (("你妹妹在哪儿？", "ni3 mei4mei5 zai4 na3r5 ？"), ("她在房间里画画。", "ta1 zai4 fang2jian1 li3 hua4hua4 。"), ("wednesday", "class")),
    (("你爸爸做什么工作？", "ni3 ba4ba5 zuo4 shen2me5 gong1zuo4 ？"), ("他是医生。", "ta1 shi4 yi1sheng1 。"), ("sing", "new")),
    (("你喜欢吃什么水果？", "ni3 xi3huan5 chi1 shen2me5 shui3guo3 ？"), ("我喜欢吃香蕉。", "wo3 xi3huan5 chi1 xiang1jiao1 。"), ("cook", "fast")),
    (("你有几个好朋友？", "ni3 you3 ji3 ge4 hao3 peng2you5 ？"), ("我有三个。", "wo3 you3 san1 ge4 。"), ("sunny", "tv")),
    (("外面冷不冷？", "wai4mian4 leng3 bu4 leng3 ？"), ("很冷，要下雪了。", "hen3 leng3 ， yao4 xia4xue3 le5 。"), ("puppy", "class")),
    (("你看见我的猫了吗？", "ni3 kan4jian4 wo3 de5 mao1 le5 ma5 ？"), ("它在桌子下面。", "ta1 zai4 zhuo1zi5 xia4mian4 。"), ("draw", "new")),
]
P4 = {  # YCT 4 statements that answer none of the YCT 4 questions
    "phone": ("这是新手机。", "zhe4 shi4 xin1 shou3ji1 。"), "cake": ("妈妈做了蛋糕。", "ma1ma5 zuo4 le5 dan4gao1 。"),
    "plane": ("我要坐飞机。", "wo3 yao4 zuo4 fei1ji1 。"), "moon": ("月亮出来了。", "yue4liang5 chu1lai5 le5 。"),
    "library": ("他在看书。", "ta1 zai4 kan4 shu1 。"), "snow": ("外边下雪了。", "wai4bian5 xia4xue3 le5 。"),
    "map": ("这张地图很大。", "zhe4 zhang1 di4tu2 hen3 da4 。"), "taller": ("我哥哥比我高。", "wo3 ge1ge5 bi3 wo3 gao1 。"),
    "festival": ("春节快到了。", "chun1jie2 kuai4 dao4 le5 。"), "greens": ("我喜欢吃蔬菜。", "wo3 xi3huan5 chi1 shu1cai4 。"),
    "sings": ("她唱得很好。", "ta1 chang4 de5 hen3 hao3 。"),
}
QA[4] = [
    (("你的作业做完了吗？", "ni3 de5 zuo4ye4 zuo4 wan2 le5 ma5 ？"), ("还没做完。", "hai2 mei2 zuo4 wan2 。"), ("plane", "map")),
    (("你为什么迟到了？", "ni3 wei4shen2me5 chi2dao4 le5 ？"), ("因为车坏了。", "yin1wei4 che1 huai4 le5 。"), ("moon", "greens")),
    (("你感冒了吗？", "ni3 gan3mao4 le5 ma5 ？"), ("对，我发烧了。", "dui4 ， wo3 fa1shao1 le5 。"), ("phone", "festival")),
    (("你会弹钢琴吗？", "ni3 hui4 tan2 gang1qin2 ma5 ？"), ("会一点儿。", "hui4 yi4dian3r5 。"), ("cake", "map")),
    (("你觉得这个故事怎么样？", "ni3 jue2de5 zhe4 ge5 gu4shi5 zen3me5yang4 ？"), ("很有意思！", "hen3 you3yi4si5 ！"), ("snow", "taller")),
    (("你长大了想做什么？", "ni3 zhang3da4 le5 xiang3 zuo4 shen2me5 ？"), ("我想当医生。", "wo3 xiang3 dang1 yi1sheng1 。"), ("library", "festival")),
    (("周末你一般做什么？", "zhou1mo4 ni3 yi4ban1 zuo4 shen2me5 ？"), ("我去踢足球。", "wo3 qu4 ti1 zu2qiu2 。"), ("moon", "phone")),
    (("今天比昨天冷吗？", "jin1tian1 bi3 zuo2tian1 leng3 ma5 ？"), ("对，冷多了。", "dui4 ， leng3 duo1 le5 。"), ("plane", "sings")),
    (("你去过博物馆吗？", "ni3 qu4guo5 bo2wu4guan3 ma5 ？"), ("去过两次了。", "qu4guo5 liang3 ci4 le5 。"), ("cake", "greens")),
    (("我们先吃饭还是先洗手？", "wo3men5 xian1 chi1 fan4 hai2shi5 xian1 xi3 shou3 ？"), ("先洗手。", "xian1 xi3 shou3 。"), ("taller", "library")),
    (("明天的考试你准备好了吗？", "ming2tian1 de5 kao3shi4 ni3 zhun3bei4 hao3 le5 ma5 ？"), ("都准备好了。", "dou1 zhun3bei4 hao3 le5 。"), ("sings", "map")),
    # the reading part of six shared answers, in two groups: a different question word each within a group
    (("你打算暑假去哪儿旅游？", "ni3 da3suan4 shu3jia4 qu4 na3r5 lv3you2 ？"), ("我想去海边。", "wo3 xiang3 qu4 hai3bian1 。"), ()),
    (("你学汉语学了多长时间了？", "ni3 xue2 Han4yu3 xue2 le5 duo1 chang2 shi2jian1 le5 ？"), ("学了两年了。", "xue2 le5 liang3 nian2 le5 。"), ()),
    (("运动会上你参加了什么比赛？", "yun4dong4hui4 shang5 ni3 can1jia1 le5 shen2me5 bi3sai4 ？"), ("跑步比赛。", "pao3bu4 bi3sai4 。"), ()),
    (("你把我的照相机放在哪儿了？", "ni3 ba3 wo3 de5 zhao4xiang4ji1 fang4 zai4 na3r5 le5 ？"), ("在桌子上。", "zai4 zhuo1zi5 shang5 。"), ()),
    (("你的手机是谁送给你的？", "ni3 de5 shou3ji1 shi4 shei2 song4 gei3 ni3 de5 ？"), ("是爸爸送的。", "shi4 ba4ba5 song4 de5 。"), ()),
    (("你的中文老师是哪国人？", "ni3 de5 Zhong1wen2 lao3shi1 shi4 na3 guo2 ren2 ？"), ("她是中国人。", "ta1 shi4 Zhong1guo2ren2 。"), ()),
    (("从你家到学校要多长时间？", "cong2 ni3 jia1 dao4 xue2xiao4 yao4 duo1 chang2 shi2jian1 ？"), ("走路十分钟。", "zou3lu4 shi2 fen1zhong1 。"), ()),
    (("你最喜欢哪个季节？", "ni3 zui4 xi3huan5 na3 ge4 ji4jie2 ？"), ("我最喜欢秋天。", "wo3 zui4 xi3huan5 qiu1tian1 。"), ()),
    (("你生日那天收到了什么礼物？", "ni3 sheng1ri4 na4 tian1 shou1dao4 le5 shen2me5 li3wu4 ？"), ("一个大蛋糕。", "yi2 ge4 da4 dan4gao1 。"), ()),
    (("你们班有多少个学生？", "ni3men5 ban1 you3 duo1shao5 ge4 xue2sheng5 ？"), ("有三十五个。", "you3 san1shi2wu3 ge4 。"), ()),
    (("你怎么不高兴？", "ni3 zen3me5 bu4 gao1xing4 ？"), ("我的小狗丢了。", "wo3 de5 xiao3 gou3 diu1 le5 。"), ()),
    # an answer offered in the second group whose question is not asked
    (("你认识那个穿红衣服的女孩儿吗？", "ni3 ren4shi5 na4 ge5 chuan1 hong2 yi1fu5 de5 nv3hai2r5 ma5 ？"), ("她是我同学。", "ta1 shi4 wo3 tong2xue2 。"), ()),
]
WRONG = {1: P1, 2: P2, 3: P3, 4: P4}
# YCT 1 words that test1's sentences above do not say (在 and 看 with the names: 小明在看书。; 本, 个: 三本书, 一个苹果).
YCT1_ALSO = "zai4 kan4 ben3 ge4 wo3men5 ni3men5 ta1men5 da4 xiao3 hen3 hao3 bu4 yi1"

# Listening kind 5: a sentence heard, a written statement right or wrong (the examples: one right, then one wrong).
STATEMENTS = {3: [
    ("wo3 mei3tian1 zao3shang5 chi1 yi2 ge4 ji1dan4 .", ("我早上吃鸡蛋。", "wo3 zao3shang5 chi1 ji1dan4 。"), "R"),
    ("xia4wu3 wo3men5 qu4 kan4 dian4ying3 .", ("我们上午去看电影。", "wo3men5 shang4wu3 qu4 kan4 dian4ying3 。"), "W"),
    ("wo3 ge1ge5 bi3 wo3 da4 san1 sui4 .", ("哥哥比我大。", "ge1ge5 bi3 wo3 da4 。"), "R"),
    ("wo3 xi3huan5 chun1tian1 , chun1tian1 hen3 piao4liang5 .", ("我喜欢秋天。", "wo3 xi3huan5 qiu1tian1 。"), "W"),
    ("mei4mei5 chuan1 le5 yi2 jian4 hong2se4 de5 yi1fu5 .", ("妹妹的衣服是白色的。", "mei4mei5 de5 yi1fu5 shi4 bai2se4 de5 。"), "W"),
    ("ba4ba5 zuo4 chu1zu1che1 qu4 shang4ban1 .", ("爸爸坐出租车。", "ba4ba5 zuo4 chu1zu1che1 。"), "R"),
    ("wo3 de5 xiao3 gou3 zai4 yi3zi5 shang5 shui4jiao4 .", ("小狗在睡觉。", "xiao3 gou3 zai4 shui4jiao4 。"), "R"),
], 4: [
    ("ge1ge5 mei3tian1 wan3shang5 dou1 da3 lan2qiu2 .", ("哥哥晚上打篮球。", "ge1ge5 wan3shang5 da3 lan2qiu2 。"), "R"),
    ("wo3 ba3 shu1bao1 wang4 zai4 jia1 li3 le5 .", ("我的书包在学校。", "wo3 de5 shu1bao1 zai4 xue2xiao4 。"), "W"),
    ("sui1ran2 wai4bian5 hen3 re4 , dan4shi4 di4di5 hai2 xiang3 chu1qu4 ti1 qiu2 .", ("弟弟不想出去。", "di4di5 bu4 xiang3 chu1qu4 。"), "W"),
    ("ma1ma5 yi4bian1 zuo4 fan4 yi4bian1 ting1 yin1yue4 .", ("妈妈在听音乐。", "ma1ma5 zai4 ting1 yin1yue4 。"), "R"),
    ("zhe4 ge5 xi1gua1 bi3 na4 ge5 da4 duo1 le5 .", ("这个西瓜很小。", "zhe4 ge5 xi1gua1 hen3 xiao3 。"), "W"),
    ("ru2guo3 ming2tian1 bu2 xia4yu3 , wo3men5 jiu4 qu4 pa2shan1 .", ("明天一定去爬山。", "ming2tian1 yi2ding4 qu4 pa2shan1 。"), "W"),
    ("ye2ye5 mei3tian1 zao3shang5 liu4 dian3 jiu4 qi3chuang2 le5 .", ("爷爷起得很早。", "ye2ye5 qi3 de5 hen3 zao3 。"), "R"),
    ("jie3jie5 chang4ge1 chang4 de5 bi3 wo3 hao3 .", ("我唱歌唱得比姐姐好。", "wo3 chang4ge1 chang4 de5 bi3 jie3jie5 hao3 。"), "W"),
    ("wo3men5 zuo4 le5 liang3 ge4 xiao3shi2 de5 huo3che1 cai2 dao4 Bei3jing1 .", ("我们坐火车去北京。", "wo3men5 zuo4 huo3che1 qu4 Bei3jing1 。"), "R"),
    ("wan3shang5 de5 yue4liang5 you4 da4 you4 yuan2 .", ("月亮很大。", "yue4liang5 hen3 da4 。"), "R"),
    ("tu2shu1guan3 li3 bu4 neng2 da4sheng1 shuo1hua4 .", ("在图书馆里可以大声说话。", "zai4 tu2shu1guan3 li3 ke3yi3 da4sheng1 shuo1hua4 。"), "W"),
    ("wo3 de5 fang2jian1 you4 gan1jing4 you4 piao4liang5 .", ("我的房间很干净。", "wo3 de5 fang2jian1 hen3 gan1jing4 。"), "R"),
]}
# Writing kind 22: a sentence with a gap, the word that fills it and seven that do not, one for each of the eight boxes;
# "%" stands for the gap in the pinyin. A wrong word is of the kind a child might try and gives no sentence (也 in the
# first, 要 or 可以 in the third, 没有 in the fourth, 跟 or 让 in the fifth would be right).
GAPS = [
    ("我＿去过北京。", "wo3 % qu4guo5 Bei3jing1 。", "已经", ["正在", "一边", "非常", "比", "把", "和", "得"]),
    ("她长＿很漂亮。", "ta1 zhang3 % hen3 piao4liang5 。", "得", ["的", "地", "了", "着", "过", "在", "成"]),
    ("外边下雨了，你＿带雨伞。", "wai4bian5 xia4yu3 le5 ， ni3 % dai4 yu3san3 。", "应该", ["因为", "虽然", "比", "把", "和", "非常", "一边"]),
    ("这个苹果＿那个大。", "zhe4 ge5 ping2guo3 % na4 ge5 da4 。", "比", ["和", "把", "很", "的", "在", "给", "得"]),
    ("我＿妈妈一起去超市。", "wo3 % ma1ma5 yi4qi3 qu4 chao1shi4 。", "和", ["把", "比", "给", "对", "很", "在", "得"]),
    ("他一边吃饭，＿看电视。", "ta1 yi4bian1 chi1 fan4 ， % kan4 dian4shi4 。", "一边", ["一起", "一下", "一点", "一样", "一些", "非常", "已经"]),
]
# Writing kind 21: sentences put together from word tiles of one or two characters (the screen's two tile sizes), each
# with one order only: at most one tile names a person
# or an animal (two could trade places: 他是我哥哥, 我是他哥哥), and no time word or place that could move to the front.
TILES = [["我", "已经", "吃饭", "了"], ["他", "跑得", "很", "快"], ["妹妹", "在", "弹", "钢琴"], ["这本", "书", "非常", "好看"],
         ["请", "把", "门", "关上"], ["我", "想", "去", "北京", "旅游"]]
# Pronouns a tile may be; with the table's people and animals, the tiles that could trade places in a sentence.
PRONOUNS = ["我", "你", "他", "她", "它", "我们", "你们", "他们", "她们", "大家"]
