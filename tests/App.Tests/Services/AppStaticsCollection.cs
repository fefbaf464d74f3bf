namespace Lantern.App.Tests.Services;

/// <summary>Tests that touch app-wide statics (KX_LoadingScript, KX_WordSources, Time, the captured log) run one at a time.</summary>
[CollectionDefinition("AppStatics", DisableParallelization = true)]
public sealed class AppStaticsCollection
{
}
