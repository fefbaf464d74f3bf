using System.Globalization;

namespace Lantern.App;

/// <summary>"done / total", built again only when one of the numbers changed: the delete runs show it every frame.</summary>
internal sealed class CountText
{
    private int done = -1, total = -1;
    private string text = "";

    public string Of(int done, int total)
    {
        if (done != this.done || total != this.total)
        {
            this.done = done;
            this.total = total;
            text = done.ToString(CultureInfo.InvariantCulture) + " / " + total.ToString(CultureInfo.InvariantCulture);
        }
        return text;
    }
}
