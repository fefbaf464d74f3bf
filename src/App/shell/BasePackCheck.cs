using System.Text;
using Lantern.Engine;
using Microsoft.Data.Sqlite;

namespace Lantern.App;

/// <summary>
/// Finds the base packs that VerList marks installed but whose files are not on disk (a first start or an
/// install cut off before the pack was unpacked, files removed by hand) and marks them not installed, so that
/// the start menu offers their download again instead of opening a volume without its files.
/// </summary>
public static class BasePackCheck
{
    /// <summary>
    /// Per base pack, what was true when a check last found every file of it there: the boot, the data folder, then
    /// the stamp of every folder its files lie in (<see cref="FolderStamp"/>, with the folder's mount), a line each.
    /// Any write to the pack's packFileList rows deletes its note (<see cref="NoteTriggers"/>), and a note is stored
    /// only while the rows are those the check read; so while the note's stamps are the folders' own, no file of the
    /// pack can have gone, and a start reads a few stamps instead of the rows and the folders' files. A stamp shows
    /// every change made through the system while its file system stays mounted, not one made to it unmounted (a
    /// file system check after a power cut) nor from elsewhere: a note is taken only on a file system that keeps its
    /// stamps (<see cref="FolderStamp.ListingShowsIn"/>) and holds within its boot and mounts. Made when first needed.
    /// </summary>
    public const string CreateCheckedBasePack = "CREATE TABLE checkedBasePack (name TEXT PRIMARY KEY, state TEXT)";

    /// <summary>The triggers that delete a pack's note whenever its packFileList rows change, whoever writes them.</summary>
    internal static readonly IReadOnlyList<(string Name, string Create)> NoteTriggers =
    [
        ("checkedBasePackInsert", "CREATE TRIGGER IF NOT EXISTS checkedBasePackInsert AFTER INSERT ON packFileList BEGIN DELETE FROM checkedBasePack WHERE name = NEW.zipName; END"),
        ("checkedBasePackUpdate", "CREATE TRIGGER IF NOT EXISTS checkedBasePackUpdate AFTER UPDATE ON packFileList BEGIN DELETE FROM checkedBasePack WHERE name IN (OLD.zipName, NEW.zipName); END"),
        ("checkedBasePackDelete", "CREATE TRIGGER IF NOT EXISTS checkedBasePackDelete AFTER DELETE ON packFileList BEGIN DELETE FROM checkedBasePack WHERE name = OLD.zipName; END"),
    ];

    /// <summary>
    /// How long before the check a folder's entries must have last changed for its stamp to be noted: a change in the
    /// same tick of the file system's clock as the one before leaves the stamp as it was, so a folder changed just now
    /// could change again unseen.
    /// </summary>
    private const int SettledAfterSeconds = 3;

    /// <summary>
    /// Marks not installed every base pack "test1" to "test6" whose VerList row says installed (1 or 2) while
    /// no file of it is recorded, or a recorded file is missing from this data folder; returns their names. Files are the pack's
    /// rows in packFileList, or in fileList for a pack packFileList has none of. A pack whose note still holds is
    /// whole (<see cref="CreateCheckedBasePack"/>); one found whole is noted. A database failure is logged and unmarks nothing.
    /// </summary>
    public static List<string> UnmarkPacksWithMissingFiles()
    {
        Check check;
        using (var db = DateBase.OpenForReading(DateBase.UriPrefix + KX_LoadingScript.appDBPath))
        {
            try
            {
                var installed = InstalledPacks(db);
                if (installed.Count == 0) return [];
                check = new Check(db, installed);
                check.ReadNotes();
                check.CheckRows();
                check.Conclude();
            }
            catch (Exception e) when (e is SqliteException or InvalidOperationException)
            {
                Debug.LogError("base pack check: " + e.Message);
                return [];
            }
        }
        foreach (string pack in check.Unmarked) PackRecords.MarkNotInstalled(pack);
        check.WriteNotes();
        return check.Unmarked;
    }

    /// <summary>The base packs VerList marks installed.</summary>
    private static List<string> InstalledPacks(DateBase db)
    {
        var installed = new List<string>();
        var rows = db.ExecuteQuery("select name from VerList where name like ? and download <> 0", PackRecords.BasePackPattern);
        while (rows.Read())
            if (!rows.IsDBNull(0) && PackRecords.BasePackVolume(rows.GetString(0)) >= 0) installed.Add(rows.GetString(0));
        return installed;
    }

    /// <summary>One run of the check over the installed base packs, step by step: the notes, the rows, what they add up to, the notes to write.</summary>
    private sealed class Check
    {
        private readonly DateBase db;
        private readonly List<string> installed;
        private readonly HashSet<string> tables = new(StringComparer.Ordinal);
        private readonly MovedDataFolder.Folders folders = MovedDataFolder.FoldersOfDataFolder();
        private readonly Dictionary<string, FolderStamp?> stamps = new(StringComparer.Ordinal);

        // Per mount a note names, whether its file system keeps its folders' stamps.
        private readonly Dictionary<ulong, bool> keptMounts = [];

        // Per pack: its rows read, and the first of them whose file is missing.
        private readonly Dictionary<string, int> counts;
        private readonly Dictionary<string, string> missing = new(StringComparer.Ordinal);

        // The packs whose note holds.
        private readonly HashSet<string> whole = new(StringComparer.Ordinal);

        // Per pack checked through packFileList: its paths in the order read and the folders they lie in, each
        // stamped before it is looked into; null for a pack not to be noted.
        private readonly Dictionary<string, (List<string> Paths, SortedSet<string> Folders)?> read = new(StringComparer.Ordinal);
        private readonly List<(string Sql, object?[] Values)> notes = [];

        // Without its triggers a note may name rows that have changed since.
        private readonly bool triggered;

        // Notes are written into a table of this shape only: a write that cannot be stored would be kept for good.
        private bool noting = true;

        public Check(DateBase db, List<string> installed)
        {
            this.db = db;
            this.installed = installed;
            counts = installed.ToDictionary(p => p, _ => 0, StringComparer.Ordinal);
            var rows = db.ExecuteQuery("select name from sqlite_master where name in ('packFileList', '" + DateBaseSchema.PackFileListPack + "', 'checkedBasePack') or type = 'trigger' and tbl_name = 'packFileList'");
            while (rows.Read()) tables.Add(rows.GetString(0));
            triggered = NoteTriggers.All(t => tables.Contains(t.Name));
        }

        public List<string> Unmarked { get; } = [];

        private bool Shared => tables.Contains("packFileList");

        private FolderStamp? StampOf(string folder)
        {
            // The data folder is this folder's own whatever it is, a link to another disk too: its stamp is the one of
            // the folder it leads to. A folder inside it is stamped as it is, so one made a link is no folder.
            if (!stamps.TryGetValue(folder, out FolderStamp? stamp)) stamps[folder] = stamp = FolderStamp.Of(folder, followLink: folder == folders.Root);
            return stamp;
        }

        /// <summary>The packs whose note still holds, which are whole without their rows being read.</summary>
        public void ReadNotes()
        {
            if (!Shared || !tables.Contains("checkedBasePack")) return;
            // Rows read through a move name other paths than the note was taken on.
            bool trusted = triggered && !MovedDataFolder.Remaps;
            try
            {
                var rows = db.ExecuteQuery("select name, state from checkedBasePack where name in (" + DateBase.Marks(installed.Count) + ")", [.. installed]);
                while (rows.Read())
                    if (trusted && rows.GetValue(0) is string pack && rows.GetValue(1) is string state && StillAsNoted(state)) whole.Add(pack);
            }
            catch (SqliteException e)
            {
                Debug.LogWarning("base pack check: its notes cannot be read (" + e.Message + "); every base pack's files are looked at");
                noting = false;
            }
        }

        /// <summary>Whether a pack's note (<see cref="CreateCheckedBasePack"/>) still holds: the same boot and data folder, every folder with its noted stamp.</summary>
        private bool StillAsNoted(string state)
        {
            string root = folders.Root;
            string[] lines = state.Split('\n');
            if (lines.Length < 3 || FolderStamp.Boot is not { } boot || lines[0] != boot || lines[1] != root) return false;
            foreach (string line in lines.AsSpan(2))
            {
                int tab = line.LastIndexOf('\t');
                if (tab < 0 || StampOf(root + line[..tab]) is not { } stamp || stamp.Text != line[(tab + 1)..]) return false;
            }
            return true;
        }

        /// <summary>The rows of every pack whose note does not hold, each file looked for.</summary>
        public void CheckRows()
        {
            var left = installed.Where(p => !whole.Contains(p)).ToList();
            // The extraction lists every file of a pack in packFileList, so a pack listed there is checked by those
            // rows alone (its fileList rows name none it lacks); one extracted before packFileList existed has only
            // its fileList rows.
            if (Shared && left.Count > 0) CheckRows("packFileList", left);
            // A table made before its index gets it once, off the frame: later starts read their rows through it.
            if (Shared && !tables.Contains(DateBaseSchema.PackFileListPack)) DateBaseWrites.WriteLater(KX_LoadingScript.appDBPath, DateBaseSchema.CreatePackFileListPack);
            var unlisted = left.Where(p => counts[p] == 0).ToList();
            if (unlisted.Count > 0) CheckRows("fileList", unlisted);
        }

        private void CheckRows(string table, IReadOnlyCollection<string> packs)
        {
            // One read of the table for all the packs (through packFileList's index by pack): a read per pack
            // reads the whole table again.
            var rows = db.ExecuteQuery("select filePath, zipName from " + table + " where zipName in (" + DateBase.Marks(packs.Count) + ") order by zipName, filePath", [.. packs]);
            bool stamping = table == "packFileList";
            while (rows.Read())
            {
                string pack = rows.IsDBNull(1) ? "" : rows.GetString(1);
                if (!counts.TryGetValue(pack, out int count)) continue;
                counts[pack] = count + 1;
                if (missing.ContainsKey(pack)) continue;
                string path = rows.IsDBNull(0) ? "" : rows.GetString(0);
                if (stamping) Stamp(pack, path);
                // A file is there only in this data folder, also when the row was recorded where it was copied from.
                if (MovedDataFolder.LocalFileThere(path, folders) == null) missing[pack] = path;
            }
        }

        /// <summary>Keeps a row of a pack for its note, its folders stamped before the file is looked for.</summary>
        private void Stamp(string pack, string path)
        {
            if (!read.TryGetValue(pack, out var kept)) read[pack] = kept = ([], new SortedSet<string>(StringComparer.Ordinal));
            if (kept is not var (paths, way)) return;
            // Only a row that names its file as it is: the note holds while the rows are as they were. The rows
            // are told apart by line ends when the note is stored.
            if (MovedDataFolder.MappedPath(path, folders) != path || path.Contains('\n'))
            {
                read[pack] = null;
                return;
            }
            paths.Add(path);
            // The file's folder and those it lies in, up to the data folder (itself only for a file in it).
            int slash = path.LastIndexOf('/'), end = Math.Min(slash, folders.Root.Length + 1);
            for (; slash >= end; slash = path.LastIndexOf('/', slash - 1))
            {
                string folder = path[..slash];
                if (!way.Add(folder)) break;
                if (StampOf(folder) == null)
                {
                    read[pack] = null;
                    return;
                }
            }
        }

        /// <summary>Each pack checked is either whole, and noted where it may be, or unmarked.</summary>
        public void Conclude()
        {
            DateTime settled = WallClock.Now.ToUniversalTime().AddSeconds(-SettledAfterSeconds);
            foreach (string pack in installed.Where(p => !whole.Contains(p)))
            {
                if (counts[pack] > 0 && !missing.ContainsKey(pack))
                {
                    if (noting && read.GetValueOrDefault(pack) is var (paths, way) && Note(way, settled) is { } state)
                        notes.Add(NoteWrite(pack, state, paths));
                    continue;
                }
                Debug.LogWarning("base pack " + pack + " is marked installed but " + (counts[pack] == 0 ? "none of its files is recorded" : missing[pack] + " is missing") + "; marked not installed");
                Unmarked.Add(pack);
            }
        }

        /// <summary>
        /// The note of a pack found whole whose files lie in <paramref name="way"/>'s folders, or null when a folder's
        /// stamp is not to be trusted to show a later change: its entries changed too lately (after
        /// <paramref name="settled"/>), its mount cannot be told apart from a later one, or its file system does not
        /// keep its stamps.
        /// </summary>
        private string? Note(SortedSet<string> way, DateTime settled)
        {
            // A mount's id is unique within one boot only.
            if (FolderStamp.Boot is not { } boot) return null;
            string root = folders.Root;
            var note = new StringBuilder(boot).Append('\n').Append(root);
            foreach (string folder in way)
            {
                if (stamps[folder] is not { Mount: { } mount } stamp || stamp.ChangedUtc > settled || !Kept(mount, folder)) return null;
                note.Append('\n').Append(folder, root.Length, folder.Length - root.Length).Append('\t').Append(stamp.Text);
            }
            return note.ToString();
        }

        /// <summary>
        /// Whether the file system of <paramref name="mount"/>, the one <paramref name="folder"/> was stamped on, keeps
        /// its folders' stamps. The same mount in the same boot is the same file system: asked once, when a note names it.
        /// </summary>
        private bool Kept(ulong mount, string folder)
        {
            if (keptMounts.TryGetValue(mount, out bool kept)) return kept;
            bool follow = folder == folders.Root;
            // Stamped again after the type is read, so the type is the stamped mount's, not that of one mounted over it since.
            kept = FolderStamp.ListingShowsIn(folder) && FolderStamp.Of(folder, follow)?.Mount == mount;
            keptMounts[mount] = kept;
            return kept;
        }

        /// <summary>The notes of the packs found whole, stored off the frame: a note not stored only means the next start checks the pack's files again.</summary>
        public void WriteNotes()
        {
            if (notes.Count == 0) return;
            var write = new List<(string Sql, object?[] Values)> { (DateBaseSchema.CreateIfNotExists(CreateCheckedBasePack), []) };
            // Notes kept while the triggers were missing may name rows that changed since.
            if (!triggered) write.Add(("delete from checkedBasePack", []));
            write.AddRange(NoteTriggers.Select(t => (t.Create, Array.Empty<object?>())));
            write.AddRange(notes);
            DateBaseWrites.WriteLater(KX_LoadingScript.appDBPath, write);
        }
    }

    /// <summary>
    /// The note's write, stored only while the pack's rows are the <paramref name="paths"/> the check read (in the
    /// same order): a row written between the check and this write would otherwise be taken as checked.
    /// </summary>
    private static (string Sql, object?[] Values) NoteWrite(string pack, string state, List<string> paths) =>
        ("insert or replace into checkedBasePack (name, state) select ?, ? where (select group_concat(filePath, char(10) order by filePath) from packFileList where zipName = ?) = ?"
            + " and not exists (select 1 from packFileList where zipName = ? and instr(filePath, char(10)) > 0)",
            [pack, state, pack, string.Join('\n', paths), pack]);
}
