using BenchmarkDotNet.Running;

if (args.Length == 3 && args[0] == "startup") return Lantern.App.Bench.StartupRun.Run(args[1], args[2]);
// "startmenu" prints the start menu's pack figures (a frame-timed run, not a BenchmarkDotNet job).
if (args.Length == 1 && args[0] == "startmenu")
{
    Lantern.App.Bench.StartMenuFigures.Run();
    return 0;
}
// "games" prints the game scene's figures: session start, frames of a drawn line and of a plane flight.
if (args.Length == 1 && args[0] == "games")
{
    Lantern.App.Bench.GameFigures.Run();
    return 0;
}
// "picturegames" prints the claw machine's, the elephant race's and the volcano lids' frame work around a pick.
if (args.Length == 1 && args[0] == "picturegames")
{
    Lantern.App.Bench.PictureGameFigures.Run();
    return 0;
}
// "mail [RUNS]" prints the mail screen's idle frame work with 100 and 1,000 mails.
if (args.Length is 1 or 2 && args[0] == "mail")
{
    Lantern.App.Bench.MailFigures.Run(args.Length == 2 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 5);
    return 0;
}
// "queuewaits" prints what queueing a record costs while background work holds the database, and the upload
// pass over a short and a long queue.
if (args.Length == 1 && args[0] == "queuewaits")
{
    Lantern.App.Bench.QueueWaitFigures.Run();
    return 0;
}
// "exam REPO" prints the exam scene's figures on the largest sample paper of REPO/content/papers.
if (args.Length == 2 && args[0] == "exam")
{
    Lantern.App.Bench.ExamFigures.Run(args[1]);
    return 0;
}
// "examsizes N..." prints the time to open homeworks of N questions (or to refuse them); "examgrid N..." the
// loader's records and list of N questions on their own.
if (args.Length >= 2 && args[0] is "examsizes" or "examgrid")
{
    int[] sizes = args.Skip(1).Select(a => int.Parse(a, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
    if (args[0] == "examsizes") Lantern.App.Bench.ExamFigures.RunSizes(sizes);
    else Lantern.App.Bench.ExamFigures.RunGrid(sizes);
    return 0;
}
// "jsonkeys N..." prints the JSON reader's time on one object of N keys; "jsonflood" the content server's answer
// to N normal batches (40 unless given) while 20 clients send records of 15,000 keys.
if (args.Length >= 2 && args[0] == "jsonkeys")
{
    Lantern.App.Bench.JsonFigures.RunKeys(args.Skip(1).Select(a => int.Parse(a, System.Globalization.CultureInfo.InvariantCulture)).ToArray());
    return 0;
}
if (args.Length is 1 or 2 && args[0] == "jsonflood")
{
    await Lantern.App.Bench.JsonFigures.RunFlood(normalBatches: args.Length == 2 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 40);
    return 0;
}
// Named by one of its benchmarks: the content server, which the JSON figures run, has a Program of its own.
BenchmarkSwitcher.FromAssembly(typeof(Lantern.App.Bench.JsonReaderKeys).Assembly).Run(args);
return 0;

