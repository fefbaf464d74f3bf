using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Lantern.App;

/// <summary>One content pack as listed in table VerList.</summary>
public class VerInfo
{
    /// <summary>Pack name, such as "test1" or "lesson3a".</summary>
    public string strName = "";

    /// <summary>Pack version.</summary>
    public float fVer;

    /// <summary>Download address; empty when the server lists none.</summary>
    public string strAddr = "";

    /// <summary>0 not installed, 1 installed and current, 2 installed while a newer version is listed.</summary>
    public int bDownload;

    /// <summary>Checksum text the server lists (stored, never compared).</summary>
    public string strMD5 = "";

    /// <summary>Volume 0 to 5.</summary>
    public int nTerm;

    /// <summary>The lesson column: -1 a base pack, 1 to 10 a pack of that lesson, 0 none the menus list.</summary>
    public int nLesson;

    /// <summary>
    /// Reads the current row of a "select * from VerList" by position: 0 name, 1 version (as a floating
    /// number), 2 address, 3 download and 4 term (as text parsed as decimal integers), 5 MD5, 6 lesson (0 when
    /// the row has none).
    /// </summary>
    public static VerInfo FromRow(SqliteDataReader row) => new()
    {
        strName = row.GetString(0),
        fVer = row.GetFloat(1),
        strAddr = row.GetString(2),
        bDownload = int.Parse(row.GetString(3), CultureInfo.InvariantCulture),
        nTerm = int.Parse(row.GetString(4), CultureInfo.InvariantCulture),
        strMD5 = row.GetString(5),
        nLesson = row.FieldCount > 6 && !row.IsDBNull(6) ? int.Parse(row.GetString(6), CultureInfo.InvariantCulture) : 0,
    };
}
