using Lantern.App.Tests.Shell;
using Lantern.Engine;
using Lantern.Engine.Testing;

namespace Lantern.App.Tests.Games;

/// <summary>
/// One picture-choice game as the tests drive it: where its tap targets are, which slot holds the right picture,
/// when it takes input, and the moment it judges a pick.
/// </summary>
internal sealed record PictureGameCase(
    int Number, string Name, string Root, string Target,
    Func<Script, int[]> Order, Func<Script, GameObject?[]> Pictures, Func<Script, bool> Ready, Func<Script, bool> Judged)
{
    public override string ToString() => Name;

    public static readonly PictureGameCase Claw = new(1, "claw machine", "VJ-Msgger", "VJ-Msgger/VJ-hezi",
        s => ((PrizeClaw)s).suiji, s => ((PrizeClaw)s).tupian, s => ((PrizeClaw)s).PCnum == 1, s => ((PrizeClaw)s).PCnum != 0 || !((PrizeClaw)s).istrue);

    public static readonly PictureGameCase Elephant = new(2, "elephant race", "VJ-EpGameMsgger", "VJ-EpGameMsgger/VJ-EpGameTupiankuang",
        s => ((ElephantGame)s).suiji, s => ((ElephantGame)s).EpGameTupian, s => ((ElephantGame)s).isjuge, s => !((ElephantGame)s).runing || !((ElephantGame)s).isreset);

    public static readonly PictureGameCase Volcano = new(3, "volcano lids", "VJ-VcMsgger", "VJ-VcMsgger/VJ-Vckuang",
        s => ((VolcanoGame)s).suiji, s => ((VolcanoGame)s).Vctupian, s => ((VolcanoGame)s).VCnum == 0, s => ((VolcanoGame)s).VCnum == -1);

    public static readonly PictureGameCase Battle = new(6, "battle", "VJ-HlMssger", "VJ-HlMssger/VJ-Hlkuang{0}/VJ-Hliamge{0}",
        s => ((HeroesLegend)s).Hlsuiji, s => ((HeroesLegend)s).Hlimage,
        s => ((HeroesLegend)s) is { isstart: false, istrue: false } h && h.Hlkuang[0] is { activeSelf: true }, s => !((HeroesLegend)s).istrue);

    public static readonly PictureGameCase Slimes = new(7, "hero against slimes", "VJ-BrMssger", "VJ-BrMssger/VJ-option_frame{0}/VJ-Brimage{0}",
        s => ((Brave)s).suiji, s => ((Brave)s).Brimage, s => ((Brave)s).ischose, s => !((Brave)s).isanswer);

    public static readonly PictureGameCase Blackboard = new(4, "blackboard", "VJ-BbMsgger", "VJ-BbMsgger/VJ-BbGamequest_xia{0}/VJ-BbGamequest_shang{0}/VJ-BbGamequest_zhong{0}",
        s => ((BlackboardGame)s).num, s => ((BlackboardGame)s).BbGamequest_image, s => ((BlackboardGame)s) is { isBbruning: true, ischongzhi: false }, s => !((BlackboardGame)s).ischongzhi);

    public static readonly PictureGameCase Ghost = new(5, "ghost photo", "VJ-GhostMsgger", "VJ-GhostMsgger/VJ-Ghostkuang",
        s => ((Ghost)s).ghostsuiji, s => ((Ghost)s).Ghostimage, s => ((Ghost)s).Ghostnum == 1, s => ((Ghost)s).Ghostnum == -1);

    public static readonly PictureGameCase[] All = [Claw, Elephant, Volcano, Blackboard, Ghost, Battle, Slimes];

    public static PictureGameCase Of(int number) => All.Single(c => c.Number == number);

    public Script Component(SceneHost host) => host.Object("sprite").GetComponents<Script>().Single(s => s.GetType() == Game.GameTable[Number - 1].Class);

    /// <summary>
    /// Opens the scene, makes this game the one of the first listening half (or, with <paramref name="reading"/>,
    /// jumps to the first reading half with this game) and steps until it takes input.
    /// </summary>
    public Script Start(ShellFixture f, out Game game, bool reading = false, float? scale = null)
    {
        game = GameFixture.Open(f);
        if (reading)
        {
            game.Index = 6;
            f.Host.Step();
        }
        game.gameindex = Number;
        if (scale is float a) Game.a = a;
        var g = game;
        var component = Component(f.Host);
        f.Host.StepUntil(() => !g.isruning && GameObject.Find(Root) != null && Ready(component), 600, Name + " sets up");
        return component;
    }

    /// <summary>The path of slot <paramref name="slot"/>'s tap target: "{0}" in <see cref="Target"/> stands for the slot, else it is appended.</summary>
    public string TargetOf(int slot)
    {
        string n = slot.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Target.Contains("{0}", StringComparison.Ordinal) ? Target.Replace("{0}", n, StringComparison.Ordinal) : Target + n;
    }

    /// <summary>Taps slot <paramref name="slot"/>; returns the frames until the game judges the pick.</summary>
    public int Pick(SceneHost host, Script component, int slot)
    {
        host.Tap(TargetOf(slot));
        return host.StepUntil(() => Judged(component), 600, Name + " judges the pick");
    }

    /// <summary>Answers the question at the host's index right and steps until the next one is shown or the half has ended.</summary>
    public void AnswerRight(SceneHost host, Game game)
    {
        var component = Component(host);
        int index = game.Index;
        host.StepUntil(() => Ready(component), 600, Name + " takes input");
        Pick(host, component, Order(component)[0]);
        host.StepUntil(() => game.Index != index && (game.isruning || Ready(component)), 600, Name + " goes on after a right answer");
    }
}
