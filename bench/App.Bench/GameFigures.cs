/*
 * Plays the same headless game session five times and prints the start times and the frame work of
 * two phases. Session copies the lesson's files into a new fixture, starts the scene and steps
 * until the first question, then jumps to the matching stage, drags one line and steps until the
 * stage's isstart is set. The lists and the two probes are shared by all sessions, so the printed
 * spreads cover the frames of all five.
 */
using System.Diagnostics;
using System.Globalization;
using Lantern.App.Tests.Games;
using Lantern.App.Tests.Shell;
using Lantern.Engine;
using Debug = Lantern.Engine.Debug;

namespace Lantern.App.Bench;

/// <summary>
/// The game scene headless on volume 1 lesson 1 of the sample course (its exercise file, pictures and sounds),
/// frames started 16 ms apart as in the window: the session start (parse and the six sounds) and the work of
/// each frame while a line is dragged and while a plane flies.
/// </summary>
internal static class GameFigures
{
    private const int FrameMs = 16;
    private const int Runs = 5;

    public static void Run()
    {
        Debug.ToConsole = false;
        var starts = new List<double>();
        var startWork = new List<double>();
        var drag = new List<double>();
        var flight = new List<double>();
        var dragProbe = new BenchFigures.FrameProbe();
        // A probe of its own, so slow frames and reference times of the flight are not mixed with
        // those of the drag.
        var flightProbe = new BenchFigures.FrameProbe();
        for (int run = 0; run < Runs; run++) Session(starts, startWork, drag, flight, dragProbe, flightProbe);
        Console.WriteLine("session start, scene load to the first question (parse, six sounds), ms: " + BenchFigures.Runs(starts));
        Console.WriteLine("  of it the frames' own work, ms: " + BenchFigures.Runs(startWork));
        Console.WriteLine("frame work while a line is dragged, ms: " + BenchFigures.Spread(drag));
        Console.WriteLine(dragProbe.Summary());
        Console.WriteLine("frame work while a plane flies, ms: " + BenchFigures.Spread(flight));
        Console.WriteLine(flightProbe.Summary());
    }

    private static void Session(List<double> starts, List<double> startWork, List<double> drag, List<double> flight,
        BenchFigures.FrameProbe dragProbe, BenchFigures.FrameProbe flightProbe)
    {
        using var f = new ShellFixture();
        string dir = Path.Combine(f.Folder, "exercise01");
        Directory.CreateDirectory(dir);
        string media = Path.Combine(BenchFigures.Repo(), "content", "media", "exercise01");
        foreach (string file in Directory.GetFiles(media)) File.Copy(file, Path.Combine(dir, Path.GetFileName(file)));
        var lesson = JsonData.Parse(File.ReadAllText(Path.Combine(BenchFigures.Repo(), "content", "volume1", "lesson01.json")));
        // The braces are part of the key as the lesson file spells it, not an interpolation; the
        // text under it is saved under the name for lesson 1.
        File.WriteAllText(Path.Combine(dir, "exercise01.json"), lesson["exercise"]["files"]["exercise{NN}/exercise{NN}.json"].ToJson());
        KX_StartMenuScript.m_nSelectIndex = KX_LessonMenuScript.m_nSelectIndex = KX_LessonMenuScript.m_nLessonIdx = 0;

        var clock = Stopwatch.StartNew();
        // Two clocks: clock runs through the sleeps and gives the whole wait, while work is
        // restarted before each step, so worked adds up the steps alone.
        var work = Stopwatch.StartNew();
        f.Host.Start(Game.SceneName);
        f.Host.Step();
        double worked = work.Elapsed.TotalMilliseconds;
        var game = f.Host.Object("Main Camera").GetComponent<Game>()!;
        // Index stays negative until the first question is up, which ends the session start.
        while (game.Index < 0)
        {
            // The window starts a frame every 16 ms; the headless host would otherwise run the loads back to back.
            Thread.Sleep(FrameMs);
            work.Restart();
            f.Host.Step();
            worked += work.Elapsed.TotalMilliseconds;
        }
        starts.Add(clock.Elapsed.TotalMilliseconds);
        startWork.Add(worked);

        // Straight to the matching stage, tutorial skipped.
        game.Index = 12;
        game.ischange = game.isruning = true;
        // The skip button can be tapped only once the tutorial's first child is active, so wait
        // for that.
        f.Host.StepUntil(() => f.Host.Object("lianxian").transform.GetChild(0).gameObject.activeSelf, 400, "the tutorial shows");
        f.Host.Tap("lianxian/连线/skip");
        var stage = f.Host.Object("sprite").GetComponent<Mailbox>()!;
        // The drag's end points are looked up on screen next, so the stage's images must exist and
        // have their renderers by then.
        f.Host.StepUntil(() => stage.MailTrueimage[2] != null && stage.MailTrueimage[2]!.GetComponent<SpriteRenderer>() != null, 200, "the stage lays out");

        var from = f.Host.ScreenPointOf("VJ-MailMsgger/VJ-mailtopic0/VJ-TrueMailimage0");
        var to = f.Host.ScreenPointOf("VJ-MailMsgger/VJ-mailbox1/VJ-Mailimage1");
        f.Host.Input.Press(from);
        f.Host.Step();
        // Sixty equal moves: i = 30 is halfway and i = 60 exactly on the mailbox image, where the
        // line is then let go. Five runs give 300 drag frames.
        for (int i = 1; i <= 60; i++)
        {
            f.Host.Input.MoveTo(from + (to - from) * (i / 60f));
            drag.Add(dragProbe.Step(f, FrameMs));
        }
        f.Host.Input.Release();
        f.Host.Step();
        // Checked before the loop below, which waits for isstart and relies on the line having
        // been linked.
        if (stage.num != 1) throw new InvalidOperationException("the line did not link item 0");
        while (!stage.isstart) flight.Add(flightProbe.Step(f, FrameMs));
    }
}
