using Lantern.Engine;
using Lantern.Engine.Raylib;

namespace Lantern.App.Desktop;

/// <summary>
/// The game session as the scene benchmark plays it. The visit's "play SECONDS" line answers every question of
/// the session's four picture halves, each first wrong and then right, so that every game's busiest moments (its
/// wrong and its right outcome) fall among the timed frames, and ends when the session reaches its matching
/// stage. A tap goes where a child would tap: on the answer picture, found by the picture's name, at the centre of
/// the collider it sits in. It is an error when a question is still open after SECONDS.
/// </summary>
internal static class BenchGames
{
    public const string PlayCommand = "play";

    /// <summary>Frames between two taps while a pick is not taken yet (the game may still be setting up).</summary>
    private const int TapEveryFrames = 20;

    /// <summary>The seed of the session's draws in both passes of the visit, so both meet the same games.</summary>
    public const int Seed = 5;

    private static int session;

    /// <summary>
    /// Seeds the draws of the next game session of a pass (<paramref name="index"/> 0, 1, 2). Each later draw of
    /// the session (its fourth, seventh and tenth question) is seeded again by <see cref="Play"/>: the games use the
    /// same random source for their effects as often as their frames come, so without it a pass whose frames ran
    /// at another pace would meet other games.
    /// </summary>
    public static void SeedSession(int index)
    {
        session = index;
        Game.random = new Random(DrawSeed(0));
    }

    private static int DrawSeed(int question) => Seed + 1000 * session + question;

    public static readonly IReadOnlyDictionary<string, ScriptCommand> Commands =
        new Dictionary<string, ScriptCommand> { [PlayCommand] = Play };

    /// <summary>The label of a frame of the game scene: the picture game being played, or null between them.</summary>
    public static string? Playing(Game? game)
    {
        if (game is not { isruning: false, Index: >= 0 and <= 11, gameindex: >= 1 and <= 7 }) return null;
        return Labels[game.gameindex - 1];
    }

    private static readonly IReadOnlyList<string> Labels =
        Game.GameTable.Take(7).Select(g => Game.SceneName + ": " + g.Number + " " + g.Class.Name).ToList();

    private static IEnumerable<bool> Play(ScriptedInput input, string[] words, string where)
    {
        if (words.Length != 2 || !double.TryParse(words[1], System.Globalization.CultureInfo.InvariantCulture, out double seconds) || seconds <= 0)
            throw new TapScriptException(where + ": \"play\" takes the seconds a question may stay open");
        var game = GameObject.Find("Main Camera")?.GetComponent<Game>()
            ?? throw new TapScriptException(where + ": no game session in the scene \"" + Scene.Current?.name + "\"");
        int question = -2;
        var met = new List<int>();
        var open = System.Diagnostics.Stopwatch.StartNew();
        int frame = 0;
        int seeded = -1;
        while (game.Index < 12)
        {
            // The half's game is drawn in the frame that follows: from a seed of its own.
            if (game.ischange && game.Index is 3 or 6 or 9 && seeded != game.Index)
            {
                seeded = game.Index;
                Game.random = new Random(DrawSeed(game.Index));
            }
            if (game.Index != question)
            {
                question = game.Index;
                open.Restart();
            }
            if (Playing(game) != null && (met.Count == 0 || met[^1] != game.gameindex)) met.Add(game.gameindex);
            if (open.Elapsed.TotalSeconds > seconds)
                throw new TapScriptException(FormattableString.Invariant($"{where}: question {question} of game {game.gameindex} still open after {seconds} s"));
            if (question >= 0 && !game.isruning && frame++ % TapEveryFrames == 0 && Target(game, right: game.Falsenum[question] == 1) is { } at)
            {
                input.Press(at);
                yield return true;
                input.Release(at);
            }
            yield return true;
        }
        Debug.Log(where + ": the session reached its matching stage after games " + string.Join(' ', met));
    }

    /// <summary>Where to tap the right picture of the open question, or a wrong one shown beside it; null while none is shown.</summary>
    private static Vector2? Target(Game game, bool right)
    {
        int i = game.Index;
        var q = i < 6 ? json.Tingli[game.TingLi[i] - 1] : json.Yuedu[game.YueDu[i - 6] - 1];
        foreach (var r in EngineObject.FindObjectsOfType<SpriteRenderer>())
        {
            string? name = r.sprite?.name;
            if (name == null || !r.gameObject.activeInHierarchy) continue;
            bool isRight = name == q.Content[0].tureA;
            if (isRight != right || (!isRight && !q.falsea.Any(f => f.falseA1 == name))) continue;
            for (var t = r.transform; t != null; t = t.parent)
            {
                if (t.gameObject.GetComponent<Collider>() != null) return TapScript.ScreenPoint(t.gameObject);
            }
        }
        return null;
    }
}
