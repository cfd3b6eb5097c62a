using System.Numerics;
using Countfall.Engine.Core;
using Countfall.Engine.Graphics;
using Countfall.Engine.Input;
using Countfall.Engine.UI;
using Countfall.Game.Art;

namespace Countfall.Game.Scenes;

/// <summary>
/// The character screen: the title and the balance at the top, the carousel above the middle,
/// the centred character's name and price under it, the buy or choose button, and the way back.
/// It carries the long-lived services too, as the gameplay scene does, so it also opens first.
///
/// The camera is closer than in play (11 units tall, about 87 logical pixels a unit) so the
/// characters show large at their base scale. The field defaults' 10-unit spacing would then put
/// every neighbour off screen, so neighbours sit 2.3 units apart, just inside the edges, at the
/// base scale (the default smallest scale, which the set-up also gives them), and the centred
/// character at 1.6 times, drawn in front of them.
/// </summary>
public static class CharacterScene
{
    private const float W = UiKit.ScreenWidth;
    private const float H = UiKit.ScreenHeight;

    public static void Build(World w)
    {
        GameArt art = ArtLibrary.Get;
        w.MainCamera.OrthographicSize = 5.5f;
        w.MainCamera.BackgroundTop = Color.FromHex(0x1F1A5C);
        w.MainCamera.BackgroundBottom = Color.FromHex(0x070C22);
        GameplayScene.BuildServices(w);

        CharacterScroller scroller = w.CreateObject("CharacterScroller").AddComponent<CharacterScroller>();
        scroller.minCharacterScale = 1.0f;
        scroller.maxCharacterScale = 1.6f;
        scroller.spaceBetweenCharacters = 2.3f;
        scroller.movingAmount = 2f;
        scroller.thresholdX = 5f;
        scroller.snappingTime = 0.3f;
        scroller.scrollingSpeed = 0.25f;
        // A deep slate rather than black: a locked character reads as a silhouette, not a hole.
        scroller.lockedColor = Color.FromHex(0x161C3F);
        scroller.unlockColor = Color.White;
        BindKeys(w, scroller);

        BuildSpotlight(w, art, scroller.CharacterPosition);
        BuildScreen(w, art, scroller);
    }

    /// <summary>
    /// The desktop's keys, through the carousel's own snap: Left/Right (or A/D) and the wheel move
    /// one character, Enter chooses or buys the centred one as its button would, Esc goes back.
    /// </summary>
    private static void BindKeys(World w, CharacterScroller scroller)
    {
        DesktopControls keys = w.CreateObject("DesktopControls").AddComponent<DesktopControls>();
        keys.Bind(Key.Left, () => scroller.StepCharacter(-1));
        keys.Bind(Key.A, () => scroller.StepCharacter(-1));
        keys.Bind(Key.Right, () => scroller.StepCharacter(1));
        keys.Bind(Key.D, () => scroller.StepCharacter(1));
        keys.BindWheel(scroller.StepCharacter);
        keys.Bind(Key.Enter, scroller.ChooseOrBuy);
        keys.Bind(Key.Escape, scroller.BackBtn);

        // On a pad the d-pad's sides and the shoulders step through the characters (the pad's
        // focus has nothing beside the buttons to move to); south and east work as everywhere.
        keys.BindPad(PadButton.DpadLeft, () => scroller.StepCharacter(-1));
        keys.BindPad(PadButton.LeftShoulder, () => scroller.StepCharacter(-1));
        keys.BindPad(PadButton.DpadRight, () => scroller.StepCharacter(1));
        keys.BindPad(PadButton.RightShoulder, () => scroller.StepCharacter(1));
    }

    /// <summary>A soft glow behind the centred character; only for the eye.</summary>
    private static void BuildSpotlight(World w, GameArt art, Vector3 centre) =>
        SoftGlow.Build(w, art, "Spotlight", centre with { Z = 0 }, new Vector2(3.6f, 3.6f), Color.FromHex(0x7FA8FF, 110));

    /// <summary>How many characters of the carousel are the player's.</summary>
    private static int Bought(CharacterScroller scroller)
    {
        int bought = 0;
        IReadOnlyList<GameObject> characters = scroller.Characters;
        for (int i = 0; i < characters.Count; i++)
        {
            if (characters[i].GetComponent<CharacterInfo>() is { IsUnlocked: true })
            {
                bought++;
            }
        }

        return bought;
    }

    private static void BuildScreen(World w, GameArt art, CharacterScroller scroller)
    {
        UiKit.Text(w, "Title", null, new Vector2(W / 2, H - 62), new Vector2(460, 70), "CHARACTERS", 50);
        Image bank = UiKit.Panel(w, "Balance", null, new Vector2(W / 2, H - 132), new Vector2(240, 60), 30f);
        bank.blocksPointer = false;
        UiKit.Picture(w, "Coin", bank.gameObject, new Vector2(-74, 0), new Vector2(40, 40), art.Coin);
        scroller.totalCoinsTxt = UiKit.Text(w, "TotalCoinsTxt", bank.gameObject, new Vector2(18, 0), new Vector2(150, 48), "0", 36, UiKit.Gold);

        scroller.characterNameTxt = UiKit.Text(w, "CharacterNameTxt", null, new Vector2(W / 2, 500), new Vector2(400, 50), "", 38);
        GameObject price = UiKit.Group(w, "CharacterPriceUI", null, new Vector2(W / 2, 452));
        UiKit.Picture(w, "Coin", price, new Vector2(-46, 0), new Vector2(36, 36), art.Coin);
        scroller.characterPriceTxt = UiKit.Text(w, "CharacterPriceTxt", price, new Vector2(14, 0), new Vector2(120, 44), "0", 34, UiKit.Gold);
        scroller.characterPriceUI = price;

        // The two buttons share one place: a character is either bought or chosen. They play their
        // own sounds (choose requests the button sound, buy the unlock sound).
        Button buy = UiKit.Button(w, "UnlockBtn", null, new Vector2(W / 2, 350), new Vector2(280, 96), "BUY", UiKit.Warm, UiKit.WarmDark, scroller.UnlockBtn, art.Coin);
        buy.captionSize = 40;
        scroller.unlockButton = buy;
        Button choose = UiKit.Button(w, "SelectBtn", null, new Vector2(W / 2, 350), new Vector2(280, 96), "CHOOSE", UiKit.Primary, UiKit.PrimaryDark, scroller.SelectBtn, art.Icons.Play);
        choose.captionSize = 40;
        scroller.selectButon = choose;

        UiKit.Button(w, "BackBtn", null, new Vector2(W / 2, 110), new Vector2(240, 80), "BACK", UiKit.Secondary, UiKit.SecondaryDark, scroller.BackBtn).isBack = true;

        // A character bought bursts where it stands and pops its name.
        Vector3 at = w.MainCamera.WorldToScreenPoint(scroller.CharacterPosition with { Z = 0 });
        FlourishView.Build(w, art, null, new Vector2(at.X, at.Y), 170, scroller.characterNameTxt, () => Bought(scroller));
        UiKit.Hint(w, "Hints", null, new Vector2(W / 2, 44), new Vector2(500, 24), "\u2190 \u2192 STEP  •  ENTER CHOOSES  •  ESC BACK", "\u2190 \u2192 / LB RB STEP  •  A CHOOSES  •  B BACK", 18);
    }
}
