using Rallyline.Platform;
using Rallyline.Platform.Services;

namespace Rallyline.Game.Garage;

/// <summary>A world's coin credits, for whoever shows the balance.</summary>
public sealed class CoinCredits
{
    /// <summary>Raised after a credit, with the new balance.</summary>
    public event Action<World, float>? Credited;

    public static CoinCredits Of(World world) => world.Services.GetOrAdd(static () => new CoinCredits());

    internal void Raise(World world, float balance) => Credited?.Invoke(world, balance);
}

/// <summary>A coin pickup: adds <see cref="amount"/> to the balance under <see cref="AddTo"/> on contact, on entering its trigger, or on a key.</summary>
public sealed class AddCoins : Component
{
    public string AddTo = GarageFleet.CoinsKey;
    public string keyboardKey = "";
    public float amount = GarageFleet.CoinValue;
    /// <summary>Add and vanish on collision contact (the hook of that name is the engine's, hence the longer name).</summary>
    public bool OnCollisionContact;
    public bool OnTrigger;
    public bool KeyBoard;

    private Key key;
    private bool keyParsed;


    public override void OnFrame()
    {
        if (!KeyBoard) return;
        if (!keyParsed)
        {
            keyParsed = true;
            if (!Enum.TryParse(keyboardKey, true, out key)) { key = Key.None; Log.Error($"AddCoins on \"{Node.Name}\": \"{keyboardKey}\" names no key"); }
        }
        if (key != Key.None && World.Input.GetKeyDown(key)) Credit();
    }

    public override void OnCollision(Contact contact)
    {
        if (!OnCollisionContact) return;
        Credit();
        Node.Destroy();
    }

    public override void OnTriggerEntered(Collider other)
    {
        if (!OnTrigger) return;
        Credit();
        Node.Destroy();
    }

    private void Credit()
    {
        var prefs = StandardServices.Prefs(World);
        float balance = prefs.GetFloat(AddTo, 0f) + amount;
        prefs.SetFloat(AddTo, balance);
        CoinCredits.Of(World).Raise(World, balance);
    }
}
