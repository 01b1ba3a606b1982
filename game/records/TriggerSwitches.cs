using Rallyline.Platform;

namespace Rallyline.Game.Records;

/// <summary>A trigger that switches on <see cref="fast"/>, then <see cref="slow"/>, when any body enters it.</summary>
public sealed class StartTimer : Component
{
    public SceneNode? fast;
    public SceneNode? slow;

    public override void OnTriggerEntered(Collider other)
    {
        if (!Activate(fast, nameof(fast))) return;
        Activate(slow, nameof(slow));
    }

    private bool Activate(SceneNode? node, string field)
    {
        if (node == null) { Log.Error($"StartTimer on \"{Name}\": {field} is not set"); return false; }
        node.SetActive(true);
        return true;
    }
}

/// <summary>A trigger that switches off <see cref="Stop"/> when any body enters it.</summary>
public sealed class StopTimer : Component
{
    public SceneNode? Stop;

    public override void OnTriggerEntered(Collider other)
    {
        if (Stop == null) { Log.Error($"StopTimer on \"{Name}\": Stop is not set"); return; }
        Stop.SetActive(false);
    }
}
