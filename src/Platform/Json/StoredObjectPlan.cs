using System.Reflection;

namespace Platform;

/// <summary>
/// The stored fields of one object, read once into value plans: applying the plan to an object sets each field to
/// a value made for that object alone (lists, plain objects and curves are new each time; texts, numbers and
/// vectors, being immutable, are made once).
/// </summary>
internal sealed class StoredObjectPlan
{
    public static readonly StoredObjectPlan Empty = new([]);

    private readonly (FieldInfo Field, StoredValuePlan Value)[] fields;

    public StoredObjectPlan((FieldInfo, StoredValuePlan)[] fields) => this.fields = fields;

    public int Count => fields.Length;

    public void Apply(object target, IReferenceTable? table)
    {
        foreach (var (field, value) in fields) field.SetValue(target, value.Make(table));
    }
}
