/*
 * Times single frames of picture games run without a window and prints the spreads to the console.
 * Run takes each case in PictureGameCase.All, has Play work through it three times, and pools the
 * frame times in shared lists and probes before printing. Play prepares the exercise files, starts
 * the game, then makes a wrong pick and a right one, stepping frames until the game is ready
 * again. Busy decides which of those frames also count as effect frames.
 */
using System.Diagnostics;
using System.Globalization;
using Lantern.App.Tests.Games;
using Lantern.App.Tests.Shell;
using Lantern.Engine;
using Debug = Lantern.Engine.Debug;

namespace Lantern.App.Bench;

/// <summary>
/// The picture games headless on the sample course's lesson 1, frames
/// started 16 ms apart as in the window: the work of each frame from a pick to the next question, once for a
/// right pick and once for a wrong one, and the frames of each game's busiest moment.
/// </summary>
internal static class PictureGameFigures
{
    private const int FrameMs = 16;

    public static void Run()
    {
        Debug.ToConsole = false;
        foreach (var g in PictureGameCase.All)
        {
            var right = new List<double>();
            var wrong = new List<double>();
            var busy = new List<double>();
            var probe = new BenchFigures.FrameProbe();
            var busyProbe = new BenchFigures.FrameProbe();
            // The lists and probes outlive the runs, so each printed spread covers all three; one
            // probe serves both right and wrong picks.
            for (int run = 0; run < 3; run++) Play(g, right, wrong, busy, probe, busyProbe);
            Console.WriteLine(g.Name + ", frame work from a right pick to the next question, ms: " + BenchFigures.Spread(right));
            Console.WriteLine(g.Name + ", frame work from a wrong pick to the retry, ms: " + BenchFigures.Spread(wrong));
            Console.WriteLine(probe.Summary());
            Console.WriteLine(g.Name + ", frame work while its effects play (" + Effects(g.Number) + "), ms: " + BenchFigures.Spread(busy));
            Console.WriteLine(busyProbe.Summary());
        }
    }

    /// <summary>
    /// Only labels the output. Busy chooses by type instead, so the two must be changed together;
    /// its last case, Brave, is the default here.
    /// </summary>
    private static string Effects(int number) => number switch
    {
        1 => "prize beam", 2 => "fireworks", 3 => "flames and puffs", 4 => "ball or gun", 5 => "aim and camera flash",
        6 => "strike, hit and flag", _ => "attack effect and red flash",
    };

    /// <summary>The game's busiest moment: its effects from the pick until they are taken away.</summary>
    private static bool Busy(Script game) => game switch
    {
        PrizeClaw claw => claw.texiao != null,
        ElephantGame elephant => elephant.EpGameqingzhu?.GetComponent<Animator>()?.enabled == true,
        VolcanoGame volcano => volcano.Vcfire[0] != null || volcano.Vcput_out[0] != null,
        BlackboardGame board => board.baseball != null || board.gun != null,
        Ghost ghost => ghost.aim != null || GameObject.Find("VJ-white") != null,
        HeroesLegend battle => battle.Hlhit != null || battle.isflag,
        Brave brave => brave.red != null || GameObject.Find("VJ-texiao") != null,
        _ => false,
    };

    private static void Play(PictureGameCase g, List<double> right, List<double> wrong, List<double> busy,
        BenchFigures.FrameProbe probe, BenchFigures.FrameProbe busyProbe)
    {
        using var f = new ShellFixture();
        string dir = Path.Combine(f.Folder, "exercise01");
        Directory.CreateDirectory(dir);
        string media = Path.Combine(BenchFigures.Repo(), "content", "media", "exercise01");
        foreach (string file in Directory.GetFiles(media)) File.Copy(file, Path.Combine(dir, Path.GetFileName(file)));
        var lesson = JsonData.Parse(File.ReadAllText(Path.Combine(BenchFigures.Repo(), "content", "volume1", "lesson01.json")));
        // The braces belong to the key, as this is no interpolated string. The file must exist
        // before the game starts.
        File.WriteAllText(Path.Combine(dir, "exercise01.json"), lesson["exercise"]["files"]["exercise{NN}/exercise{NN}.json"].ToJson());
        var component = g.Start(f, out var game);

        // The wrong pick comes first because the right one moves Index off 0, which ends the
        // second loop.
        f.Host.Tap(g.TargetOf(g.Order(component)[1]));
        while (game.Falsenum[0] != 1 || !g.Ready(component)) Add(wrong);
        f.Host.Tap(g.TargetOf(g.Order(component)[0]));
        while (game.Index == 0 || !g.Ready(component)) Add(right);

        void Add(List<double> into)
        {
            bool before = Busy(component);
            var p = before ? busyProbe : probe;
            double ms = p.Step(f, FrameMs);
            into.Add(ms);
            // Needs the effect on both sides of the step. If it appears in frame 5 and goes in
            // frame 9, busy gets frames 6 to 8, while busyProbe, chosen by the state before, steps
            // 6 to 9.
            if (before && Busy(component)) busy.Add(ms);
        }
    }
}
