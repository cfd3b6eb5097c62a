using Countfall.Engine.Core;

/// <summary>
/// The player's stock of heavy weapons, read from and written to the store at every access and
/// never cached. The first instance stays for the whole process; a later copy removes its object.
/// </summary>
public sealed class ItemsManager : Behaviour
{
    internal const string PPK_MISSILE = "MISSILE";
    internal const string PPK_BOMB = "BOMB";
    internal const string PPK_LASER = "LASER";

    public int initialMissiles = 1;
    public int initialBombs = 1;
    public int initialLasers = 1;

    public static ItemsManager? Instance => OneInstance.Of<ItemsManager>();

    public int Missiles => World.Store.GetInt(PPK_MISSILE, 0);

    public int Bombs => World.Store.GetInt(PPK_BOMB, 0);

    public int Lasers => World.Store.GetInt(PPK_LASER, 0);

    protected override void Awake() => OneInstance.FirstStays(this);

    protected override void Start()
    {
        StoreIfAbsent(PPK_MISSILE, initialMissiles);
        StoreIfAbsent(PPK_BOMB, initialBombs);
        StoreIfAbsent(PPK_LASER, initialLasers);
    }

    public void AddMissile(int amount) => World.Store.SetInt(PPK_MISSILE, Saturating.Add(Missiles, amount));

    public void AddBomb(int amount) => World.Store.SetInt(PPK_BOMB, Saturating.Add(Bombs, amount));

    public void AddLaser(int amount) => World.Store.SetInt(PPK_LASER, Saturating.Add(Lasers, amount));

    private void StoreIfAbsent(string key, int initial)
    {
        if (!World.Store.HasKey(key))
        {
            World.Store.SetInt(key, initial);
        }
    }
}
