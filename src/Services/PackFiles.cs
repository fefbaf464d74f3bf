using System.Text;

namespace Lantern.App;

/// <summary>
/// Which installed packs list each extracted file. Table fileList keeps one row per file, naming only the
/// pack that extracted it last, but packs share files (the dialogue pictures under "TK/"); table
/// packFileList keeps one row per file and pack, written by the extraction beside the fileList row. A
/// delete run asks <see cref="FilesToDelete"/> which files it may remove and then calls
/// <see cref="Forget"/>, so that a file another installed pack still lists stays on disk and in fileList.
/// </summary>
/// <remarks>
/// The delete run of volume r, with one open <see cref="DateBase"/> or one per step:
/// <list type="number">
/// <item>Build the delete list from fileList as before and take its pack names.</item>
/// <item><c>FilesToDelete(db, packNames)</c>, before anything is deleted.</item>
/// <item>For each delete-list entry whose path is in that result: delete its fileList row and the file.
/// Skip the other entries (their files stay). Set download = 0 on each pack's VerList row as before.</item>
/// <item><c>Forget(db, packNames)</c>, after the last file.</item>
/// </list>
/// A pack counts as installed unless its VerList row says download = 0; a pack VerList does not list
/// counts as installed. Files extracted before packFileList existed have only their fileList row, whose
/// pack is then taken as their one owner.
/// </remarks>
public static class PackFiles
{
    /// <summary>
    /// The fileList paths that only packs of <paramref name="packNames"/> list: every file that one of them
    /// lists (in packFileList or as the fileList row's pack) and that no installed pack outside the set
    /// lists. In fileList order; empty for an empty set. Pack names are bound, never pasted into the SQL.
    /// Runs statements on <paramref name="db"/> (which stays open) and has read their rows when it returns.
    /// </summary>
    public static IReadOnlyList<string> FilesToDelete(DateBase db, IEnumerable<string> packNames)
    {
        ArgumentNullException.ThrowIfNull(db);
        string[] names = Names(packNames);
        var paths = new List<string>();
        if (names.Length == 0) return paths;
        DateBaseSchema.EnsureTable(db, DateBaseSchema.CreatePackFileList);
        string sql = WithSet(names.Length) +
            "select f.filePath from fileList f " +
            "where (f.zipName in (select name from s) " +
            "or exists (select 1 from packFileList o where o.filePath = f.filePath and o.zipName in (select name from s))) " +
            "and (f.zipName in (select name from s) or " + NotInstalled("f.zipName") + ") " +
            "and not exists (select 1 from packFileList o where o.filePath = f.filePath " +
            "and o.zipName not in (select name from s) and not " + NotInstalled("o.zipName") + ")";
        var rows = db.ExecuteQuery(sql, names);
        while (rows.Read())
            if (!rows.IsDBNull(0)) paths.Add(rows.GetString(0));
        return paths;
    }

    /// <summary>
    /// Drops every packFileList row of the packs of <paramref name="packNames"/>, and points each fileList
    /// row that names one of them and whose file another pack still lists at that pack (an installed one
    /// first, then by name) and its volume, so a later delete run of that pack's volume finds the file.
    /// fileList rows without a remaining owner are left as they are: deleting them is the delete run's
    /// work. One transaction; pack names are bound.
    /// </summary>
    public static void Forget(DateBase db, IEnumerable<string> packNames)
    {
        ArgumentNullException.ThrowIfNull(db);
        var statements = ForgetStatements(packNames);
        if (statements.Count == 0) return;
        DateBaseSchema.EnsureTable(db, DateBaseSchema.CreatePackFileList);
        db.InTransaction(() =>
        {
            foreach (var (sql, values) in statements) db.ExecuteQuery(sql, values);
        });
    }

    /// <summary>
    /// The statements <see cref="Forget"/> runs in its transaction, in order, with their values: none for an
    /// empty set. The table packFileList must exist.
    /// </summary>
    public static IReadOnlyList<(string Sql, object?[] Values)> ForgetStatements(IEnumerable<string> packNames)
    {
        string[] names = Names(packNames);
        if (names.Length == 0) return [];
        const string others = "from packFileList o where o.filePath = fileList.filePath and o.zipName not in (select name from s)";
        string repoint = WithSet(names.Length) +
            "update fileList set (term, zipName) = (select o.term, o.zipName " + others +
            " order by " + NotInstalled("o.zipName") + ", o.zipName limit 1) " +
            "where zipName in (select name from s) and exists (select 1 " + others + ")";
        string drop = WithSet(names.Length) + "delete from packFileList where zipName in (select name from s)";
        object?[] values = names;
        return [(repoint, values), (drop, values)];
    }

    /// <summary>
    /// Records that pack $zip of volume $term lists the file at $path; extracting the pack again leaves one
    /// row. The extraction prepares it once and runs it per file; the table must exist.
    /// </summary>
    internal const string RecordStatement = "insert or replace into packFileList (term, filePath, zipName) values ($term, $path, $zip)";

    private static string[] Names(IEnumerable<string> packNames)
    {
        ArgumentNullException.ThrowIfNull(packNames);
        return packNames.Distinct(StringComparer.Ordinal).ToArray();
    }

    /// <summary>"with s(name) as (values (?),(?)...) ": the set as a table, its names bound once.</summary>
    private static string WithSet(int count)
    {
        var sb = new StringBuilder("with s(name) as (values ");
        for (int i = 0; i < count; i++) sb.Append(i == 0 ? "(?)" : ",(?)");
        return sb.Append(") ").ToString();
    }

    /// <summary>1 when VerList marks pack <paramref name="column"/> not installed, else 0.</summary>
    private static string NotInstalled(string column) =>
        "exists (select 1 from VerList v where v.name = " + column + " and v.download = 0)";
}
