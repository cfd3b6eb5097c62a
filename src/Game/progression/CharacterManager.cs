using Countfall.Engine.Core;

/// <summary>
/// The character table and the stored choice. The first instance stays for the whole process,
/// so its table is that of the first scene that carried it; a later copy removes its object.
/// </summary>
public sealed class CharacterManager : Behaviour
{
    public static readonly string Selected_Character_Key = "BRIMSOL_CURRENT_CHARACTER";

    /// <summary>The character templates, in carousel order; index 0 is free.</summary>
    public Template[] characters = [];

    public static CharacterManager? Instance => OneInstance.Of<CharacterManager>();

    /// <summary>The chosen index as stored (0 when nothing is); writes go to disk at once.</summary>
    public int SelectedIndex
    {
        get => World.Store.GetInt(Selected_Character_Key, 0);
        set
        {
            World.Store.SetInt(Selected_Character_Key, value);
            World.Store.Save();
        }
    }

    protected override void Awake() => OneInstance.FirstStays(this);
}
