using Countfall.Game.Daily;

/// <summary>
/// The stored keys a match reads a run's loadout from as it starts: the two upgrade levels, the
/// selected shooter and the three heavy weapon stocks. Whoever sets a run's loadout up in the store
/// (the daily laying its own over the player's, a replay giving the recorded run's) writes it
/// through here, with the store's write of their choice, so the keys are named in one place.
/// </summary>
internal static class LoadoutKeys
{
    public static void Write(DailyLoadout loadout, Action<string, int> write)
    {
        write(DataController.SS_Level_PPK, loadout.ShootingSpeedLevel);
        write(DataController.BP_Level_PPK, loadout.BulletPowerLevel);
        write(CharacterManager.Selected_Character_Key, loadout.Character);
        write(ItemsManager.PPK_MISSILE, loadout.Missiles);
        write(ItemsManager.PPK_BOMB, loadout.Bombs);
        write(ItemsManager.PPK_LASER, loadout.Lasers);
    }
}
