// The records of a lesson file, named as the players know them. They live in a namespace of their own because
// the dialogue scene record "Scene" would otherwise clash with the engine's scene type.
namespace Lantern.App.Lesson;

/// <summary>One dialogue scene: its picture, its cast entries and its lines.</summary>
public sealed class Scene
{
    /// <summary>Exactly one element: the scene's background picture.</summary>
    public List<scene> scene = [];

    /// <summary>The cast entries in file order; the players use only the first.</summary>
    public List<Roles> Roles = [];

    /// <summary>The lines in playing order.</summary>
    public List<Content> Content = [];
}

/// <summary>A dialogue scene's background picture.</summary>
public sealed class scene
{
    /// <summary>File name with extension: in the lesson folder for scene 0, in "TK/bg" for later scenes.</summary>
    public string Scene = "";
}

/// <summary>A scene's cast entry.</summary>
public sealed class Roles
{
    /// <summary>How many role pictures the scene shows.</summary>
    public int num;

    /// <summary>Role picture file names (with extension) in "TK/role"; empty when not given.</summary>
    public string names1 = "", names2 = "", names3 = "", names4 = "", names5 = "", names6 = "", names7 = "", names8 = "";

    /// <summary>The scene's role layout number.</summary>
    public int type;
}

/// <summary>One dialogue line.</summary>
public sealed class Content
{
    /// <summary>Effect clip name (no extension) in the lesson folder; when not empty it plays in place of <see cref="Sound"/>.</summary>
    public string effect = "";

    /// <summary>The spoken clip's name (no extension) in the lesson folder.</summary>
    public string Sound = "";

    /// <summary>1-based numbers of the speaking roles, separated by single blanks.</summary>
    public string roleIdx = "";

    /// <summary>Number of the speech-bubble sprite.</summary>
    public int Dialogs;

    /// <summary>Expression picture names (with extension) in "TK/role" for the speaking roles, separated by single blanks.</summary>
    public string Role = "";

    /// <summary>Pinyin of the line: syllables with tone digits, separated by single blanks.</summary>
    public string Chinese1 = "";

    /// <summary>The characters of the line.</summary>
    public string Chinese2 = "";

    /// <summary>English text shown with the line.</summary>
    public string English = "";

    /// <summary>Bubble position in design units; <see cref="CZ"/> is read but unused.</summary>
    public float CX, CY, CZ;

    /// <summary>Picture file name (with extension) in "TK/toppicture" shown framed with the line; empty for none.</summary>
    public string picture = "";
}

/// <summary>One knowledge point.</summary>
public sealed class Key
{
    /// <summary>Pinyin (syllables separated by single blanks).</summary>
    public string Chinese1 = "";

    /// <summary>The characters.</summary>
    public string Chinese2 = "";

    /// <summary>English text.</summary>
    public string English = "";

    /// <summary>The spoken clip's name (no extension) in the lesson folder.</summary>
    public string Mname = "";

    /// <summary>The block-encrypted video's name (no extension) in the lesson's "key" folder.</summary>
    public string Vname = "";
}

/// <summary>One listening track.</summary>
public sealed class listen
{
    /// <summary>The track's name (no extension) in the lesson folder.</summary>
    public string ogg = "";
}

/// <summary>The song.</summary>
public sealed class sing
{
    /// <summary>The song's name (no extension) in the lesson folder; may be empty.</summary>
    public string ogg = "";
}

/// <summary>One lyric line. Unlike dialogue lines, the characters come first.</summary>
public sealed class geci
{
    /// <summary>The characters of the line.</summary>
    public string Chinese1 = "";

    /// <summary>The pinyin of the line (syllables separated by single blanks).</summary>
    public string Chinese2 = "";
}
