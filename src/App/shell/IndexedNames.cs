using System.Globalization;

namespace Lantern.App;

/// <summary>
/// Object names made of a prefix and an index ("lesson3"), each built once: the menus look their rows and buttons
/// up by such names every frame, and building the name each time would allocate a string per frame. Main thread.
/// </summary>
internal static class IndexedNames
{
    private static Dictionary<(string Prefix, int Index), string> s_names = new();

    public static string Of(string prefix, int index)
    {
        if (!s_names.TryGetValue((prefix, index), out string? name))
        {
            name = prefix + index.ToString(CultureInfo.InvariantCulture);
            s_names[(prefix, index)] = name;
        }
        return name;
    }
}
