using System.Reflection;

namespace Rallyline.Vehicle;

/// <summary>
/// Everything a car carries from one step to the next, taken at a step and put back later, so a run can be resumed
/// from there and go on exactly as it did. Made from the car's own fields, so a field the car gains is kept too.
/// </summary>
public sealed class CarSnapshot
{
    private static readonly FieldInfo[] fields = typeof(Car)
        .GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
        .Where(f => f.FieldType.IsValueType || f.FieldType.IsArray && f.FieldType.GetElementType()!.IsValueType)
        .ToArray();
    private static readonly MethodInfo writeNode = typeof(Car).GetMethod("WriteNode", BindingFlags.Instance | BindingFlags.NonPublic)
        ?? throw new MissingMethodException(nameof(Car), "WriteNode");

    private readonly object?[] values = new object?[fields.Length];

    /// <summary>The car's step count when it was taken.</summary>
    public long Steps { get; private init; }

    public static CarSnapshot Take(Car car)
    {
        var s = new CarSnapshot { Steps = car.Steps };
        for (int i = 0; i < fields.Length; i++)
        {
            var v = fields[i].GetValue(car);
            s.values[i] = v is Array a ? a.Clone() : v;
        }
        return s;
    }

    /// <summary>Puts the car back as it was, its node included.</summary>
    public void Restore(Car car)
    {
        for (int i = 0; i < fields.Length; i++)
        {
            if (values[i] is Array saved && fields[i].GetValue(car) is Array live && live.Length == saved.Length) Array.Copy(saved, live, saved.Length);
            else fields[i].SetValue(car, values[i] is Array a ? a.Clone() : values[i]);
        }
        writeNode.Invoke(car, null);
    }
}
