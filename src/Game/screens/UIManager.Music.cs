using BrimsolGames;
using Countfall.Engine.Core;

/// <summary>The settings panel's music switch, drawn with two faces as the sound toggle is.</summary>
public sealed partial class UIManager
{
    public GameObject? musicOnBtn;
    public GameObject? musicOffBtn;

    public void ToggleMusic() => SoundManager.Instance?.ToggleMusic();

    /// <summary>Shows the face for the stored switch: the plain note while music is on, the struck one while it is off.</summary>
    public void UpdateMusicButtons()
    {
        bool off = SoundManager.Instance?.IsMusicOff() ?? false;
        musicOnBtn?.SetActive(!off);
        musicOffBtn?.SetActive(off);
    }
}
