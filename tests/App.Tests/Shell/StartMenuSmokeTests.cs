/*
 * Prints diagnostics for the start menu without asserting anything: the layout check and some
 * static state before the scene starts, then the host's log and the lookups after five steps. A
 * failed layout check is caught and printed, so it does not fail the test.
 */
using Lantern.Engine;

namespace Lantern.App.Tests.Shell;

[Collection("AppStatics")]
public sealed class StartMenuSmokeTests
{
    [Fact]
    public void Smoke()
    {
        using var f = new ShellFixture().Consented();
        try { LayoutReader.Check(Path.Combine(AssetsFolder.FindRepositoryAssets(AppContext.BaseDirectory)!, "scenes/KX_StartMenu.scene")); }
        catch (Exception e) { Console.WriteLine(e.ToString()); }
        Console.WriteLine("open term null? " + (KX_StartMenuScript.m_bOpenTerm == null) + " list " + (KX_StartMenuScript.m_alVerList == null) + " addr " + KX_WordSources.strAddr + " ti " + (typeof(KX_StartMenuScript).TypeInitializer != null));
        f.Host.Start("KX_StartMenu");
        f.Host.Step(5);
        foreach (var l in f.Host.Log) Console.WriteLine(l);
        foreach (var l in Lookups.All) Console.WriteLine("lookup " + l);
    }
}
