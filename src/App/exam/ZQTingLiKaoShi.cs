using Lantern.Engine;

namespace Lantern.App;

/// <summary>
/// The listening section of the exam scene. For now it holds only what the question buttons share with it; the
/// section's audio sequencing is added with the section timers.
/// </summary>
public sealed partial class ZQTingLiKaoShi : Script
{
    /// <summary>The question whose audio the homework player started last; none makes it start the current question's again.</summary>
    public static GameObject? currentTiMuTemp;
}
