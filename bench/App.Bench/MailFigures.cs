using System.Diagnostics;
using System.Globalization;
using System.Text;
using Lantern.App.Tests.Services;
using Lantern.App.Tests.Shell;
using Lantern.Engine;
using Debug = Lantern.Engine.Debug;

namespace Lantern.App.Bench;

/// <summary>
/// The mail screen headless against the tests' local server with lists of 100 and 1,000 mails: the work of an
/// idle frame once the list is built, each frame started 16 ms after the one before as in the window.
/// </summary>
internal static class MailFigures
{
    private const int FrameMs = 16;
    private const int Frames = 600;

    public static void Run(int runs)
    {
        Debug.ToConsole = false;
        string previous = KX_WordSources.strAddr;
        try
        {
            foreach (int mails in (int[])[100, 1000])
            {
                var medians = new List<double>();
                var all = new List<double>();
                for (int run = 0; run < runs; run++)
                {
                    var frames = Idle(mails);
                    all.AddRange(frames);
                    medians.Add(frames.Order().ElementAt(frames.Count / 2));
                }
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} mails, idle frame work, ms: {1}", mails, BenchFigures.Spread(all)));
                Console.WriteLine("  median of each run, ms: " + BenchFigures.Runs(medians));
            }
        }
        finally
        {
            KX_WordSources.strAddr = previous;
        }
    }

    /// <summary>A reply of <paramref name="count"/> mails, a few pinned, titles of every length the list shows.</summary>
    public static string Reply(int count)
    {
        var sb = new StringBuilder("{\"code\":0,\"bbs\":[");
        for (int i = 1; i <= count; i++)
        {
            if (i > 1) sb.Append(',');
            sb.Append(CultureInfo.InvariantCulture, $"{{\"id\":{i},\"title\":\"Mail {i} about the lessons\",\"date\":{1700000000 + i * 60},\"top\":{(i % 50 == 0 ? 1 : 0)},\"content\":\"Text of mail {i}.\"}}");
        }
        return sb.Append("]}").ToString();
    }

    private static List<double> Idle(int mails)
    {
        using var f = new ShellFixture();
        string reply = Reply(mails);
        using var server = new TestHttpServer { Reply = _ => new TestReply(reply) };
        KX_WordSources.strAddr = server.BaseUrl;
        f.Host.Start(ZQ_EmailScript.SceneName);
        var mail = f.Host.Object("Main Camera").GetComponent<ZQ_EmailScript>()!;
        f.Host.WaitFor(() => mail.nCase != 0, "the mail request ends");
        f.Host.StepUntil(() => mail.zq_procedure == 2, 50, "the list is built");
        f.Host.Step(100);
        var frames = new List<double>(Frames);
        for (int i = 0; i < Frames; i++) frames.Add(BenchFigures.TimedStep(f, FrameMs));
        return frames;
    }
}
