using System.Collections;
using System.Reflection;

namespace Aerolith.Tests.Game;

/// <summary>
/// The catalogue records (skills, enemy kinds, items) are shared by every session made from one
/// loaded content, and tests change them. This keeps their fields as they were and puts them back.
/// </summary>
internal sealed class RecordSnapshot
{
    private readonly List<(object Record, FieldInfo Field, object? Value)> saved = new();

    public RecordSnapshot(IEnumerable<object> records)
    {
        foreach (object record in records)
        {
            foreach (FieldInfo f in record.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                object? value = f.GetValue(record);
                saved.Add((record, f, value switch
                {
                    Array array => array.Clone(),
                    IList list => list.Cast<object?>().ToList(),
                    _ => value,
                }));
            }
        }
    }

    public void Restore()
    {
        foreach ((object record, FieldInfo f, object? value) in saved)
        {
            if (value is List<object?> items && f.GetValue(record) is IList list)
            {
                list.Clear();
                foreach (object? item in items)
                {
                    list.Add(item);
                }
            }
            else
            {
                f.SetValue(record, value is Array array ? array.Clone() : value);
            }
        }
    }
}
