using System.Text.Json.Nodes;

namespace Rallyline.Editor;

/// <summary>What an edit touched, so the live road redoes only that.</summary>
public enum EditScope
{
    /// <summary>Nothing the road is made of (name, hints, coins, star times, theme).</summary>
    Stage,
    /// <summary>One marker's own values; the biarcs on either side of it change.</summary>
    Marker,
    /// <summary>The marker list, the segments or the road's settings: the road is made again.</summary>
    Road,
}

/// <summary>An edit of the stage file and its inverse. Commands hold the values they replaced, never a copy of the document.</summary>
public abstract class EditCommand
{
    public abstract string Name { get; }
    public abstract EditScope Scope { get; }
    /// <summary>The marker an edit of <see cref="EditScope.Marker"/> scope touched.</summary>
    public virtual int MarkerIndex => -1;
    internal abstract void Apply(JsonObject root);
    internal abstract void Revert(JsonObject root);
}

/// <summary>A step into the stage file: an object key or an array index.</summary>
public readonly record struct JsonStep(string? Key, int Index)
{
    public static implicit operator JsonStep(string key) => new(key, -1);
    public static implicit operator JsonStep(int index) => new(null, index);
    public override string ToString() => Key ?? $"[{Index}]";
}

internal static class JsonPath
{
    public static JsonNode? Get(JsonObject root, IReadOnlyList<JsonStep> path)
    {
        JsonNode? at = root;
        foreach (var s in path)
        {
            if (at == null) return null;
            at = s.Key != null ? (at as JsonObject)?[s.Key] : at is JsonArray a && s.Index >= 0 && s.Index < a.Count ? a[s.Index] : null;
        }
        return at;
    }

    public static JsonNode Parent(JsonObject root, IReadOnlyList<JsonStep> path)
    {
        var parent = path.Count == 1 ? root : Get(root, path.Take(path.Count - 1).ToList());
        return parent ?? throw new InvalidOperationException($"{string.Join(".", path)}: no such place in the stage file");
    }

    public static string Text(IReadOnlyList<JsonStep> path) => string.Join(".", path).Replace(".[", "[");
}

/// <summary>Sets one value of the stage file (or removes it with null); undo puts back what was there, absent included.</summary>
public sealed class SetValue : EditCommand
{
    private readonly JsonStep[] path;
    private readonly JsonNode? value;
    private JsonNode? old;
    private bool hadOld, taken;
    private int oldAt = -1;
    private readonly string name;
    private readonly EditScope scope;
    private readonly int marker;

    public SetValue(string name, EditScope scope, JsonNode? value, params JsonStep[] path) : this(name, scope, -1, value, path) { }

    public SetValue(string name, EditScope scope, int marker, JsonNode? value, params JsonStep[] path)
    {
        this.name = name; this.scope = scope; this.marker = marker; this.value = value; this.path = path;
    }

    public override string Name => name;
    public override EditScope Scope => scope;
    public override int MarkerIndex => marker;
    public string Path => JsonPath.Text(path);

    internal override void Apply(JsonObject root)
    {
        var parent = JsonPath.Parent(root, path);
        var last = path[^1];
        if (!taken)
        {
            taken = true;
            if (last.Key != null)
            {
                hadOld = ((JsonObject)parent).TryGetPropertyValue(last.Key, out old);
                oldAt = ((JsonObject)parent).IndexOf(last.Key);
            }
            else { hadOld = true; old = ((JsonArray)parent)[last.Index]; }
            old = old?.DeepClone();
        }
        Put(parent, last, value?.DeepClone(), value != null || last.Key == null, -1);
    }

    internal override void Revert(JsonObject root) => Put(JsonPath.Parent(root, path), path[^1], old?.DeepClone(), hadOld, oldAt);

    /// <summary>A key put back goes back to its place, so the file writes out as it was.</summary>
    private static void Put(JsonNode parent, JsonStep step, JsonNode? v, bool present, int at)
    {
        if (step.Key != null)
        {
            var o = (JsonObject)parent;
            if (!present) o.Remove(step.Key);
            else if (o.ContainsKey(step.Key) || at < 0) o[step.Key] = v;
            else o.Insert(System.Math.Min(at, o.Count), step.Key, v);
        }
        else ((JsonArray)parent)[step.Index] = v;
    }
}

/// <summary>Inserts an item into an array of the stage file (<paramref name="insert"/>) or removes one; each is the other's inverse.</summary>
public sealed class ArrayEdit : EditCommand
{
    private readonly JsonStep[] path;
    private readonly int index;
    private readonly bool insert;
    private JsonNode? item;
    private readonly string name;
    private readonly EditScope scope;

    public ArrayEdit(string name, EditScope scope, bool insert, int index, JsonNode? item, params JsonStep[] path)
    {
        this.name = name; this.scope = scope; this.insert = insert; this.index = index; this.item = item; this.path = path;
    }

    public override string Name => name;
    public override EditScope Scope => scope;

    private JsonArray Array(JsonObject root) =>
        JsonPath.Get(root, path) as JsonArray ?? throw new InvalidOperationException($"{JsonPath.Text(path)}: not a list in the stage file");

    internal override void Apply(JsonObject root) { if (insert) Insert(root); else Remove(root); }
    internal override void Revert(JsonObject root) { if (insert) Remove(root); else Insert(root); }

    private void Insert(JsonObject root) => Array(root).Insert(index, item!.DeepClone());

    private void Remove(JsonObject root)
    {
        var a = Array(root);
        item = a[index]?.DeepClone();
        a.RemoveAt(index);
    }
}

/// <summary>Several edits that undo as one, in reverse order; its scope is the widest of its parts.</summary>
public sealed class EditGroup : EditCommand
{
    private readonly EditCommand[] parts;
    private readonly string name;

    public EditGroup(string name, params EditCommand[] parts) { this.name = name; this.parts = parts; }

    public override string Name => name;
    public override EditScope Scope => parts.Length == 0 ? EditScope.Stage : parts.Max(p => p.Scope);
    public override int MarkerIndex => parts.Select(p => p.MarkerIndex).Distinct().Count() == 1 ? parts[0].MarkerIndex : -1;
    public IReadOnlyList<EditCommand> Parts => parts;

    internal override void Apply(JsonObject root) { foreach (var p in parts) p.Apply(root); }
    internal override void Revert(JsonObject root) { for (int i = parts.Length - 1; i >= 0; i--) parts[i].Revert(root); }
}
