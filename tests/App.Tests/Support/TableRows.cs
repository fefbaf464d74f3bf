using System.Data.Common;

namespace Lantern.App.Tests.Support;

/// <summary>Rows read from a database the way tests compare them.</summary>
public static class TableRows
{
    /// <summary>Every row <paramref name="reader"/> has left, each column as the provider reads it (null for NULL).</summary>
    public static List<object?[]> ReadAll(DbDataReader reader)
    {
        var rows = new List<object?[]>();
        while (reader.Read())
        {
            var row = new object?[reader.FieldCount];
            for (int i = 0; i < row.Length; i++) row[i] = reader.IsDBNull(i) ? null : reader.GetValue(i);
            rows.Add(row);
        }
        return rows;
    }
}
