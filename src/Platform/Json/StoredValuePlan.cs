using System.Collections;

namespace Platform;

/// <summary>How to make one stored value for one object; see <see cref="StoredObjectPlan"/>.</summary>
internal abstract class StoredValuePlan
{
    public abstract object? Make(IReferenceTable? table);

    /// <summary>An immutable value (text, number, enumeration, vector, colour, exposed name, none), shared by every object.</summary>
    public sealed class Constant(object? value) : StoredValuePlan
    {
        public static readonly Constant Null = new(null);

        public object? Value { get; } = value;

        public override object? Make(IReferenceTable? table) => Value;
    }

    public sealed class ArrayOf(Type element, StoredValuePlan[] items) : StoredValuePlan
    {
        // Arrays of immutable values are made by copying one prototype.
        private readonly Array? prototype = items.All(i => i is Constant) ? Fill(Array.CreateInstance(element, items.Length), items, null) : null;

        public override object? Make(IReferenceTable? table) =>
            prototype is not null ? prototype.Clone() : Fill(Array.CreateInstance(element, items.Length), items, table);

        private static Array Fill(Array array, StoredValuePlan[] items, IReferenceTable? table)
        {
            for (var i = 0; i < items.Length; i++) array.SetValue(items[i].Make(table), i);
            return array;
        }
    }

    public sealed class ListOf(Type listType, StoredValuePlan[] items) : StoredValuePlan
    {
        public override object? Make(IReferenceTable? table)
        {
            var list = (IList)Activator.CreateInstance(listType)!;
            foreach (var item in items) list.Add(item.Make(table));
            return list;
        }
    }

    /// <summary>A plain class or record: a new instance, or a new boxed value of a structure, with its own stored fields.</summary>
    public sealed class Record(Type type, StoredObjectPlan fields) : StoredValuePlan
    {
        public override object? Make(IReferenceTable? table)
        {
            var value = Activator.CreateInstance(type)!;
            fields.Apply(value, table);
            return value;
        }
    }

    public sealed class CurveOf(CurveKey[] keys) : StoredValuePlan
    {
        public override object? Make(IReferenceTable? table) => new Curve(keys);
    }

    public sealed class Reference(StoredRef target) : StoredValuePlan
    {
        public override object? Make(IReferenceTable? table) => table?.Get(target);
    }
}
