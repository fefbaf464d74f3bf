namespace Lantern.Tools.Tests;

/// <summary>Code quoted in docs/ is the code of the file it names, so the page shows what builds and runs.</summary>
public sealed class DocsTests
{
    [Fact]
    public void The_scene_test_example_of_the_engine_page_is_its_test_file_as_it_stands()
    {
        string page = File.ReadAllText(Path.Combine(Machine.Repo, "docs", "engine.md")).ReplaceLineEndings("\n");
        int section = page.IndexOf("## Writing a scene test\n", StringComparison.Ordinal);
        Assert.True(section >= 0, "docs/engine.md has no section \"Writing a scene test\"");
        int start = page.IndexOf("```csharp\n", section, StringComparison.Ordinal) + "```csharp\n".Length;
        string quoted = page[start..page.IndexOf("\n```", start, StringComparison.Ordinal)];

        string file = File.ReadAllText(Path.Combine(Machine.Repo, "tests", "App.Tests", "Shell", "LessonMenuBackTests.cs")).ReplaceLineEndings("\n");
        string code = file[file.IndexOf("[Collection", StringComparison.Ordinal)..].TrimEnd('\n');
        Assert.Equal(code, quoted);
    }
}
