using Lantern.App;
using Microsoft.Data.Sqlite;

namespace Lantern.ContentBuilder;

/// <summary>
/// The seed database "location.db3" that the app copies on its first start: the app's tables, and in
/// VerList the one pack the first start installs (the first volume's base pack, shipped beside the seed as
/// "test.zip"), marked installed. The first start extracts that pack without touching VerList, so this row
/// is what tells the app it is there; the start reply's sync then leaves it alone while its version holds.
/// </summary>
public static class SeedDatabase
{
    /// <summary>Writes the seed for <paramref name="firstPack"/> to <paramref name="path"/>, replacing any older seed.</summary>
    public static void Write(string path, PackPlan firstPack, string md5, string address)
    {
        ArgumentNullException.ThrowIfNull(firstPack);
        string temp = path + ".part";
        if (File.Exists(temp)) File.Delete(temp);
        try
        {
            DateBaseSchema.CreateSeed(temp);
            var text = new SqliteConnectionStringBuilder { DataSource = temp, Mode = SqliteOpenMode.ReadWrite, Pooling = false };
            using (var connection = new SqliteConnection(text.ToString()))
            {
                connection.Open();
                using var command = connection.CreateCommand();
                command.CommandText = "insert into VerList (name, version, address, download, term, MD5, lesson) values ($name, $version, $address, 1, $term, $md5, $lesson)";
                command.Parameters.AddWithValue("$name", firstPack.Name);
                command.Parameters.AddWithValue("$version", firstPack.Version);
                command.Parameters.AddWithValue("$address", address);
                command.Parameters.AddWithValue("$term", firstPack.Volume);
                command.Parameters.AddWithValue("$md5", md5);
                command.Parameters.AddWithValue("$lesson", firstPack.Lesson);
                command.ExecuteNonQuery();
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            if (File.Exists(temp)) File.Delete(temp);
            throw;
        }
    }
}
