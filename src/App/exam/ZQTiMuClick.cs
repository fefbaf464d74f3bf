namespace Lantern.App;

/// <summary>The controller of a question button of the exam's question lists.</summary>
public partial class ZQTiMuClick
{
    /// <summary>
    /// Vertical offset of the first of two question texts. <see cref="Talking.talk"/> sets it to 0.68 before a
    /// layout in mode 0, lowers it by 0.68 for every wrapped row in modes 0, 1 and 3, and sets it back to 0.68 after
    /// a layout in mode 1 or 3, so after a first text it tells the displays where the second one goes.
    /// </summary>
    public static float zq_juliAB = 0.68f;
}
