using System.Text;
using System.Text.RegularExpressions;
using Lantern.App;

namespace Lantern.ContentBuilder;

/// <summary>
/// Reads every exam paper of the course with the app's own loader, so a paper the app could not use (or would
/// show wrongly) fails the build instead of a child's session.
/// </summary>
public static class PaperCheck
{
    /// <summary>A mock test's paper "testK/testK.json" or a homework "exerciseNN/workNN.json".</summary>
    private static readonly Regex PaperPath = new(@"^(test[1-6])/\1\.json$|^exercise(\d\d)/work\2\.json$", RegexOptions.CultureInvariant);

    /// <summary>Throws <see cref="CourseSourceException"/> for the first pack whose paper breaks a rule.</summary>
    public static void Check(IReadOnlyList<PackPlan> packs)
    {
        foreach (var pack in packs)
            foreach (var file in pack.Files)
            {
                if (!PaperPath.IsMatch(file.Path)) continue;
                string where = file.MediaPath ?? pack.Name + ": " + file.Path;
                string text = file.Content != null ? Encoding.UTF8.GetString(file.Content) : File.ReadAllText(file.MediaPath!, Encoding.UTF8);
                ExamPaper paper;
                try
                {
                    paper = ExamPaper.Parse(text);
                }
                catch (ExamPaperException e)
                {
                    throw new CourseSourceException(where, "the app cannot use this exam paper: " + e.Message);
                }
                string folder = file.Path[..(file.Path.IndexOf('/') + 1)];
                var inPack = new HashSet<string>(pack.Files.Select(f => f.Path), StringComparer.Ordinal);
                bool homework = folder.StartsWith("exercise", StringComparison.Ordinal);
                var problems = ExamPaperRules.Problems(paper, homework, name => inPack.Contains(folder + name));
                problems.AddRange(ExamPaperRules.AuthoringProblems(paper));
                if (problems.Count > 0) throw new CourseSourceException(where, "exam paper: " + string.Join("; ", problems));
            }
    }
}
