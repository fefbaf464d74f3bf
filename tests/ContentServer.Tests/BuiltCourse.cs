using Lantern.ContentBuilder;

namespace Lantern.ContentServer.Tests;

/// <summary>The repository's own course, built once from content/ into a throw-away folder.</summary>
public sealed class BuiltCourse : IDisposable
{
    internal TempFolder Temp { get; } = new();

    public string Output => Temp["course"];

    public BuildReport Report { get; }

    public BuiltCourse()
    {
        Report = CourseBuilder.Build(new BuildOptions { ContentFolder = Path.Combine(Repo.Root, "content"), OutputFolder = Output });
    }

    public string Pack(string name) => Path.Combine(Output, "packs", name + ".zip");

    public void Dispose() => Temp.Dispose();
}
