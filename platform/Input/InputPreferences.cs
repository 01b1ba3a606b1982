namespace Rallyline.Platform;

/// <summary>Keeps the world's input bindings in its preference store: read once, written on every change.</summary>
public static class InputPreferences
{
    private sealed class Attached { public required PrefStore Prefs; }

    /// <summary>Loads the stored bindings and saves each later change; a second call for the same store does nothing.</summary>
    public static void Attach(World world, PrefStore prefs)
    {
        if (world.Services.Get<Attached>() is { } a && ReferenceEquals(a.Prefs, prefs)) return;
        var bindings = world.Input.Bindings;
        bindings.Load(prefs);
        world.Services.Set(new Attached { Prefs = prefs });
        bindings.Changed += () =>
        {
            // A store swapped in later (tests) takes over.
            if (world.Services.Get<Attached>()?.Prefs == prefs) bindings.Save(prefs);
        };
    }
}
