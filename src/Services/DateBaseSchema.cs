using Microsoft.Data.Sqlite;

namespace Lantern.App;

/// <summary>
/// The tables of the local database, in the one form the seed database "location.db3" must have. The app
/// only opens a copy of the seed, except that it adds the two tables below the four main ones to a database
/// seeded before they existed (<see cref="EnsureTable"/>). The content builder makes the seed from these
/// statements, and tests make throw-away databases with them.
/// </summary>
public static class DateBaseSchema
{
    /// <summary>
    /// Queued records that the upload thread set aside because they are not JSON (a batch cannot carry
    /// them): kept here, in the order met, instead of being deleted.
    /// </summary>
    public const string CreateUpdataListBroken = "CREATE TABLE UpdataListBroken (JsonData TEXT)";

    /// <summary>
    /// Every pack that lists each extracted file, one row per file and pack, written by the extraction next
    /// to the file's fileList row (which keeps only the pack that wrote it last). Packs share files, so
    /// deleting packs asks this table which files no other pack still lists (<see cref="PackFiles"/>). Its
    /// rows live in the key's own tree (no rowid), so the extraction's extra row writes one tree, not two.
    /// </summary>
    public const string CreatePackFileList = "CREATE TABLE packFileList (term INTEGER, filePath TEXT, zipName TEXT, PRIMARY KEY (filePath, zipName)) WITHOUT ROWID";

    /// <summary>
    /// packFileList's rows by pack: the start's base-pack check reads a few hundred rows of six packs out of
    /// thousands, and a delete run drops a volume's packs, each without reading the whole table. Made with the
    /// table (<see cref="EnsureTable"/>), and at start where a table made before it lacks it.
    /// </summary>
    public const string CreatePackFileListPack = "CREATE INDEX IF NOT EXISTS " + PackFileListPack + " ON packFileList (zipName)";

    /// <summary>The name of <see cref="CreatePackFileListPack"/>'s index.</summary>
    public const string PackFileListPack = "packFileListPack";

    /// <summary>
    /// The journal generation and number of the last kept write stored (one row, id 1), written in the same
    /// transaction as that write, so that writes read back from the journal after a kill are stored once
    /// (<see cref="KeptJournal"/>). Made when first needed.
    /// </summary>
    public const string CreateKeptJournal = "CREATE TABLE keptJournal (id INTEGER PRIMARY KEY, generation INTEGER, seq INTEGER)";

    /// <summary>
    /// Writes of a journal file that the database refused while later ones of the same file were stored (the
    /// note's number passed over them): each row a run of numbers of one file (id) and generation, written in
    /// the same transaction as the next write stored from that file, and taken out when such a write is stored
    /// after all. A file read back stores these again instead of skipping them. Made when first needed.
    /// </summary>
    public const string CreateKeptJournalRefused = "CREATE TABLE keptJournalRefused (id INTEGER, generation INTEGER, firstSeq INTEGER, lastSeq INTEGER)";

    /// <summary>
    /// One CREATE TABLE per table. Column order matters (rows are read by position from "select *"), and
    /// the UNIQUE and PRIMARY keys are what the INSERT OR REPLACE statements replace on.
    /// </summary>
    public static readonly IReadOnlyList<string> CreateTables =
    [
        "CREATE TABLE VerList (name TEXT UNIQUE, version REAL, address TEXT, download INTEGER, term INTEGER, MD5 TEXT, lesson INTEGER)",
        "CREATE TABLE fileList (term INTEGER, filePath TEXT UNIQUE, zipName TEXT)",
        "CREATE TABLE EmailList (id INTEGER UNIQUE, isRead INTEGER, title TEXT, date TEXT, top INTEGER, content TEXT)",
        "CREATE TABLE UpdataList (JsonData TEXT)",
        CreateUpdataListBroken,
        CreatePackFileList,
    ];

    /// <summary>
    /// Creates a new, empty seed database at <paramref name="path"/> holding all the tables (and packFileList's index). The file must
    /// not exist yet. The connection is not pooled, so the file is free to copy as soon as this returns.
    /// </summary>
    public static void CreateSeed(string path)
    {
        if (File.Exists(path)) throw new IOException("A database already exists at " + path);
        var text = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false };
        using var connection = new SqliteConnection(text.ToString());
        connection.Open();
        foreach (string statement in (string[])[.. CreateTables, CreatePackFileListPack])
        {
            using var command = connection.CreateCommand();
            command.CommandText = statement;
            command.ExecuteNonQuery();
        }
    }

    /// <summary>
    /// Creates the table of <paramref name="createTable"/> (one of the CREATE TABLE statements above) on
    /// <paramref name="db"/> when it is missing, packFileList with its index: databases seeded before that table
    /// existed lack it.
    /// </summary>
    internal static void EnsureTable(DateBase db, string createTable)
    {
        db.ExecuteQuery(CreateIfNotExists(createTable));
        if (createTable == CreatePackFileList) db.ExecuteQuery(CreatePackFileListPack);
    }

    /// <summary><paramref name="createTable"/>, a "CREATE TABLE" statement, as "CREATE TABLE IF NOT EXISTS".</summary>
    public static string CreateIfNotExists(string createTable)
    {
        const string create = "CREATE TABLE ";
        if (!createTable.StartsWith(create, StringComparison.Ordinal)) throw new ArgumentException("Not a CREATE TABLE statement.", nameof(createTable));
        return "CREATE TABLE IF NOT EXISTS " + createTable[create.Length..];
    }
}
