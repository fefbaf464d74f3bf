using System.Reflection;

namespace Lantern.App.Tests.Support;

/// <summary>The assemblies whose statics hold the app's cross-scene state: the screens' and the services'.</summary>
internal static class AppAssemblies
{
    public static readonly Assembly[] All = [typeof(KX_LoadingScript).Assembly, typeof(AppServices).Assembly];
}
