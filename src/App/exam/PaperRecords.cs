using Lantern.Engine;

namespace Lantern.App;

/// <summary>
/// One part of an exam paper (a part entry of "tingli", "yuedu" or "shuxie"). A plain value holder: the loader
/// keeps the parsed ones, and every question button carries its own copy as a component.
/// </summary>
public sealed class TiMu : Script
{
    /// <summary>Example questions at the head of the part (0, 1 or 2).</summary>
    public int num1;

    /// <summary>Scored questions of the part.</summary>
    public int num2;

    /// <summary>The part key ("type" text): equal to the "type" of each of its questions.</summary>
    public string bufenType = "";

    /// <summary>The question kind: the first two characters of the part key as a number, 0 when they are none.</summary>
    public int type;

    /// <summary>Points per scored question.</summary>
    public float score;
}

/// <summary>
/// One question of an exam paper (an entry of "content"). The first six fields are set by the program, the rest
/// come from the paper. Every question button carries its own copy as a component.
/// </summary>
public sealed class Data : Script
{
    /// <summary>The list of the button: 1 listening, 2 reading, 3 writing (mock test), 4 homework; 0 on a parsed record.</summary>
    public int kaoshiKind;

    /// <summary>Part number 1 to 4 within its section; 0 on a parsed record.</summary>
    public int bufenIndex;

    /// <summary>Parsed record: position in "content". Button: position among the labelled buttons of its list.</summary>
    public int index;

    /// <summary>Button: numbered (scored) buttons before it in its list.</summary>
    public int indexWithoutLiTi;

    /// <summary>Button: its cell number in the three-column grid, from 1, header and blank cells counted.</summary>
    public int timuIndexOfZQLoadTiMuList;

    /// <summary>The child's answer in the kind's answer text; null until answered.</summary>
    public string? SelectAnswer;

    public string id = "", bufenType = "";
    public int type, liti;
    public string sound = "", questionC = "", questionP = "", picture = "", Ranswer = "";
    public string answerTuA = "", answerTuB = "", answerTuC = "", answerTuD = "", answerTuE = "", answerTuF = "";
    public string answerCA = "", answerPA = "", answerCB = "", answerPB = "", answerCC = "", answerPC = "",
        answerCD = "", answerPD = "", answerCE = "", answerPE = "", answerCF = "", answerPF = "";
    public string answerXuanA = "", answerXuanB = "", answerXuanC = "", answerXuanD = "",
        answerXuanE = "", answerXuanF = "", answerXuanG = "", answerXuanH = "";
}

/// <summary>The copy rules from a parsed record onto a question button's own records.</summary>
public sealed class ZQTiMuInfo
{
    /// <summary>Not used.</summary>
    public Data? timuInfoList;

    /// <summary>Copies every field of the part record.</summary>
    public static void CopyTimu(TiMu from, TiMu to)
    {
        to.num1 = from.num1;
        to.num2 = from.num2;
        to.bufenType = from.bufenType;
        to.type = from.type;
        to.score = from.score;
    }

    /// <summary>
    /// Copies the paper's fields of a question; the list place, the part number and the answer stay those of
    /// <paramref name="to"/> (the list builder sets them on the button).
    /// </summary>
    public static void CopyData(Data from, Data to)
    {
        to.id = from.id;
        to.bufenType = from.bufenType;
        to.type = from.type;
        to.liti = from.liti;
        to.sound = from.sound;
        to.questionC = from.questionC;
        to.questionP = from.questionP;
        to.picture = from.picture;
        to.Ranswer = from.Ranswer;
        to.answerTuA = from.answerTuA; to.answerTuB = from.answerTuB; to.answerTuC = from.answerTuC;
        to.answerTuD = from.answerTuD; to.answerTuE = from.answerTuE; to.answerTuF = from.answerTuF;
        to.answerCA = from.answerCA; to.answerPA = from.answerPA; to.answerCB = from.answerCB; to.answerPB = from.answerPB;
        to.answerCC = from.answerCC; to.answerPC = from.answerPC; to.answerCD = from.answerCD; to.answerPD = from.answerPD;
        to.answerCE = from.answerCE; to.answerPE = from.answerPE; to.answerCF = from.answerCF; to.answerPF = from.answerPF;
        to.answerXuanA = from.answerXuanA; to.answerXuanB = from.answerXuanB; to.answerXuanC = from.answerXuanC;
        to.answerXuanD = from.answerXuanD; to.answerXuanE = from.answerXuanE; to.answerXuanF = from.answerXuanF;
        to.answerXuanG = from.answerXuanG; to.answerXuanH = from.answerXuanH;
    }
}
