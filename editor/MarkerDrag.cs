namespace Rallyline.Editor;

/// <summary>
/// A marker under the mouse. While it moves only the live road follows (the two biarcs beside it and their
/// midline); the file changes once, on release, as one edit.
/// </summary>
public sealed class MarkerDrag
{
    private readonly EditorDocument doc;
    private float x, z;
    private bool moved, done;

    internal MarkerDrag(EditorDocument doc, int index)
    {
        this.doc = doc;
        Index = index;
        var m = doc.Marker(index);
        (x, z) = (m.X, m.Z);
    }

    public int Index { get; }

    public void Move(float toX, float toZ)
    {
        if (done) return;
        (x, z) = (toX, toZ);
        moved = true;
        doc.Live.Drag(Index, x, z);
    }

    /// <summary>Ends the drag: the move becomes one edit. Gives whether anything moved.</summary>
    public bool Release()
    {
        if (done) return false;
        done = true;
        if (!moved) return false;
        doc.MoveMarker(Index, x, z);
        return true;
    }

    /// <summary>Ends the drag with the marker back where it was.</summary>
    public void Cancel()
    {
        if (done) return;
        done = true;
        doc.Live.UpdateMarker(Index, doc.Marker(Index));
    }
}
