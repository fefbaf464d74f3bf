using System.Diagnostics;
using System.Globalization;

namespace Lantern.Json;

/// <summary>The kind of a <see cref="JsonData"/> value.</summary>
public enum JsonType
{
    Null,
    Object,
    Array,
    String,
    /// <summary>A number written without fraction or exponent that fits a 64-bit integer.</summary>
    Integer,
    /// <summary>Any other number.</summary>
    Double,
    Boolean,
}

/// <summary>
/// A JSON value of the app's reader and writer. Objects keep their keys in insertion order, which decides
/// the bytes of every record sent to the server. Read with <see cref="Parse"/>, written with
/// <see cref="ToJson"/>; <see cref="ToString"/> gives a value's text form (a string's characters, a
/// number's decimal text). Not thread-safe; values are owned by one thread at a time.
/// </summary>
[DebuggerDisplay("{ToJson()}")]
public sealed partial class JsonData
{
    private readonly JsonType _type;
    private readonly string? _string;
    private readonly long _integer;
    private readonly double _double;
    private readonly bool _boolean;
    private readonly List<JsonData>? _items;
    private readonly List<KeyValuePair<string, JsonData>>? _members;

    // Positions of an object's keys, made once it holds more than IndexFrom members: a search of the list for
    // every key read made an object of n keys cost n squared (60,000 keys, seconds). Insert and Remove move
    // the members after them and drop it; it is made again at the next lookup. A hostile set of keys cannot
    // crowd it: the dictionary changes to randomised string hashing when one bucket grows long.
    private Dictionary<string, int>? _index;

    // Below this a search of the list is as quick as a hash and costs no dictionary per small object.
    private const int IndexFrom = 8;

    private JsonData(JsonType type) => _type = type;

    private JsonData(string value)
    {
        _type = JsonType.String;
        _string = value;
    }

    private JsonData(long value)
    {
        _type = JsonType.Integer;
        _integer = value;
    }

    private JsonData(double value)
    {
        _type = JsonType.Double;
        _double = value;
    }

    // A number read from text that the writer's form would change in value (past a double's range or its 15
    // digits) keeps that text, which the writer then writes as it was read.
    private JsonData(double value, string? literal)
    {
        _type = JsonType.Double;
        _double = value;
        _string = literal;
    }

    private JsonData(bool value)
    {
        _type = JsonType.Boolean;
        _boolean = value;
    }

    private JsonData(List<JsonData> items)
    {
        _type = JsonType.Array;
        _items = items;
    }

    private JsonData(List<KeyValuePair<string, JsonData>> members)
    {
        _type = JsonType.Object;
        _members = members;
    }

    /// <summary>A new empty object.</summary>
    public static JsonData NewObject() => new(new List<KeyValuePair<string, JsonData>>());

    /// <summary>A new empty array.</summary>
    public static JsonData NewArray() => new(new List<JsonData>());

    /// <summary>A JSON null.</summary>
    public static JsonData Null() => new(JsonType.Null);

    /// <summary>The kind of this value.</summary>
    public JsonType Type => _type;

    public bool IsNull => _type == JsonType.Null;
    public bool IsObject => _type == JsonType.Object;
    public bool IsArray => _type == JsonType.Array;
    public bool IsString => _type == JsonType.String;
    public bool IsBoolean => _type == JsonType.Boolean;
    public bool IsDouble => _type == JsonType.Double;

    /// <summary>An integer number (any 64-bit value).</summary>
    public bool IsLong => _type == JsonType.Integer;

    /// <summary>An integer number that fits 32 bits.</summary>
    public bool IsInt => _type == JsonType.Integer && _integer is >= int.MinValue and <= int.MaxValue;

    /// <summary>Number of elements of an array or members of an object; 0 for every other kind.</summary>
    public int Count => _items?.Count ?? _members?.Count ?? 0;

    /// <summary>
    /// Member of an object by key. Reading a missing key throws <see cref="KeyNotFoundException"/>;
    /// writing replaces the member in place or appends it as the last key. A null value stores JSON null.
    /// </summary>
    public JsonData this[string key]
    {
        get
        {
            int i = IndexOfKey(key);
            if (i < 0) throw new KeyNotFoundException("The JSON object has no member \"" + key + "\".");
            return _members![i].Value;
        }
        set
        {
            var members = Members();
            var item = new KeyValuePair<string, JsonData>(key, value ?? Null());
            int i = IndexOfKey(key);
            if (i >= 0)
            {
                members[i] = item;
                return;
            }
            members.Add(item);
            _index?.Add(key, members.Count - 1);
        }
    }

    /// <summary>Element of an array, or the value of the index-th member of an object.</summary>
    public JsonData this[int index]
    {
        get
        {
            if (_items != null) return _items[index];
            if (_members != null) return _members[index].Value;
            throw NotA("an array or an object");
        }
        set
        {
            if (_items != null) _items[index] = value ?? Null();
            else if (_members != null) _members[index] = new(_members[index].Key, value ?? Null());
            else throw NotA("an array or an object");
        }
    }

    /// <summary>The keys of an object in order (a copy).</summary>
    public IReadOnlyList<string> Keys => Members().Select(m => m.Key).ToList();

    /// <summary>Whether an object has a member <paramref name="key"/>; false for every other kind.</summary>
    public bool ContainsKey(string key) => IndexOfKey(key) >= 0;

    /// <summary>Position of <paramref name="key"/> among an object's keys, or -1.</summary>
    public int IndexOfKey(string key)
    {
        if (_members == null) return -1;
        if (_index == null && _members.Count > IndexFrom)
        {
            var index = new Dictionary<string, int>(_members.Count, StringComparer.Ordinal);
            for (int i = 0; i < _members.Count; i++) index.Add(_members[i].Key, i);
            _index = index;
        }
        if (_index != null) return _index.TryGetValue(key, out int at) ? at : -1;
        for (int i = 0; i < _members.Count; i++)
            if (string.Equals(_members[i].Key, key, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>
    /// Puts a member at position <paramref name="index"/> of an object (0 = first key). A member with
    /// the same key is removed first. Costs time in the object's size, as the members after it move.
    /// </summary>
    public void Insert(int index, string key, JsonData? value)
    {
        var members = Members();
        int old = IndexOfKey(key);
        if (old >= 0)
        {
            members.RemoveAt(old);
            if (old < index) index--;
        }
        members.Insert(index, new(key, value ?? Null()));
        _index = null;
    }

    /// <summary>Removes an object's member; returns whether it was there. Costs time in the object's size.</summary>
    public bool Remove(string key)
    {
        int i = IndexOfKey(key);
        if (i < 0) return false;
        _members!.RemoveAt(i);
        _index = null;
        return true;
    }

    /// <summary>
    /// How many values this one holds: the elements of an array or the members of an object, and the values
    /// inside each of them at any depth; 0 for every other kind. Counting stops once it passes
    /// <paramref name="stopAbove"/>, so a huge value costs no more than a small one.
    /// </summary>
    public int CountValues(int stopAbove = int.MaxValue)
    {
        int count = 0;
        if (_items != null)
        {
            foreach (var item in _items)
            {
                count += 1 + item.CountValues(stopAbove - count - 1);
                if (count > stopAbove) break;
            }
        }
        else if (_members != null)
        {
            foreach (var member in _members)
            {
                count += 1 + member.Value.CountValues(stopAbove - count - 1);
                if (count > stopAbove) break;
            }
        }
        return count;
    }

    /// <summary>Appends an element to an array. A null value appends JSON null.</summary>
    public void Add(JsonData? value) => Items().Add(value ?? Null());

    /// <summary>
    /// The text form: a string's characters, a number's decimal text ("85", "8.5", "1E+21"), "true" or
    /// "false", and the JSON text of an array or object. A JSON null has no text form: reading one where
    /// text is expected is a broken file, so this throws <see cref="InvalidOperationException"/>.
    /// </summary>
    public override string ToString() => _type switch
    {
        JsonType.String => _string!,
        JsonType.Integer => _integer.ToString(CultureInfo.InvariantCulture),
        JsonType.Double => FormatDouble(_double),
        JsonType.Boolean => _boolean ? "true" : "false",
        JsonType.Null => throw new InvalidOperationException("A JSON null has no text form."),
        _ => ToJson(),
    };

    public static implicit operator JsonData(string? value) => value == null ? Null() : new JsonData(value);
    public static implicit operator JsonData(int value) => new((long)value);
    public static implicit operator JsonData(long value) => new(value);
    /// <summary>A float is widened to double and so written with at most 15 significant digits (8.5f as 8.5).</summary>
    public static implicit operator JsonData(float value) => new((double)value);
    public static implicit operator JsonData(double value) => new(value);
    public static implicit operator JsonData(bool value) => new(value);

    /// <summary>The characters of a JSON string; null for a JSON null.</summary>
    public static explicit operator string?(JsonData data) => data._type switch
    {
        JsonType.String => data._string,
        JsonType.Null => null,
        _ => throw data.NotA("a string"),
    };

    public static explicit operator long(JsonData data) =>
        data._type == JsonType.Integer ? data._integer : throw data.NotA("an integer");

    public static explicit operator int(JsonData data) =>
        data.IsInt ? (int)data._integer : throw data.NotA("a 32-bit integer");

    public static explicit operator double(JsonData data) => data._type switch
    {
        JsonType.Double => data._double,
        JsonType.Integer => data._integer,
        _ => throw data.NotA("a number"),
    };

    public static explicit operator float(JsonData data) => (float)(double)data;

    public static explicit operator bool(JsonData data) =>
        data._type == JsonType.Boolean ? data._boolean : throw data.NotA("a boolean");

    private List<KeyValuePair<string, JsonData>> Members() => _members ?? throw NotA("an object");

    private List<JsonData> Items() => _items ?? throw NotA("an array");

    private InvalidOperationException NotA(string what) =>
        new("The JSON value is " + _type.ToString().ToLowerInvariant() + ", not " + what + ".");

    // At most 15 significant digits (0.1f widened prints 0.100000001490116); the writer adds ".0" to
    // whole numbers.
    private static string FormatDouble(double value) => value.ToString("G15", CultureInfo.InvariantCulture);
}
