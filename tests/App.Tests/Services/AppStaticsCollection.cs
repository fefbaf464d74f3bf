namespace Lantern.App.Tests; [CollectionDefinition("AppStatics", DisableParallelization = true)] public sealed class AppStaticsCollection;
